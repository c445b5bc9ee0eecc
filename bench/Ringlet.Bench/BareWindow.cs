using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ringlet.Bench;

/// <summary>
/// The yardstick for the real-window figures: a bare raylib window of the game's size that draws a
/// ring, a dot and a line of text each frame, uncapped (no vsync, no frame cap), for --frames frames.
/// Prints "first frame drawn after N ms" once the first frame is on screen; --screenshot PATH saves
/// that frame the way the game's script command does, so both are timed to the same event.
/// </summary>
public static class BareWindow
{
    public static int Run(Args args)
    {
        var since = Stopwatch.StartNew();
        int frames = args.Int("--frames", 600);
        string? screenshot = args.Get("--screenshot");
        var size = args.Str("--size", "450x800").Split('x');
        int w = int.Parse(size[0]), h = int.Parse(size[1]);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "bare raylib");
        Raylib.SetTargetFPS(0);
        var background = new Color(120, 88, 200, 255);
        var centre = new Vector2(w / 2f, h / 2f);
        float ringRadius = w * 0.3f;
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
            Raylib.DrawRing(centre, ringRadius - 6f, ringRadius + 6f, 0f, 360f, 96, Color.White);
            Raylib.DrawCircleV(dot, 12f, Color.Yellow);
            Raylib.DrawText("Fill the bar to level up!", 40, h - 120, 24, Color.White);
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
}
