using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The pill and outline shapes the marker and the targets are judged by.</summary>
public class ShapeTests
{
    // A pill 0.4 wide and 1.0 long, lying along x: its ends are half circles of radius 0.2 around (±0.3, 0).
    private static readonly Shape2D Pill = Shape2D.Capsule(Vector2.Zero, new Vector2(0.2f, 0.5f), 90f);

    // A square outline of side 1 given in units of a drawn size of 0.5: it covers -0.25..0.25.
    private static readonly Vector2[] Square = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    [Theory]
    [InlineData(0.59f, 0f, true)]     // just inside the rounded end (reach 0.3 + 0.2 + 0.1)
    [InlineData(0.61f, 0f, false)]    // just outside it
    [InlineData(0f, 0.29f, true)]     // beside the long side
    [InlineData(0f, 0.31f, false)]
    [InlineData(0.5f, 0.28f, false)]  // off the corner of the pill's box: a box would count it, the pill does not
    public void A_pill_overlaps_a_circle_only_where_it_is_drawn(float x, float y, bool overlaps)
    {
        var dot = Shape2D.Circle(new Vector2(x, y), 0.1f);
        Assert.Equal(overlaps, Collision2D.Overlaps(Pill, dot));
        Assert.Equal(overlaps, Collision2D.Overlaps(dot, Pill));
    }

    [Theory]
    [InlineData(0.74f, 0f, 0f, true)]     // the square's side reaches the pill's end: 0.5 + 0.25
    [InlineData(0.76f, 0f, 0f, false)]
    [InlineData(0.74f, 0f, 45f, true)]    // turned, the square's corner reaches further: 0.5 + 0.354
    [InlineData(0.84f, 0f, 45f, true)]
    [InlineData(0.87f, 0f, 45f, false)]
    [InlineData(0f, 0f, 0f, true)]        // one inside the other
    public void An_outline_overlaps_a_pill_where_its_drawn_edge_touches(float x, float y, float rotation, bool overlaps)
    {
        var square = Shape2D.Polygon(new Vector2(x, y), Square, new Vector2(0.5f), rotation);
        Assert.Equal(overlaps, Collision2D.Overlaps(square, Pill));
        Assert.Equal(overlaps, Collision2D.Overlaps(Pill, square));
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.51f, false)]
    public void An_outline_overlaps_a_box_and_another_outline_by_their_edges(float x, bool overlaps)
    {
        var square = Shape2D.Polygon(Vector2.Zero, Square, new Vector2(0.5f), 0f);
        var box = Shape2D.Box(new Vector2(x, 0f), new Vector2(0.25f), 0f);
        var other = Shape2D.Polygon(new Vector2(x, 0f), Square, new Vector2(0.5f), 0f);
        Assert.Equal(overlaps, Collision2D.Overlaps(square, box));
        Assert.Equal(overlaps, Collision2D.Overlaps(box, square));
        Assert.Equal(overlaps, Collision2D.Overlaps(square, other));
    }

    [Fact]
    public void Pills_and_outlines_contain_the_points_inside_their_drawn_edge()
    {
        Assert.True(Collision2D.Contains(Pill, new Vector2(0.49f, 0f)));
        Assert.False(Collision2D.Contains(Pill, new Vector2(0.48f, 0.19f)));
        var square = Shape2D.Polygon(Vector2.Zero, Square, new Vector2(0.5f), 45f);
        Assert.True(Collision2D.Contains(square, new Vector2(0.34f, 0f)));
        Assert.False(Collision2D.Contains(square, new Vector2(0.2f, 0.2f)));
    }

    [Fact]
    public void A_sprite_outline_area_follows_the_drawn_picture_and_falls_back_to_a_circle()
    {
        SpriteRenderer? sr = null;
        SpriteOutlineArea? area = null;
        _ = new TestGame(scene =>
        {
            var o = scene.CreateObject("Marker");
            sr = o.Add<SpriteRenderer>();
            sr.Sprite = "square";
            sr.Size = new Vector2(0.5f);
            area = o.Add<SpriteOutlineArea>();
            area.Outlines = new Dictionary<string, Vector2[]> { ["square"] = Square };
        });
        Assert.Equal(ShapeKind.Polygon, area!.WorldShape.Kind);
        Assert.True(area.Contains(new Vector2(0.24f, 0.24f)));

        sr!.Sprite = "unknown";
        Assert.Equal(ShapeKind.Circle, area.WorldShape.Kind);
        Assert.False(area.Contains(new Vector2(0.24f, 0.24f))); // outside the fallback circle of 0.225
        Assert.True(area.Contains(new Vector2(0.22f, 0f)));
    }
}

/// <summary>The reach that lets the physics skip samples far apart: no overlap lies beyond it.</summary>
public class ShapeReachTests
{
    [Fact]
    public void Shapes_never_overlap_beyond_their_reaches()
    {
        var outline = new Vector2[] { new(-0.5f, -0.4f), new(0.45f, -0.5f), new(0.5f, 0.3f), new(0f, 0.55f), new(-0.5f, 0.3f) };
        var rng = new Random(11);
        Shape2D Any(Vector2 at)
        {
            float rot = rng.NextSingle() * 360f;
            var half = new Vector2(0.05f + rng.NextSingle() * 0.4f, 0.05f + rng.NextSingle() * 0.4f);
            return rng.Next(4) switch
            {
                0 => Shape2D.Circle(at, half.X),
                1 => Shape2D.Box(at, half, rot),
                2 => Shape2D.Capsule(at, half, rot),
                _ => Shape2D.Polygon(at, outline, half * 2f, rot),
            };
        }
        int overlaps = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var a = Any(Vector2.Zero);
            var b = Any(new Vector2(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f));
            if (!Collision2D.Overlaps(a, b)) continue;
            overlaps++;
            Assert.True(Vector2.Distance(a.Center, b.Center) <= a.Reach + b.Reach, $"case {i}: {a.Kind} and {b.Kind}");
        }
        Assert.True(overlaps > 1000); // the cases reach the edges
    }
}
