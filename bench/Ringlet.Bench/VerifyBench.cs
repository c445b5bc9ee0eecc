/*
 * Measures the replay check in two ways: directly, by timing RunVerifier.Check on one long
 * recording, and through HTTP, by having concurrent clients post recordings to a leaderboard
 * server started in this process. RecordedRuns makes the recordings for both by playing the game
 * headless. The second part needs a Redis address and is skipped without one. Run returns 1 if a
 * direct check does not verify or a measured submission fails.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ringlet.Leaderboard;
using Ringlet.Leaderboard.Core;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Bench;

/// <summary>
/// What verifying runs costs: one five-minute run played again on one thread, and verified run
/// submissions per second of one leaderboard server on the Redis store (its replay workers on
/// every core), with distinct members and runs.
/// </summary>
public static class VerifyBench
{
    public static int Run(Args args)
    {
        int rounds = args.Int("--rounds");
        int submissions = args.Int("--submissions");
        int concurrency = args.Int("--concurrency");
        int members = args.Int("--members");
        int runSeconds = args.Int("--run-seconds");
        // The option wins over the environment variable; with neither, the throughput part is
        // skipped and the result is still 0.
        string? redis = args.Get("--redis") ?? Environment.GetEnvironmentVariable("RINGLET_TEST_REDIS");

        Console.WriteLine("Making a five-minute run (autoplayed, then a miss) ...");
        var five = RecordedRuns.Play("bench-five", seed: 5, seconds: 300);
        byte[] fiveBytes = RunCodec.Encode(five);
        var first = RunVerifier.Check(fiveBytes);
        if (!first.IsVerified) { Console.Error.WriteLine("the five-minute run does not verify: " + first.Reason); return 1; }

        // Three untimed replays let the code warm up before the timed rounds.
        for (int i = 0; i < 3; i++) RunVerifier.Check(fiveBytes);
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var check = RunVerifier.Check(fiveBytes);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (!check.IsVerified) { Console.Error.WriteLine("a replay did not verify: " + check.Reason); return 1; }
        }
        // The figures below are picked by index from the sorted times, so at least one round is
        // needed. With 20 rounds the minimum is index 0, the median index 10 and the p90 index 18.
        Array.Sort(times);
        Console.WriteLine();
        Console.WriteLine($"| figure | measured | goal |");
        Console.WriteLine($"|---|---:|---:|");
        Console.WriteLine($"| five-minute run: steps / events / recording bytes | {five.Outcome.Steps:N0} / {five.Events.Count:N0} / {fiveBytes.Length:N0} B | ≤ 4 KiB |");
        Console.WriteLine($"| verifying it on one thread, min / median / p90 of {rounds} | {times[0]:F1} / {times[rounds / 2]:F1} / {times[(int)(rounds * 0.9)]:F1} ms | ≤ 100 ms |");

        if (redis == null)
        {
            Console.WriteLine("| verified submissions per second, one server on Redis | skipped: give --redis HOST:PORT | |");
            return 0;
        }
        // Each Play builds its own scene and services, so the runs can be made in parallel;
        // AsOrdered keeps the run of bench-m{i} at index i.
        Console.WriteLine($"Making {members} runs of about {runSeconds} s ...");
        var runs = Enumerable.Range(0, members).AsParallel().AsOrdered()
            .Select(i => RunCodec.Encode(RecordedRuns.Play($"bench-m{i}", seed: (ulong)(1000 + i), seconds: runSeconds))).ToArray();
        double rate = SubmitRate(redis, runs, submissions, concurrency, out int errors, out double meanSteps);
        Console.WriteLine($"| verified submissions per second, one server on Redis ({Environment.ProcessorCount} cores, {concurrency} clients, runs of {meanSteps / FixedStep.PerSecond:F0} s) | {rate:N0}/s ({errors} errors) | |");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts the server, sends a warm-up batch and then the measured one, and returns the
    /// submissions per second of the second. Errors and meanSteps come back through the out
    /// parameters.
    /// </summary>
    private static double SubmitRate(string redis, byte[][] runs, int submissions, int concurrency, out int errors, out double meanSteps)
    {
        // A fresh prefix for each call keeps these keys apart from other data in the same Redis
        // and lets the cleanup below address just them.
        string prefix = $"ringlet-bench-{Guid.NewGuid():N}:";
        // Port 0 lets the system choose a free port. At most one request per client is in flight,
        // so a replay queue of twice the concurrency has room for them all.
        var app = LeaderboardServer.Build(new[]
        {
            "--urls", "http://127.0.0.1:0", "--store", "redis", "--redis", redis, $"--Leaderboard:RedisPrefix={prefix}",
            "--Leaderboard:SessionsPerMinute=0", "--Leaderboard:ScoresPerMinute=0", "--Leaderboard:ScoresPerMemberPerMinute=0",
            $"--Leaderboard:ReplayWorkers={Environment.ProcessorCount}", $"--Leaderboard:ReplayQueue={concurrency * 2}",
            "--Logging:LogLevel:Default=Warning",
        });
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            // The real address, with the port that was chosen, can be read only once the server
            // has started.
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var sessions = app.Services.GetRequiredService<Sessions>();
            var recordings = runs.Select(r => RunCodec.Decode(r)).ToArray();
            meanSteps = recordings.Average(r => r.Outcome.Steps);
            // Tokens come straight from the server's own Sessions service, so no session requests
            // are mixed into the measurement. Token i belongs to the member of recording i.
            string[] tokens = recordings.Select(r => sessions.Issue(InstallSessions.SubjectFor(r.Member)).Token).ToArray();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = new Uri(address + "/") };
            // A local function cannot capture an out parameter, so failures are counted here and
            // copied to errors at the end.
            int failed = 0;
            async Task<bool> Send(int n)
            {
                // The index wraps round the recordings: with 50 runs, submission 120 sends run 20
                // again with the same member's token.
                int i = n % runs.Length;
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/19334/runs") { Content = new ByteArrayContent(runs[i]) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                using var response = await http.SendAsync(request);
                return response.IsSuccessStatusCode;
            }
            double Measure(int total)
            {
                // Starts at -1 because Increment returns the new value, so the first submission is
                // number 0. The clients share this counter, and each number goes to exactly one of
                // them.
                int next = -1;
                var clock = Stopwatch.StartNew();
                Task.WaitAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
                {
                    int n;
                    while ((n = Interlocked.Increment(ref next)) < total)
                        if (!await Send(n)) Interlocked.Increment(ref failed);
                })).ToArray());
                // Refused submissions count towards the total as well, so the rate has to be read
                // together with the error count. An exception while sending is not counted as an
                // error: WaitAll throws it on.
                return total / clock.Elapsed.TotalSeconds;
            }
            // The untimed batch goes through the recordings up to twice; its failures are then
            // cleared so that errors covers the measured batch alone.
            Measure(Math.Min(runs.Length * 2, submissions));
            failed = 0;
            double rate = Measure(submissions);
            errors = failed;
            return rate;
        }
        finally
        {
            // Runs after a failure too, so the keys under this call's prefix are deleted and the
            // server is stopped either way.
            using (var cleaner = new RedisLeaderboardStore(redis, prefix)) cleaner.DeleteAllAsync().GetAwaiter().GetResult();
            app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
        }
    }
}

/// <summary>Real runs of the game, headless with the run recorder: autoplayed for a while, then a miss.</summary>
public static class RecordedRuns
{
    /// <summary>
    /// Plays one run from the home screen to a deliberate miss and returns what the recorder holds.
    /// The seed feeds both the random source and the seed sequence, and the member name enters the
    /// game through FixedDevice.
    /// </summary>
    public static RunRecording Play(string member, ulong seed, int seconds)
    {
        var random = new RunRandom(seed);
        var recorder = new RunRecorder();
        var queue = new MainThreadQueue();
        var services = new GameServices
        {
            Prefs = new MemoryPreferenceStore(),
            Device = new FixedDevice(member),
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = random,
            Log = new ListLog(),
            Leaderboard = new BenchLeaderboard(queue),
            Ads = new BenchAds(queue),
            Queue = queue,
            Runs = recorder,
            Seeds = new SeedSequence(seed),
        };
        var scene = new Scene(services, MainScene.Compose);
        recorder.Attach(scene);
        var autoplay = new Autoplay(scene);
        void Step(int n) { for (int i = 0; i < n; i++) scene.Frame(FixedStep.Default); }
        void Press(string name)
        {
            // The press is only queued here; the step that follows lets the scene handle it.
            var o = scene.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
            scene.Input.QueuePress(scene.Input.CenterOf(o));
            Step(1);
        }
        Step(30);
        Press("playButton");
        // Autoplay starts out disabled and is switched on only after Play has been pressed.
        autoplay.Enabled = true;
        Step(seconds * FixedStep.PerSecond);
        autoplay.Enabled = false;
        var marker = scene.Find("Triangle")!.Get<CircleMovementScript>()!;
        // With autoplay off, the game steps on until the marker has left its target, because a tap
        // on the target would be a hit and not the miss that ends the run. The limit of 2000 steps
        // keeps the wait finite.
        for (int i = 0; i < 2000 && marker.isInTrigger != ""; i++) Step(1);
        Step(3);
        Press("tapButton");
        Step(60);
        return recorder.Current ?? throw new InvalidOperationException("no run was recorded");
    }

    private sealed class FixedDevice(string member) : IDevice
    {
        public string UniqueIdentifier { get; } = member;
        public bool IsNetworkReachable => true;
        public bool IsIOS => false;
    }
}
