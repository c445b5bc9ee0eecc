using System.Diagnostics;

namespace Ringlet.Bench;

/// <summary>
/// The game's logic per frame, headless: the full scene on in-memory services, autoplayed runs of
/// 20 to 40 s that end in a miss, No thanks and Play Again. A Stopwatch around each Scene.Frame,
/// and the thread's allocated bytes around it, after a warm-up.
/// </summary>
public static class LogicBench
{
    public static int Run(Args args)
    {
        int seed = args.Int("--seed", 1);
        int warmup = args.Int("--warmup", 3600);
        int frames = args.Int("--frames", 36000);
        float dt = 1f / 60f;

        var game = new HeadlessGame(seed);
        var player = new Player(game.Scene, seed, menus: false, 20f, 40f);
        var scene = game.Scene;
        for (int i = 0; i < warmup; i++)
        {
            player.BeforeFrame();
            scene.Frame(dt);
        }
        // Fully JIT-ed before timing (tiered compilation promotes hot methods after a short delay).
        Thread.Sleep(300);
        for (int i = 0; i < warmup; i++)
        {
            player.BeforeFrame();
            scene.Frame(dt);
        }

        var stats = new FrameStats(frames);
        var hitFrames = new FrameStats(frames);
        var quietFrames = new FrameStats(frames);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var marker = scene.FindIncludingInactive("GameplayManager")!.Get<GameplayManagerScript>()!;
        var bar = scene.FindIncludingInactive("Slider")!.Get<ProgressBarScript>()!;
        int explain = args.Int("--explain", 0);
        long lastHitFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            int scoreBefore = marker.score;
            var phaseBefore = player.Current;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            stats.Add(t1 - t0, b1 - b0);
            if (marker.score != scoreBefore) hitFrames.Add(t1 - t0, b1 - b0);
            else if (phaseBefore == Player.Phase.Run && player.Current == Player.Phase.Run)
            {
                quietFrames.Add(t1 - t0, b1 - b0);
                if (b1 > b0 && explain-- > 0)
                    Console.WriteLine($"  quiet frame {scene.Clock.FrameCount} allocated {b1 - b0} B: level {bar.currentLevel}, bar {bar.slider.Value:F2}, {scene.Clock.FrameCount - lastHitFrame} frames after a hit");
            }
            if (marker.score != scoreBefore) lastHitFrame = scene.Clock.FrameCount;
        }
        gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;

        Console.WriteLine($"logic: {frames} frames of 1/60 s after {2 * warmup} warm-up frames, seed {seed}; Stopwatch around Scene.Frame");
        Console.WriteLine($"  runs {player.Runs}, misses {player.Misses}, play again {player.PlayAgains}, errors logged {game.Log.ErrorLines.Count}");
        Print("all frames", stats);
        var (p50, p90, p99, max) = stats.Percentiles();
        Summary.LogicFigures = (stats.MeanMicros, p50, p90, p99, max, (double)stats.TotalBytes / stats.Count, quietFrames.Count == 0 ? 0 : (double)quietFrames.TotalBytes / quietFrames.Count);
        Print("frames with a hit", hitFrames);
        Print("quiet in-run frames", quietFrames);
        Console.WriteLine($"  collections while measuring: gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");
        if (game.Log.ErrorLines.Count > 0)
        {
            foreach (var line in game.Log.ErrorLines) Console.Error.WriteLine("error log: " + line);
            return 1;
        }
        return 0;
    }

    public static void Print(string what, FrameStats s)
    {
        var (p50, p90, p99, max) = s.Percentiles();
        double perFrame = s.Count == 0 ? 0 : (double)s.TotalBytes / s.Count;
        Console.WriteLine($"  {what,-22} n={s.Count,6}  mean {s.MeanMicros,7:F1} µs  p50 {p50,7:F1}  p90 {p90,7:F1}  p99 {p99,7:F1}  max {max,8:F1} µs  |  {perFrame,8:F1} B/frame, {s.FramesThatAllocated} frames allocated, largest {s.MaxBytes} B");
    }
}
