using Raylib_cs;
using Ringlet.Desktop.Graphics;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

/// <summary>
/// The ring's outer disc is drawn without the middle its inner disc paints over, and only when the
/// inner disc really covers it: decided on the real home screen, with the real ring picture.
/// </summary>
public class DiscCoverTests
{
    private static string Asset(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ringlet.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", relative);
    }

    private static readonly Lazy<DiscProfile> RingPicture = new(() =>
    {
        using var picture = Picture.Load(Asset("sprites/disc_512.png"));
        return picture!.Disc;
    });

    [Fact]
    public void The_ring_picture_is_opaque_inside_its_soft_rim_and_clear_beyond_it()
    {
        var disc = RingPicture.Value;
        Assert.True(disc.IsDisc);
        Assert.InRange(disc.Opaque, 0.98f, 1f);
        Assert.InRange(disc.Extent, disc.Opaque, 1f);
    }

    [Fact]
    public void Only_a_square_picture_clear_at_its_border_is_a_disc()
    {
        var soft = DiscProfile.Measure(SoftShapes.DiscPixels(16), 32, 32);
        Assert.True(soft.IsDisc);
        Assert.InRange(soft.Opaque * 16f, 13f, 15f);
        Assert.InRange(soft.Extent * 16f, 14f, 15.5f);

        // Opaque to the edge: it covers, but the sampler would stretch its border outwards.
        var square = DiscProfile.Measure(Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray(), 8, 8);
        Assert.False(square.IsDisc);
        Assert.Equal(1f, square.Opaque);

        Assert.Equal(DiscProfile.None, DiscProfile.Measure(SoftShapes.DiscPixels(16), 64, 16));
        Assert.Equal(DiscProfile.None, DiscProfile.Measure(new byte[10], 32, 32));
    }

    public enum Change { None, InnerTranslucent, InnerFadedOut, InnerHidden, InnerMoved, InnerDrawnFirst, InnerRotated, OuterTranslucent }

    [Theory]
    // The ring as composed: the outer disc loses its middle, at the window's scale or at full size.
    [InlineData(Change.None, 450f / 1080f, true, true)]
    [InlineData(Change.None, 1f, true, true)]
    // In a tiny window the hole is too small to be worth its quads.
    [InlineData(Change.None, 0.05f, false, true)]
    // The outer disc's own alpha does not matter; the inner disc's does.
    [InlineData(Change.OuterTranslucent, 1f, true, true)]
    [InlineData(Change.InnerTranslucent, 1f, false, true)]
    [InlineData(Change.InnerFadedOut, 1f, false, false)]
    [InlineData(Change.InnerHidden, 1f, false, false)]
    [InlineData(Change.InnerMoved, 1f, false, true)]
    // A turned disc is still round.
    [InlineData(Change.InnerRotated, 1f, true, true)]
    // Drawn first, the inner disc lies wholly under the outer one and is not drawn at all.
    [InlineData(Change.InnerDrawnFirst, 1f, false, true)]
    public void The_outer_disc_leaves_out_only_what_the_inner_disc_paints_over(Change change, float windowScale, bool annulus, bool innerDrawn)
    {
        using var dir = new TempFolder();
        var scene = HomeScreen(dir);
        var outer = scene.Find("CircleOutside")!.Get<SpriteRenderer>()!;
        var inner = scene.Find("CircleInside")!.Get<SpriteRenderer>()!;
        switch (change)
        {
            case Change.InnerTranslucent: inner.Color = inner.Color.WithAlpha(0.99f); break;
            case Change.InnerFadedOut: inner.Color = inner.Color.WithAlpha(0f); break;
            case Change.InnerHidden: inner.Object.SetActive(false); break;
            case Change.InnerMoved: inner.Object.Position += new System.Numerics.Vector3(0.01f, 0f, 0f); break;
            case Change.InnerDrawnFirst: inner.SortingOrder = outer.SortingOrder - 1; break;
            case Change.InnerRotated: inner.Object.Rotation = 30f; break;
            case Change.OuterTranslucent: outer.Color = outer.Color.WithAlpha(0.5f); break;
        }

        var plan = Plan(scene, windowScale);

        int o = IndexOf(plan, outer), i = IndexOf(plan, inner);
        float outerHole = plan.Holes[o];
        if (annulus)
        {
            // The hole stays inside the inner disc's opaque middle, its soft rim and a pixel more left over the outer disc.
            float innerRadius = MathF.Abs(inner.Size.X) * 0.5f * scene.MainCamera!.PixelsPerUnit;
            Assert.InRange(outerHole, innerRadius * RingPicture.Value.Opaque - 8f / windowScale, innerRadius * RingPicture.Value.Opaque - 2f / windowScale);
            Assert.True(outerHole < plan.Discs[o].Extent);
        }
        else
        {
            Assert.Equal(0f, outerHole);
        }
        if (change == Change.InnerDrawnFirst) Assert.True(plan.Holes[i] >= plan.Discs[i].Extent);
        else if (innerDrawn) Assert.Equal(0f, plan.Holes[i]);
        else Assert.Equal(-1, i);
        // Nothing else on the home screen is left out of.
        for (int k = 0; k < plan.Items.Length; k++)
            if (k != o && k != i) Assert.Equal(0f, plan.Holes[k]);
    }

    [Fact]
    public void The_widest_later_cover_with_the_same_centre_makes_the_hole()
    {
        var c = new System.Numerics.Vector2(540f, 960f);
        DiscDraw[] draws =
        [
            new(c, 400f, 0f),
            new(c, 300f, 250f),
            new(c, 200f, 150f),
            new(c, 100f, 90f),
        ];
        var holes = new float[draws.Length];
        DiscCover.Holes(draws, holes);
        Assert.Equal([250f, 150f, 90f, 0f], holes);
    }

    private static int IndexOf(WorldPlan plan, SpriteRenderer sr)
    {
        for (int k = 0; k < plan.Items.Length; k++)
            if (plan.Items[k].Sprite == sr) return k;
        return -1;
    }

    private static WorldPlan Plan(Scene scene, float windowScale)
    {
        var sprites = new List<SpriteRenderer>();
        Renderer.CollectWorld(scene, sprites, new List<ParticleEffect>(), new List<Slider>());
        var plan = new WorldPlan();
        // The ring's picture as the window would load it; every other picture is square and not round.
        var ring = new Texture2D { Id = 1, Width = 512, Height = 512, Mipmaps = 10 };
        var other = new Texture2D { Id = 2, Width = 256, Height = 256, Mipmaps = 9 };
        plan.Build(sprites, scene.MainCamera!, windowScale,
            name => name is "ringOuter" or "ringInner" ? ring : other,
            t => t.Id == ring.Id ? RingPicture.Value : DiscProfile.None);
        return plan;
    }

    private static Scene HomeScreen(TempFolder dir)
    {
        var queue = new MainThreadQueue();
        var scene = new Scene(new GameServices
        {
            Prefs = new MemoryPreferenceStore(), Device = new DesktopDevice("test-device", offline: true), WallClock = new SystemWallClock(),
            Random = new SeededRandom(1), Log = new ListLog(), Leaderboard = new EmbeddedLeaderboardClient(dir.File("leaderboard.json"), queue), Ads = new LocalAdService(AdMode.Normal, queue), Queue = queue,
        }, MainScene.Compose);
        for (int f = 0; f < 3; f++) scene.Frame(1f / 60f);
        return scene;
    }
}
