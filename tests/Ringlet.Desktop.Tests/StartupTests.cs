namespace Ringlet.Desktop.Tests;

/// <summary>What the game checks and says before its window opens.</summary>
public class StartupTests
{
    [Theory]
    [InlineData(":0", null, null)]
    [InlineData(":0", "wayland-0", null)]
    [InlineData(null, null, "Ringlet needs a display: DISPLAY is not set")]
    [InlineData("", "", "Ringlet needs a display: DISPLAY is not set")]
    // The window library speaks X11 here: a Wayland socket alone is not enough.
    [InlineData(null, "wayland-0", "Ringlet needs an X11 display: only WAYLAND_DISPLAY is set")]
    public void The_display_check_asks_for_an_X11_display(string? display, string? wayland, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var problem = Program.DisplayProblem(display, wayland);
        if (expected == null) Assert.Null(problem);
        else Assert.StartsWith(expected, problem);
    }
}
