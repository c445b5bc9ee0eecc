using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ringlet.BareWindow;

/// <summary>
/// The yardstick for the real-window figures: a bare raylib window, in a program that loads
/// nothing of the game, opened like the game's (resizable, no multisampling, uncapped: no vsync,
/// no frame cap) at the game's size, drawing a ring, a dot and a line of text each frame for
/// --frames frames. Prints "first frame drawn after N ms" once the first frame is on screen;
/// --screenshot PATH saves that frame the way the game's script command does, so both are timed
/// to the same event.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Ringlet.BareWindow [--frames 600] [--size 450x800] [--screenshot PATH.png]";

    public static int Main(string[] argv)
    {
        var since = Stopwatch.StartNew();
        int frames = 600, w = 450, h = 800;
        string? screenshot = null;
        for (int i = 0; i < argv.Length; i++)
        {
            string? value = i + 1 < argv.Length ? argv[i + 1] : null;
            switch (argv[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames):
                    i++;
                    break;
                case "--size" when TryParseSize(value, out w, out h):
                    i++;
                    break;
                case "--screenshot" when value != null:
                    screenshot = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Ringlet.BareWindow: bad option \"{argv[i]}\"\n{Usage}");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // raylib goes on without a window and crashes in OpenGL; say it plainly instead.
            Console.Error.WriteLine("Ringlet.BareWindow needs a display: no DISPLAY or WAYLAND_DISPLAY is set.");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "bare raylib");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        var background = new Color(120, 88, 200, 255);
        var centre = new Vector2(w / 2f, h / 2f);
        float ringRadius = w * 0.3f, thickness = w / 75f;
        int textSize = Math.Max(10, w * 24 / 450);
        double angle = 0;
        long frame = 0;
        var stepTimer = Stopwatch.StartNew();
        while (frame < frames && !Raylib.WindowShouldClose())
        {
            angle += 200.0 / 60.0; // the marker's start speed at a 1/60 s step
            double r = angle * Math.PI / 180.0;
            var dot = centre + new Vector2((float)Math.Cos(r), -(float)Math.Sin(r)) * ringRadius;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.DrawRing(centre, ringRadius - thickness, ringRadius + thickness, 0f, 360f, 96, Color.White);
            Raylib.DrawCircleV(dot, 2 * thickness, Color.Yellow);
            Raylib.DrawText("Fill the bar to level up!", w / 11, h - h * 3 / 20, textSize, Color.White);
            if (frame == 0 && screenshot != null)
            {
                // As the game's script does: the drawn frame, read back before it is shown.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            frame++;
            if (frame == 1)
            {
                Console.WriteLine($"first frame drawn after {since.Elapsed.TotalMilliseconds:F0} ms");
                stepTimer.Restart();
            }
        }
        double ms = stepTimer.Elapsed.TotalMilliseconds;
        if (frame > 1) Console.WriteLine($"frames {frame - 1} after the first in {ms:F1} ms ({ms * 1000 / (frame - 1):F1} µs/frame)");
        Raylib.CloseWindow();
        return 0;
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        var parts = text?.Split('x');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 16384 && h is >= 100 and <= 16384;
    }
}
