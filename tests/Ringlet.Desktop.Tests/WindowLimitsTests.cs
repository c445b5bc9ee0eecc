using Ringlet.Desktop.Graphics;
using Raylib_cs;

namespace Ringlet.Desktop.Tests;

/// <summary>The smallest window keeps every text readable; the host's own texts read over whatever lies behind them.</summary>
public class WindowLimitsTests
{
    [Theory]
    [InlineData(1920, 1080, 450, 800)]   // a usual monitor: the 450×800 the game opens at
    [InlineData(0, 0, 450, 800)]         // a monitor that says nothing
    [InlineData(1366, 768, 387, 688)]    // a small laptop: the most that fits, in the screen's shape
    [InlineData(300, 2000, 300, 800)]    // narrower than the game: as wide as the monitor
    public void The_minimum_window_shows_the_screen_as_large_as_450_by_800_where_the_monitor_allows(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowLimits.Minimum(mw, mh));
    }

    [Theory]
    [InlineData(800, 600, 800, 800)]     // landscape: as tall as the minimum, so the letterbox keeps its scale
    [InlineData(1000, 700, 1000, 800)]
    [InlineData(300, 500, 450, 800)]
    [InlineData(1080, 1920, 1080, 1920)] // larger windows stay as asked
    public void A_smaller_window_is_raised_to_the_minimum_and_its_letterbox_keeps_the_scale_of_450_by_800(int w, int h, int rw, int rh)
    {
        var raised = WindowLimits.Raise(w, h, WindowLimits.Minimum(1920, 2160));
        Assert.Equal((rw, rh), raised);
        Assert.True(Letterbox.Fit(raised.Width, raised.Height).Scale >= Letterbox.Fit(450, 800).Scale - 1e-6f);
    }

    [Fact]
    public void The_replay_marks_hint_reads_at_4_5_over_a_white_or_a_black_frame()
    {
        // The pill is a little translucent: what shows through it is the run's frame, at worst white.
        foreach (var behind in new[] { new Color(255, 255, 255, 255), new Color(0, 0, 0, 255) })
        {
            var pill = Over(ReplayMark.Pill, behind);
            Assert.True(Ratio(ReplayMark.Letters, pill) >= 4.5, $"over {behind.R},{behind.G},{behind.B}");
        }
    }

    private static Color Over(Color top, Color under)
    {
        float a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)MathF.Round(t * a + u * (1f - a));
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), (byte)255);
    }

    private static double Ratio(Color a, Color b) =>
        Ringlet.Platform.Contrast.Ratio(new Ringlet.Platform.ColorF(a.R / 255f, a.G / 255f, a.B / 255f, 1f), new Ringlet.Platform.ColorF(b.R / 255f, b.G / 255f, b.B / 255f, 1f));
}
