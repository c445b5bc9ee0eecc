/*
 * Checks how Letterbox.Fit places the 1080 by 1920 reference scene in a window, and how points are
 * mapped between the two. Fit gives one scale for both axes plus the offsets of the bars, and
 * WindowToReference and ReferenceToWindow use that box in opposite directions. A point outside the
 * scene has no reference point and gives null.
 */
using System.Numerics;

namespace Ringlet.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of w/1080 and h/1920 is the scale. For 1000x700 it is 700/1920, the scene is
    /// 393.75 wide, and half the rest is 303.125; the expected bar is 303, a whole pixel.
    /// </summary>
    [Theory]
    // Exactly portrait: no bars.
    [InlineData(450, 800, 450f / 1080f, 0f, 0f, 450f, 800f)]
    [InlineData(1080, 1920, 1f, 0f, 0f, 1080f, 1920f)]
    // Wide: bars left and right.
    [InlineData(1000, 700, 700f / 1920f, 303f, 0f, 393.75f, 700f)]
    // Tall: bars above and below.
    [InlineData(450, 1000, 450f / 1080f, 0f, 100f, 450f, 800f)]
    public void The_scene_fits_centred_with_its_aspect_kept(int w, int h, float scale, float ox, float oy, float sw, float sh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        Assert.Equal(sw, box.Width, 3);
        Assert.Equal(sh, box.Height, 3);
        Assert.Equal(1080f / 1920f, box.Width / box.Height, 4);
    }

    /// <summary>
    /// The first two rows are opposite corners of the scene, so points exactly on its edge still
    /// count as inside.
    /// </summary>
    [Theory]
    [InlineData(1000, 700, 303f, 0f, 0f, 0f)]
    [InlineData(1000, 700, 303f + 393.75f, 700f, 1080f, 1920f)]
    [InlineData(1000, 700, 500f, 350f, (500f - 303f) * 1920f / 700f, 960f)]
    [InlineData(450, 1000, 225f, 100f, 540f, 0f)]
    [InlineData(450, 800, 225f, 400f, 540f, 960f)]
    public void Window_points_map_to_reference_points(int w, int h, float wx, float wy, float rx, float ry)
    {
        var box = Letterbox.Fit(w, h);
        var p = box.WindowToReference(new Vector2(wx, wy));
        Assert.NotNull(p);
        Assert.Equal(rx, p!.Value.X, 1);
        Assert.Equal(ry, p.Value.Y, 1);
        var back = box.ReferenceToWindow(p.Value);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Theory]
    [InlineData(1000, 700, 100f, 350f)]   // left bar
    [InlineData(1000, 700, 900f, 350f)]   // right bar
    [InlineData(450, 1000, 225f, 50f)]    // top bar
    [InlineData(450, 1000, 225f, 950f)]   // bottom bar
    [InlineData(450, 800, -1f, 10f)]      // outside the window
    public void Presses_on_the_bars_reach_nothing(int w, int h, float wx, float wy) =>
        Assert.Null(Letterbox.Fit(w, h).WindowToReference(new Vector2(wx, wy)));

    [Fact]
    public void A_minimised_window_maps_nothing()
    {
        // With a scale of zero there is nothing to divide by, so even the origin, which touches
        // the empty box, must give null.
        var box = Letterbox.Fit(0, 0);
        Assert.Equal(0f, box.Scale);
        Assert.Null(box.WindowToReference(Vector2.Zero));
    }
}
