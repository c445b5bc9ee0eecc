using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The smallest window the game keeps: one whose letterbox shows the 1080×1920 screen at least
/// as large as a 450×800 window does, so that no text falls under 12 pixels of cap height. On a
/// monitor too small for that, the most of it that fits (its height less room for a title bar).
/// </summary>
public static class WindowLimits
{
    public const int SmallestWidth = 450, SmallestHeight = 800;

    /// <summary>Room the desktop keeps around a window (title bar, panels), in pixels.</summary>
    public const int DesktopRoom = 80;

    /// <summary>The minimum window for a monitor of that size (0 when it is not known).</summary>
    public static (int Width, int Height) Minimum(int monitorWidth, int monitorHeight)
    {
        int h = SmallestHeight, w = SmallestWidth;
        if (monitorHeight > 0 && monitorHeight - DesktopRoom < h)
        {
            h = Math.Max(320, monitorHeight - DesktopRoom);
            w = (int)MathF.Ceiling(h * Scene.ReferenceSize.X / Scene.ReferenceSize.Y);
        }
        if (monitorWidth > 0 && monitorWidth < w) w = monitorWidth;
        return (w, h);
    }

    /// <summary>A window size raised, side by side, to at least the minimum.</summary>
    public static (int Width, int Height) Raise(int width, int height, (int Width, int Height) minimum) =>
        (Math.Max(width, minimum.Width), Math.Max(height, minimum.Height));
}
