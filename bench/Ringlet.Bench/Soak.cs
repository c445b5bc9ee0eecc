/*
 * Drives one headless game through a warm-up loop and then a measured loop, both in the order
 * BeforeFrame, Frame, error-log check, so that the player acts before the scene steps. The warm-up
 * keeps first-time costs out of the figures, and the activity counts printed at the end are
 * differences from a snapshot taken after it. A logged error or an exception in either loop ends
 * the run with code 1. A finished run prints its report and leaves its figures in
 * Summary.SoakFigures for the performance table.
 */
using System.Diagnostics;

namespace Ringlet.Bench;

/// <summary>
/// Ten minutes of game time (by default) at a fixed step, headless and faster than real time:
/// autoplayed runs with misses, continues, the doubling ads, Play Again, Main Menu reloads and a
/// look at a home panel (settings, shop, wheel, leaderboard) now and then.
/// Fails (exit code 1) on any exception or error log line.
/// </summary>
public static class Soak
{
    public static int Run(Args args)
    {
        int seed = args.Int("--seed");
        double seconds = args.Double("--seconds");
        float dt = 1f / args.Int("--steps-per-second");
        // Step counts are worked out from the float the scene is really given, widened to double,
        // and not from the exact fraction.
        double step = dt;

        // Game, scene and player are built before the try so that the catch can still report the
        // frame, the game time and the player's counters.
        var game = new HeadlessGame(seed);
        var scene = game.Scene;
        var player = new Player(scene, seed, menus: true, 4f, 30f);
        var wall = Stopwatch.StartNew();
        try
        {
            // Warm-up: every path once (continue, a doubling ad, Play Again, a reload), at least 60 s of game time.
            while (scene.Clock.Time < 60 || player.Continues == 0 || player.Doubles == 0 || player.Panels == 0 || player.PlayAgains == 0 || player.Reloads == 0)
            {
                // A path the player never takes would keep this loop going for ever; past 900 s of
                // game time the throw goes to the catch below, which returns 1.
                if (scene.Clock.Time > 900) throw new InvalidOperationException($"Warm-up never reached every path: {Describe(player)}.");
                player.BeforeFrame();
                scene.Frame(dt);
                if (game.Log.ErrorLines.Count > 0) return Fail(game, "during warm-up");
            }
            double warmupGameTime = scene.Clock.Time;
            var warm = (player.Runs, player.Misses, player.PlayAgains, player.Reloads, player.Continues, player.Doubles, player.Panels);

            // 1f/60 is slightly more than 1/60, so 600 s comes to about 35,999.998 steps; Ceiling
            // makes that 36,000.
            int frames = (int)Math.Ceiling(seconds / step);
            var stats = new FrameStats(frames);
            long worstTicks = 0; long worstFrame = 0; var worstPhase = Player.Phase.Home;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            // This total also takes in BeforeFrame and the loop's own bookkeeping, so it can
            // exceed loadBytes plus otherBytes, which are measured around Frame alone.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long loadBytes = 0, otherBytes = 0;
            int loads = 0, otherSteps = 0;
            long heapAtMinute1 = 0, heapAtEnd = 0;
            int minute = (int)Math.Round(60 / step);
            for (int i = 0; i < frames; i++)
            {
                player.BeforeFrame();
                // The phase and the load count are read before Frame because the step may change
                // both: the phase labels the step that was timed, and a changed count marks it as
                // a load.
                var phase = player.Current;
                int load = scene.LoadCount;
                // The allocation counter is read outside the two timestamps, so its cost does not
                // count as step time.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                scene.Frame(dt);
                long t = Stopwatch.GetTimestamp() - t0;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
                stats.Add(t, allocated);
                // A Main Menu composes the scene anew: that step is a load, the rest is play.
                if (scene.LoadCount != load) { loads++; loadBytes += allocated; }
                else if (allocated > 0) { otherSteps++; otherBytes += allocated; }
                // Passing false takes the heap size without forcing a collection, so garbage not
                // yet collected is included. At 60 steps per second this is the step with index
                // 3,600.
                if (i == minute) heapAtMinute1 = GC.GetTotalMemory(false);
                // The strict comparison keeps the earliest of equally slow steps.
                if (t > worstTicks) { worstTicks = t; worstFrame = scene.Clock.FrameCount; worstPhase = phase; }
                if (game.Log.ErrorLines.Count > 0) return Fail(game, $"at frame {scene.Clock.FrameCount}");
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            heapAtEnd = GC.GetTotalMemory(false);
            double heapGrowth = (heapAtEnd - heapAtMinute1) / (1024.0 * 1024.0);
            // The runtime counts a collection of an older generation in the younger ones too, so
            // the gen0 figure includes the gen1 and gen2 collections.
            g0 = GC.CollectionCount(0) - g0; g1 = GC.CollectionCount(1) - g1; g2 = GC.CollectionCount(2) - g2;

            Console.WriteLine($"soak: {frames} steps ({seconds:F0} s of game time at 1/{1 / step:F0} s) after {warmupGameTime:F1} s of warm-up, seed {seed}, {wall.Elapsed.TotalSeconds:F1} s wall");
            Console.WriteLine($"  after warm-up: runs {player.Runs - warm.Runs}, misses {player.Misses - warm.Misses}, continues {player.Continues - warm.Continues}, doubling ads {player.Doubles - warm.Doubles}, play again {player.PlayAgains - warm.PlayAgains}, main menu reloads {player.Reloads - warm.Reloads}, home panels opened {player.Panels - warm.Panels}");
            Console.WriteLine($"  collections after warm-up: gen0 {g0}, gen1 {g1}, gen2 {g2}");
            // Set after the loop has finished, so a failed soak leaves the field as it was. The
            // values are matched by position and must keep the order of the tuple in Summary.
            Summary.SoakFigures = (g0, g1, g2, bytes, FrameStats.Micros(worstTicks), loadBytes, loads, otherBytes, otherSteps, heapGrowth);
            Console.WriteLine($"  allocated after warm-up: {bytes} B ({(double)bytes / frames:F1} B/step), {stats.FramesThatAllocated} steps allocated, largest {stats.MaxBytes} B");
            Console.WriteLine($"    scene loads (Main Menu): {loadBytes} B in {loads} loads; every other step: {otherBytes} B in {otherSteps} steps");
            Console.WriteLine($"  managed heap from minute 1 to the end: {heapGrowth:+0.00;-0.00} MiB (goal ± 2 MiB; no collection ran, so this is what the steps kept or left behind)");
            Console.WriteLine($"  largest step: {FrameStats.Micros(worstTicks):F1} µs (step {worstFrame}, {worstPhase})");
            LogicBench.Print("soak steps", stats);
            Console.WriteLine($"  error log lines: {game.Log.ErrorLines.Count}; debug log lines: {game.Log.DebugLines.Count}");
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"soak FAILED at frame {scene.Clock.FrameCount} ({scene.Clock.Time:F2} s game time, {Describe(player)}): {e}");
            return 1;
        }
    }

    private static string Describe(Player p) =>
        $"phase {p.Current}, runs {p.Runs}, misses {p.Misses}, continues {p.Continues}, doubles {p.Doubles}, play again {p.PlayAgains}, reloads {p.Reloads}, panels {p.Panels}";

    private static int Fail(HeadlessGame game, string when)
    {
        Console.Error.WriteLine($"soak FAILED {when}: the game logged an error:");
        foreach (var line in game.Log.ErrorLines) Console.Error.WriteLine("  " + line);
        return 1;
    }
}
