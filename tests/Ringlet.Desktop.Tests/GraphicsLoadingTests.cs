/*
 * Checks the graphics data that is prepared before anything reaches the graphics card: chains of
 * halved picture levels, glyph atlases, decoded pictures, the soft disc, and the choice of how
 * many large levels to leave out. The tests need no window, since they work on byte arrays, on
 * real files from the assets folder and on a scene composed in code. PixelChain's byte count is
 * the common measure: atlas and picture buffers must have exactly the length it gives. Objects
 * that hold pixels are disposable, so the tests take them with using.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Desktop.Graphics;

namespace Ringlet.Desktop.Tests;

/// <summary>Fonts and pictures made ready in managed memory, off the window's thread.</summary>
public class GraphicsLoadingTests
{
    /// <summary>
    /// Reads from the repository's own assets folder, found by climbing from the build folder to
    /// the one that holds the solution file.
    /// </summary>
    private static string Asset(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ringlet.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "assets", relative);
    }

    /// <summary>
    /// Rows give width, height, the number of levels and the bytes of the whole chain at four a
    /// pixel; -1 leaves the bytes unchecked. Each side is halved, rounded down and never goes below
    /// 1, so 1×8 goes on as 1×4, 1×2 and 1×1: 15 pixels, 60 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 20)]
    [InlineData(5, 3, 3, 15 * 4 + 2 * 4 + 4)]     // 5×3, 2×1, 1×1
    [InlineData(512, 512, 10, -1)]
    [InlineData(1, 8, 4, (8 + 4 + 2 + 1) * 4)]
    public void LevelsHalveDownToOnePixel(int w, int h, int levels, long bytes)
    {
        Assert.Equal(levels, PixelChain.Levels(w, h));
        if (bytes >= 0) Assert.Equal(bytes, PixelChain.Bytes(w, h, 4));
        using var chain = PixelChain.Rgba(new byte[w * h * 4], w, h);
        Assert.Equal(PixelChain.Bytes(w, h, 4), chain.Length);
    }

    [Fact]
    public void SmallerLevelsWeighColourByAlpha()
    {
        // One opaque red pixel among transparent black ones: the edge stays red, a quarter opaque.
        byte[] px = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        using var chain = PixelChain.Rgba(px, 2, 2);
        // The full size takes 2 × 2 × 4 = 16 bytes, so the 1×1 level starts at 16. Its alpha is
        // 255 / 4 = 63.75, rounded to 64. Red stays 255 because the clear pixels weigh nothing; a
        // plain average would darken the edge.
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, chain.Span[16..20].ToArray());

        using var white = PixelChain.WhiteWithAlpha(new byte[] { 255, 0, 0, 0 }, 2, 2);
        // Two bytes a pixel here, white and then alpha: four pixels, then the single averaged one.
        // White stays 255 even where alpha is 0, so blending cannot pull in a dark fringe.
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 0, 255, 0, 255, 64 }, white.Span.ToArray());

        // A coverage chain averages the same way, one byte a pixel.
        byte[] coverage = [255, 0, 0, 0, 0];
        // The levels are written into the same array, which must already have room for them: four
        // bytes for 2×2 and a fifth for 1×1.
        PixelChain.FillCoverageLevels(coverage, 2, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 0, 64 }, coverage);
    }

    [Fact]
    public void GlyphsArePackedApartWithTheirPadding()
    {
        var ttf = File.ReadAllBytes(Asset("fonts/Ringlet-Rounded.ttf"));
        // The codepoints 32 to 126, then two beyond ASCII.
        int[] cps = [.. Enumerable.Range(32, 95), 0xE9, 0x2026];
        const int pad = 4;
        using var atlas = GlyphAtlas.Build(ttf, 96, cps, pad, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(atlas);
        // Glyphs come back in the order asked for, which is what lets the lines below find the
        // space at 0 and 'A' at 'A' - 32.
        Assert.Equal(cps, atlas.Glyphs.Select(g => g.Codepoint));
        Assert.Equal(PixelChain.Bytes(atlas.Width, atlas.Height, 1), atlas.Pixels.Length);

        // A space has nothing to draw but must still move the pen on.
        var space = atlas.Glyphs[0];
        Assert.True(space.AdvanceX > 0);
        var a = atlas.Glyphs['A' - 32];
        Assert.InRange(a.Height, 50, 96);
        // The offset counts down from the top of the line, so the whole letter must lie within the
        // 96 pixels.
        Assert.InRange(a.OffsetY, 0, 96 - a.Height);

        // Glyphs without pixels take no room and are left out. The others are widened by the
        // padding on all four sides, with X1 and Y1 just past the last pixel, so slots may touch
        // without overlapping.
        var slots = atlas.Glyphs.Where(g => g.Width > 0)
            .Select(g => (X0: g.X - pad, Y0: g.Y - pad, X1: g.X + g.Width + pad, Y1: g.Y + g.Height + pad)).ToList();
        foreach (var s in slots) Assert.True(s.X0 >= 0 && s.Y0 >= 0 && s.X1 <= atlas.Width && s.Y1 <= atlas.Height);
        // Compares each pair once. Two slots overlap only when their ranges cross both across and
        // down.
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
                Assert.False(slots[i].X0 < slots[j].X1 && slots[j].X0 < slots[i].X1 && slots[i].Y0 < slots[j].Y1 && slots[j].Y0 < slots[i].Y1, $"slots {i} and {j} overlap");

        // The glyph's own pixels made it into the atlas: some of 'A' is fully covered.
        bool inked = false;
        // The break leaves only the inner loop, so the outer one tests inked as well.
        for (int y = a.Y; y < a.Y + a.Height && !inked; y++)
            for (int x = a.X; x < a.X + a.Width; x++)
                if (atlas.Pixels.Span[y * atlas.Width + x] == 255) { inked = true; break; }
        Assert.True(inked);
    }

    [Theory]
    // window scale, the text atlas's glyph size, the display atlas's
    [InlineData(450f / 1080f, 48, 80)]
    [InlineData(1f, 96, 192)]
    [InlineData(2f, 192, 192)]
    [InlineData(0.1f, 48, 48)]
    [InlineData(0f, 48, 48)]
    public void EachAtlasHasTheGlyphSizeItsTextsHaveInTheWindow(float scale, int text, int display)
    {
        // The limit keeps the text atlas smaller than the display atlas at the same scale, 96
        // against 192 at scale 1. At the ends of the range both agree: 48 for a tiny or zero
        // scale, 192 at scale 2.
        Assert.Equal(text, FontSet.SizeFor(scale, FontSet.TextTierLimit));
        Assert.Equal(display, FontSet.SizeFor(scale));
    }

    [Theory]
    [InlineData('A')]
    [InlineData('g')]
    [InlineData(0xE9)]
    [InlineData(0x2026)]
    public unsafe void EachGlyphInTheAtlasIsTheRasterisersOwnPictureOfIt(int codepoint)
    {
        var ttf = File.ReadAllBytes(Asset("fonts/Ringlet-Rounded-Bold.ttf"));
        int[] cps = [.. Enumerable.Range(32, 95), 0xE9, 0x2026];
        using var atlas = GlyphAtlas.Build(ttf, 80, cps, 4, out _)!;
        var box = atlas.Glyphs.Single(g => g.Codepoint == codepoint);
        var info = new StbTrueTypeSharp.StbTrueType.stbtt_fontinfo();
        // The font info keeps a raw pointer into the file's bytes, so the array must stay pinned
        // until the last call that uses it.
        fixed (byte* data = ttf)
        {
            Assert.NotEqual(0, StbTrueTypeSharp.StbTrueType.stbtt_InitFont(info, data, 0));
            // The same 80 pixels that the atlas was built with; any other height would give other
            // bitmaps.
            float scale = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForPixelHeight(info, 80);
            int w, h, xo, yo;
            byte* own = StbTrueTypeSharp.StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, codepoint, &w, &h, &xo, &yo);
            // The vertical offset is not compared, because the rasteriser counts it from the
            // baseline and the atlas from the top of the line.
            Assert.Equal((w, h, xo), (box.Width, box.Height, box.OffsetX));
            // Compared row by row because the strides differ: the rasteriser's rows are w bytes
            // apart, the atlas's are atlas.Width apart.
            for (int y = 0; y < h; y++)
                Assert.True(new ReadOnlySpan<byte>(own + y * w, w).SequenceEqual(atlas.Pixels.Span.Slice((box.Y + y) * atlas.Width + box.X, w)), $"row {y} differs");
            // The bitmap is the rasteriser's own allocation, outside the garbage collector's
            // reach.
            StbTrueTypeSharp.StbTrueType.stbtt_FreeBitmap(own, null);
        }
    }

    public static TheoryData<string, byte[]> BadFonts()
    {
        var ttf = File.ReadAllBytes(Asset("fonts/Ringlet-Rounded.ttf"));
        // Changed in a copy, since the truncated row below still needs the sound bytes.
        var wrongOffset = (byte[])ttf.Clone();
        // A font file opens with 12 bytes of header, then table records whose offset field stands
        // 8 bytes in. Numbers are big-endian, so 0x7F in the first byte puts the table beyond two
        // billion.
        wrongOffset[12 + 8] = 0x7F; // the first table said to start far past the end
        return new()
        {
            { "empty", [] },
            { "a picture", File.ReadAllBytes(Asset("sprites/dot.png")) },
            { "text", "not a font at all, just words"u8.ToArray() },
            { "truncated", ttf[..4000] },
            { "a table past the end", wrongOffset },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void AFileThatIsNotASoundFontIsTurnedAwayUnread(string what, byte[] bytes)
    {
        Assert.False(GlyphAtlas.LooksLikeFont(bytes), what);
        // A bad font is answered with null and a reason, not with an exception, so a caller has to
        // check the result before using it.
        Assert.Null(GlyphAtlas.Build(bytes, 64, [65, 66], 4, out string? problem));
        Assert.Equal("not a usable font", problem);
    }

    [Fact]
    public void PicturesDecodeWithTheirLevelsAndBadBytesGiveNothing()
    {
        var bytes = File.ReadAllBytes(Asset("sprites/disc_256.png"));
        using var picture = Picture.Decode(bytes);
        Assert.NotNull(picture);
        // 256 halves eight times before it reaches 1, which makes nine levels with the full size.
        Assert.Equal((256, 256, 9), (picture.Width, picture.Height, picture.Levels));
        Assert.Equal(PixelChain.Bytes(256, 256, 4), picture.Pixels.Length);

        Assert.Null(Picture.Decode([]));
        // The first third still begins like a real picture, so this fails only once the decoder
        // runs out of data.
        Assert.Null(Picture.Decode(bytes[..(bytes.Length / 3)]));
        Assert.Null(Picture.Decode("\x89PNG but nothing more"u8.ToArray()));
        // A missing file gives null too, just as undecodable bytes do.
        Assert.Null(Picture.Load(Path.Combine(Path.GetTempPath(), "ringlet-no-such-picture.png")));
    }

    [Fact]
    public void DamagedPicturesNeverThrow()
    {
        var bytes = File.ReadAllBytes(Asset("sprites/dot.png"));
        // A fixed seed, so that a failing round can be run again with the same damage.
        var random = new Random(7);
        for (int round = 0; round < 200; round++)
        {
            var damaged = (byte[])bytes.Clone();
            // The XOR value runs from 1 to 255 and is never 0, so each hit really changes the byte
            // it lands on.
            for (int k = 0; k < 6; k++) damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
            // There is nothing to assert: an exception fails the test by itself, and using accepts
            // null.
            using var picture = Picture.Decode(damaged); // null or a picture, never an exception
        }
    }
}

public class SoftShapesTests
{
    [Theory]
    // window scale, levels of the 512-texel disc a window never samples (the largest corner still has a texel a pixel)
    [InlineData(450f / 1080f, 2)]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 0)]
    [InlineData(0f, 5)]
    public void TheDiscLeavesOutOnlyLevelsLargerThanTheLargestCornerNeeds(float scale, int skip)
    {
        Assert.Equal(skip, SoftShapes.LevelsLeftOut(scale));
        // Each level left out halves the radius, and what remains must still cover the largest
        // corner at this scale. The cap at Radius is for large windows, where even the full disc
        // has fewer texels than the corner has pixels. At scale 0 nothing is needed, yet the skip
        // ends at 5, which leaves a radius of 256 >> 5 = 8.
        Assert.True((SoftShapes.Radius >> skip) >= MathF.Min(SoftShapes.LargestCorner * scale, SoftShapes.Radius));
    }

    [Fact]
    public void TheDiscIsOpaqueInsideClearOutsideAndSoftOnlyAtItsRim()
    {
        const int r = 32, side = 2 * r;
        var px = SoftShapes.DiscPixels(r);
        // Alpha is the fourth of a pixel's four bytes.
        byte A(int x, int y) => px[(y * side + x) * 4 + 3];

        Assert.Equal(255, A(r, r));
        Assert.Equal(0, A(0, 0));
        Assert.Equal(0, A(side - 1, side - 1));
        // Along a radius, alpha never rises outwards and goes from full to none within two texels.
        int firstPartial = -1, firstClear = -1;
        // Walks from the centre to the right edge and notes where alpha first drops below 255 and
        // where it first reaches 0; -1 means not met yet.
        for (int x = r; x < side; x++)
        {
            Assert.True(A(x, r) <= A(x - 1, r));
            if (firstPartial < 0 && A(x, r) < 255) firstPartial = x;
            if (firstClear < 0 && A(x, r) == 0) firstClear = x;
        }
        // A difference of 0 would be a hard edge with no partly clear texel, so at least one is
        // demanded, and at most two.
        Assert.InRange(firstClear - firstPartial, 1, 2);
        Assert.True(firstClear < side, "the rim is inside the texture, so clamping never smears it");
        // Round: the same at the four quarters.
        for (int d = 0; d < r; d++) Assert.Equal(A(r + d, r), A(r - 1 - d, r));
        // The side is even, so the centre lies between texels r - 1 and r: the partner of r + d is
        // r - 1 - d, as 32 pairs with 31.
        for (int d = 0; d < r; d++) Assert.Equal(A(r, r + d), A(r, r - 1 - d));
    }
}

/// <summary>How large the first screen shows its pictures, and how much of each picture goes up for that.</summary>
public class SpriteSizeTests
{
    /// <summary>
    /// A level is left out while the next smaller one still has the texels needed. For 256, a need
    /// of 128 is met exactly after one halving, 129 takes the full size, and 40 takes 64 because 32
    /// would fall short. At least the 1×1 level goes up, hence 8 of 9 for half a texel; a need
    /// beyond the picture leaves nothing out.
    /// </summary>
    [Theory]
    // a picture's side and levels, the texels a draw needs across, levels left out
    [InlineData(256, 9, 100f, 1)]
    [InlineData(256, 9, 128f, 1)]
    [InlineData(256, 9, 129f, 0)]
    [InlineData(256, 9, 40f, 2)]
    [InlineData(256, 9, 0.5f, 8)]
    [InlineData(256, 9, float.PositiveInfinity, 0)]
    [InlineData(512, 10, 783f, 0)]
    public void APictureGoesUpFromTheSmallestLevelThatStillCoversItsDraw(int side, int levels, float needed, int skip) =>
        Assert.Equal(skip, SpriteSet.LevelsLeftOut(side, levels, needed));

    [Fact]
    public void Sizes_count_the_parents_scale_the_camera_and_the_text_a_picture_sits_in()
    {
        // The scene is composed by hand with one object for each way a picture can be shown, so
        // every expected size below can be worked out from the numbers here.
        var queue = new MainThreadQueue();
        var scene = new Scene(new GameServices
        {
            Prefs = new MemoryPreferenceStore(), Device = new DesktopDevice("test-device", offline: true), WallClock = new SystemWallClock(),
            Random = new SeededRandom(1), Log = new ListLog(), Leaderboard = new FakeBoard(), Ads = new LocalAdService(AdMode.Normal, queue), Queue = queue,
        }, s =>
        {
            var cam = s.CreateObject("Main Camera").Add<Camera>();
            cam.HalfHeight = 5f; // 192 reference pixels a world unit
            s.MainCamera = cam;
            var world = s.CreateObject("marker");
            // Unequal on purpose: the larger side decides, so the expected size is 3 × 192 = 576
            // and not 2 × 192.
            world.Scale = new System.Numerics.Vector3(3f, 2f, 1f);
            world.Add<SpriteRenderer>().Sprite = "avocado";
            var panel = s.CreateObject("panel");
            panel.Add<UiRect>().Size = new System.Numerics.Vector2(400f, 400f);
            // Passed on to the children: the icon's longer side, 50, becomes 100, and the label's
            // font size, 60, becomes 120.
            panel.Scale = new System.Numerics.Vector3(2f, 2f, 1f);
            var icon = s.CreateObject("icon", panel);
            icon.Add<UiRect>().Size = new System.Numerics.Vector2(50f, 40f);
            icon.Add<UiImage>().Sprite = "iconShop";
            var label = s.CreateObject("coins", panel);
            label.Add<UiRect>().Size = new System.Numerics.Vector2(300f, 80f);
            var text = label.Add<Label>();
            text.FontSize = 60f;
            // A picture inside a text is as large as the font, so the label's own box of 300 by 80
            // plays no part.
            text.Text = "12 <sprite=\"CoinForText\" index=0>";
            var burst = s.CreateObject("burst");
            burst.Add<UiRect>().Size = new System.Numerics.Vector2(20f, 20f);
            burst.Add<UiImage>().Sprite = "fxRing";
            // The same picture is also a 20-pixel image on this object; the larger demand, that of
            // the particles, has to win.
            burst.Add<ParticleEffect>().Sprite = "fxRing";
            var hidden = s.CreateObject("hidden");
            hidden.Add<SpriteRenderer>().Sprite = "wheel";
            // An inactive object is not shown, so its picture must be missing from the result
            // altogether, not listed with size 0.
            hidden.SetActive(false);
        });
        var sizes = SpriteSet.ShownSizes(scene);
        Assert.Equal(3f * 192f, sizes["avocado"], 3);
        Assert.Equal(100f, sizes["iconShop"], 3);
        Assert.Equal(120f, sizes["CoinForText"], 3);
        Assert.Equal(float.PositiveInfinity, sizes["fxRing"]); // particles fly at any size
        Assert.False(sizes.ContainsKey("wheel"));
    }

    /// <summary>
    /// Takes every request and never calls back, so the scene gets the client it requires without
    /// files or answers that could change it.
    /// </summary>
    private sealed class FakeBoard : ILeaderboardClient
    {
        public void StartGuestSession(string playerIdentifier, Action<LeaderboardResponse> onResponse) { }
        public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse) { }
        public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) { }
        public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) { }
    }
}
