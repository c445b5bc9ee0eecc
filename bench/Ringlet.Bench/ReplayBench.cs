/*
 * Has two paths. With --file, Check decodes and replays existing recordings and reports each one.
 * Otherwise Record plays a seeded run on in-memory services, Run encodes it to bytes, and those
 * same bytes are decoded and replayed in every round. A replay that does not verify gives exit
 * code 1 on either path, so timings are printed just for a recording that reproduces its outcome.
 */
using System.Diagnostics;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Bench;

/// <summary>
/// What it costs to verify a run: records an autoplayed run of the given length (five minutes by
/// default) at the game's step, then plays it again headless on one thread, as the service does,
/// and reports the recording's size and the time of each replay.
/// </summary>
public static class ReplayBench
{
    public static int Run(Args args)
    {
        if (args.Get("--file") is { } file) return Check(file);
        double seconds = args.Double("--seconds");
        int rounds = args.Int("--rounds");
        var run = Record((ulong)args.Int("--seed"), seconds);
        byte[] bytes = RunCodec.Encode(run);
        // Checked once before any timing, since the cost of a replay that does not verify would
        // say nothing about verification.
        var first = RunReplayer.Replay(RunCodec.Decode(bytes));
        if (!first.Verified)
        {
            Console.Error.WriteLine($"replay: the recorded run does not verify: {first.Reason}");
            return 1;
        }
        Console.WriteLine($"run: {run.Outcome.Steps} steps ({run.Outcome.Steps * run.Step:0.0} s), {run.Events.Count} inputs, score {run.Outcome.Score}, level {run.Outcome.Level}; recording {bytes.Length} bytes");

        for (int i = 0; i < 3; i++) RunReplayer.Replay(RunCodec.Decode(bytes)); // warm-up: tiered compilation settles
        var times = new double[rounds];
        long allocated = 0;
        for (int i = 0; i < rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var result = RunReplayer.Replay(RunCodec.Decode(bytes));
            sw.Stop();
            // Overwritten in each round, so the figure printed is that of the last one, after the
            // warm-up replays.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!result.Verified) { Console.Error.WriteLine($"replay: round {i + 1} did not verify: {result.Reason}"); return 1; }
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting puts the minimum first and the maximum last; the median is the element at rounds
        // / 2, which for 4 rounds is index 2, the upper of the middle two.
        Array.Sort(times);
        Console.WriteLine($"verify (decode + replay + compare), one thread, {rounds} rounds: min {times[0]:0.0} / median {times[rounds / 2]:0.0} / max {times[^1]:0.0} ms; {allocated / 1024.0:0} KiB allocated per replay");
        Console.WriteLine($"per step: {times[rounds / 2] * 1000.0 / run.Outcome.Steps:0.00} µs");
        return 0;
    }

    /// <summary>Verifies a recording file (or every .run file of a folder) and prints each outcome.</summary>
    private static int Check(string path)
    {
        var files = Directory.Exists(path) ? Directory.GetFiles(path, "*.run") : [path];
        // Directory listings come in no guaranteed order; sorting by ordinal keeps the report the
        // same between machines.
        Array.Sort(files, StringComparer.Ordinal);
        int bad = 0;
        foreach (var f in files)
        {
            if (!RunCodec.TryDecode(File.ReadAllBytes(f), out var run, out string reason))
            {
                // An unreadable file counts as bad but does not stop the loop, so the rest are
                // still checked.
                Console.WriteLine($"{f}: unreadable: {reason}");
                bad++;
                continue;
            }
            var sw = Stopwatch.StartNew();
            var result = RunReplayer.Replay(run!);
            var o = run!.Outcome;
            string events = string.Join(",", run.Events.GroupBy(e => e.Kind).Select(g => $"{g.Key} {g.Count()}"));
            Console.WriteLine($"{Path.GetFileName(f)}: {(result.Verified ? "verified" : "NOT verified: " + result.Reason)}; score {o.Score}, coins {o.CoinsEarned}, level {o.Level}, {o.Steps} steps, {(run.Start.Again ? "Play Again" : "Play")}, {events}; {sw.Elapsed.TotalMilliseconds:0.0} ms");
            if (!result.Verified) bad++;
        }
        return bad == 0 ? 0 : 1;
    }

    /// <summary>An autoplayed run of at least <paramref name="seconds"/>, ended by a miss.</summary>
    public static RunRecording Record(ulong seed, double seconds)
    {
        var random = new RunRandom(seed);
        var recorder = new RunRecorder();
        // The leaderboard, the ads and the game services must share this one queue, so that what
        // the first two post reaches the scene's own queue.
        var queue = new MainThreadQueue();
        var services = new GameServices
        {
            Prefs = new MemoryPreferenceStore(), Device = new BenchDevice(),
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = random, Log = new ListLog(), Leaderboard = new BenchLeaderboard(queue), Ads = new BenchAds(queue), Queue = queue, Runs = recorder,
            Seeds = new SeedSequence(seed),
        };
        var scene = new Scene(services, MainScene.Compose);
        recorder.Attach(scene);
        RunRecording? ended = null;
        // Subscribed before Play is pressed, so the end of the run cannot be missed.
        recorder.RunEnded += r => ended = r;
        var autoplay = new Autoplay(scene);
        float step = FixedStep.Default;
        for (int i = 0; i < 30; i++) scene.Frame(step);
        scene.Input.QueuePress(scene.Input.CenterOf(scene.Find("playButton")!));
        scene.Frame(step);
        for (int i = 0; i < 70; i++) scene.Frame(step);
        autoplay.Enabled = true;
        // The cast drops a partial step, but the 70 steps already played and those up to the miss
        // come on top.
        long steps = (long)(seconds / step);
        for (long i = 0; i < steps; i++) scene.Frame(step);
        autoplay.Enabled = false;
        var marker = scene.Find("Triangle")!.Get<CircleMovementScript>()!;
        // A tap inside a trigger would score instead of ending the run, so the scene is stepped
        // until the marker is clear of one, for at most 1000 steps. Autoplay is already off, so it
        // does not tap in the meantime.
        for (int i = 0; i < 1000 && marker.isInTrigger != ""; i++) scene.Frame(step);
        scene.Input.QueuePress(scene.Input.CenterOf(scene.Find("tapButton")!));
        scene.Frame(step);
        // Gives the game time to react to the miss before the recorder is told to finish.
        for (int i = 0; i < 60; i++) scene.Frame(step);
        recorder.Finish();
        // Stays null if RunEnded was never raised; failing here keeps a missing recording from
        // reaching the encoder.
        return ended ?? throw new InvalidOperationException("The run did not end.");
    }
}
