/*
 * Checks the desktop window's icon pixels, its saved placement and the choice of whether a saved
 * position is still usable. The placement tests go through real files in a TempFolder, with Log
 * collecting error messages so that a test can require none or a particular one. A placement that
 * can't be used loads as null and its file is renamed, so the bad text stays available but isn't
 * loaded again.
 */
using Ringlet.Desktop.Graphics;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

public class WindowTests
{
    /// <summary>
    /// Keeps errors for the assertions and drops debug messages.
    /// </summary>
    private sealed class Log : ILog
    {
        public List<string> Errors { get; } = new();
        public void Debug(string message) { }
        public void Error(string message) => Errors.Add(message);
    }

    [Fact]
    public void The_icon_is_the_ring_with_its_target_and_marker_on_a_rounded_square()
    {
        var px = WindowIcon.Draw();
        // Four bytes a pixel, in the order red, green, blue, alpha, row by row; At relies on this
        // layout.
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * WindowIcon.Size + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }
        Assert.Equal(0, At(0, 0).A);                       // outside the rounded corner
        Assert.Equal((165, 108, 219, 255), At(32, 32));     // the light disc inside the ring
        Assert.Equal((134, 66, 202, 255), At(32 + 19, 32)); // the ring
        Assert.Equal((255, 200, 64, 255), At(32 - 19, 32)); // the marker
    }

    [Fact]
    public void A_placement_is_saved_and_read_back()
    {
        using var dir = new TempFolder();
        var log = new Log();
        // The negative y must survive the round trip, as a monitor above the main one has negative
        // coordinates.
        var placement = new WindowPlacement(600, 1000, 120, -40, true);
        placement.Save(dir.Path, log);
        Assert.Equal(placement, WindowPlacement.Load(dir.Path, log));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"width\": 450}")]
    [InlineData("{\"width\": 5, \"height\": 800, \"x\": 0, \"y\": 0, \"fullscreen\": false}")]
    [InlineData("{\"width\": 450, \"height\": 99999999, \"x\": 0, \"y\": 0, \"fullscreen\": false}")]
    [InlineData("{\"width\": 450, \"height\": 800, \"x\": 0, \"y\": 0, \"fullscreen\": \"yes\"}")]
    [InlineData("[1, 2, 3]")]
    public void A_bad_file_is_kept_aside_and_the_window_opens_at_its_default_size(string text)
    {
        using var dir = new TempFolder();
        var log = new Log();
        File.WriteAllText(Path.Combine(dir.Path, WindowPlacement.FileName), text);
        Assert.Null(WindowPlacement.Load(dir.Path, log));
        Assert.False(File.Exists(Path.Combine(dir.Path, WindowPlacement.FileName)));
        // Exactly one renamed copy must exist, so the player's file isn't lost.
        Assert.Single(Directory.GetFiles(dir.Path, WindowPlacement.FileName + ".corrupt-*"));
        Assert.Contains(log.Errors, e => e.StartsWith("Window:"));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1900, 100, true)]   // on the second monitor
    [InlineData(-500, 100, false)]  // left of every monitor: one unplugged since
    [InlineData(100, 5000, false)]
    public void A_position_is_used_only_on_a_monitor(int x, int y, bool used)
    {
        // Each tuple is left, top, width, height. A 450 wide window at x 1900 covers 1900 to 2350,
        // mostly on the second monitor; at x -500 it ends at -50, before the first one begins.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal(used, new WindowPlacement(450, 800, x, y, false).OnAMonitor(monitors));
    }
}
