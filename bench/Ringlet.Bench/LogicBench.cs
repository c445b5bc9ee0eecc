using System.Diagnostics;
using Ringlet.Runs;

namespace Ringlet.Bench;

/// <summary>
/// The game's logic per step, headless: the full scene on in-memory services with the run recorder
/// attached as in the window, stepped at the game's fixed step; autoplayed runs of 20 to 40 s that
/// end in a miss, No thanks and Play Again. A Stopwatch around each Scene.Frame (one step), and the
/// thread's allocated bytes around it, after a warm-up.
/// </summary>
public static class LogicBench
{
    /// <summary>The goal for a step at the 99th percentile, hit steps included.</summary>
    public const double P99GoalMicros = 20;

    public static int Run(Args args)
    {
        int seed = args.Int("--seed");
        float dt = FixedStep.Default;
        int warmup = args.Int("--warmup"); // one minute of game time per pass
        int steps = args.Int("--steps"); // ten minutes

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

        var stats = new FrameStats(steps);
        var hitSteps = new FrameStats(steps);
        var quietSteps = new FrameStats(steps);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var marker = scene.FindIncludingInactive("GameplayManager")!.Get<GameplayManagerScript>()!;
        var bar = scene.FindIncludingInactive("Slider")!.Get<ProgressBarScript>()!;
        int explain = args.Int("--explain");
        for (int i = 0; i < steps; i++)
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
            if (marker.score != scoreBefore) hitSteps.Add(t1 - t0, b1 - b0);
            else if (phaseBefore == Player.Phase.Run && player.Current == Player.Phase.Run) quietSteps.Add(t1 - t0, b1 - b0);
            if (b1 > b0 && explain-- > 0)
                Console.WriteLine($"  step {scene.Clock.FrameCount} allocated {b1 - b0} B: {player.Current}, level {bar.currentLevel}, score {marker.score}");
        }
        gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;

        Console.WriteLine($"logic: {steps} steps of 1/{FixedStep.PerSecond} s ({steps * (double)dt / 60:F0} min of game time) after {2 * warmup} warm-up steps, seed {seed}; Stopwatch around Scene.Frame");
        Console.WriteLine($"  runs {player.Runs}, misses {player.Misses}, play again {player.PlayAgains}, errors logged {game.Log.ErrorLines.Count}");
        Print("all steps", stats);
        var (p50, p90, p99, max) = stats.Percentiles();
        Summary.LogicFigures = (stats.MeanMicros, p50, p90, p99, max, (double)stats.TotalBytes / stats.Count, quietSteps.Count == 0 ? 0 : (double)quietSteps.TotalBytes / quietSteps.Count);
        Summary.LogicHitP99 = hitSteps.Percentiles().P99;
        Print("steps with a hit", hitSteps);
        Print("quiet in-run steps", quietSteps);
        Console.WriteLine($"  goals: p99 of all steps ≤ {P99GoalMicros:F0} µs (measured {p99:F1}; hit steps {Summary.LogicHitP99:F1}); 0 B per step (measured {(double)stats.TotalBytes / stats.Count:F1}, {stats.FramesThatAllocated} steps allocated)");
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
        Console.WriteLine($"  {what,-22} n={s.Count,6}  mean {s.MeanMicros,7:F1} µs  p50 {p50,7:F1}  p90 {p90,7:F1}  p99 {p99,7:F1}  max {max,8:F1} µs  |  {perFrame,8:F1} B/step, {s.FramesThatAllocated} steps allocated, largest {s.MaxBytes} B");
    }
}
