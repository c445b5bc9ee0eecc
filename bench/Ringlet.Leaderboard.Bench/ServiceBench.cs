/*
 * Parses the options, then runs the measurements one after another: throughput per store, SQLite
 * again with four times the clients, the stores without HTTP, Redis beside raw ZADD, and the large
 * leaderboard. The HTTP phases start a BenchServer inside this process and load it through pooled
 * clients, in a closed loop (ThroughputAsync) or at a fixed rate (AtRateAsync). Phases hand back
 * figures, error counts and finished goal lines, which RunAsync prints and sums up. Submitted
 * scores come from a counter that rises for as long as a server lives, so a server can be loaded
 * repeatedly and still have to write. Disposing a BenchServer also removes the data it worked on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Bench;

/// <summary>
/// The service's load benchmark: starts the server on a free loopback port for each store in turn (a fresh
/// temporary SQLite folder; a fresh Redis key prefix, removed afterwards) and measures, over HTTP:
/// submissions per second where every submission is a write, top-100 reads per second, Redis
/// writes beside raw non-pipelined ZADD, and on a large leaderboard (a million members by default)
/// the p99 of a member's rank, of the top 100 and of <c>/v1/health</c> at a fixed 1,000 requests/s.
/// Each figure is printed with its goal.
/// </summary>
public static class ServiceBench
{
    /// <summary>
    /// The defaults quoted here are set in Settings and in RunAsync's choice of stores, so a change
    /// there has to be repeated in this text.
    /// </summary>
    private const string Usage = """
        usage: dotnet run -c Release --project bench/Ringlet.Leaderboard.Bench -- [--store sqlite,memory,redis] [--redis HOST:PORT]
               [--submissions N] [--reads N] [--concurrency N] [--members N]
               [--large-members N] [--rate-requests N] [--rounds N]
        Defaults: sqlite and memory, plus redis when --redis or RINGLET_TEST_REDIS gives an address;
        20000 submissions (every one a write), 20000 reads, 32 concurrent clients (and SQLite writes
        again with 4 times as many), 1000 members;
        a large leaderboard of 1000000 members on sqlite and redis (0: none), measured at 1000
        requests/s with 2000 requests per kind and round; 3 interleaved rounds. Raw ZADD is measured
        with redis-benchmark (its key "myzset") when it is on the PATH: give it a Redis of your own.
        """;

    private const string Board = LeaderboardRules.ScoreLeaderboardKey;
    /// <summary>
    /// The pace at which AtRateAsync starts requests: 1000 a second puts 1 ms between two starts.
    /// </summary>
    private const double RatePerSecond = 1000;

    /// <summary>Runs the benchmark with the given options, its table to <paramref name="output"/>; 0 when every request was answered.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Checked before the options are parsed, so help is shown even beside an option that would
        // be rejected.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }
        // The environment gives the starting value and --redis replaces it. An address from either
        // source also adds redis to the default stores.
        string? redis = Environment.GetEnvironmentVariable("RINGLET_TEST_REDIS");
        string? stores = null;
        var o = new Settings();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop goes on behind it: with "--reads 500" at i
                // = 0 it returns args[1], leaves i at 1, and the next option is read at 2. When
                // nothing follows, i has not moved and the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--store": stores = Next(); break;
                    case "--redis": redis = Next(); break;
                    case "--submissions": o.Submissions = Positive(Next()); break;
                    case "--reads": o.Reads = Positive(Next()); break;
                    case "--concurrency": o.Concurrency = Positive(Next()); break;
                    case "--members": o.Members = Positive(Next()); break;
                    case "--large-members": o.LargeMembers = NotNegative(Next()); break;
                    case "--rate-requests": o.RateRequests = Positive(Next()); break;
                    case "--rounds": o.Rounds = Positive(Next()); break;
                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }
        }
        catch (FormatException e)
        {
            // Bad usage ends with 2, which keeps it apart from the 1 that stands for failed
            // requests.
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        // An explicit --store list wins over the defaults. Empty entries and surrounding blanks
        // are dropped, so "sqlite, ,redis" gives two stores; names are matched in lower case
        // further down.
        var kinds = (stores ?? (string.IsNullOrWhiteSpace(redis) ? "sqlite,memory" : "sqlite,memory,redis"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (kinds.Contains("redis") && string.IsNullOrWhiteSpace(redis))
        {
            error.WriteLine("the redis store needs --redis HOST:PORT");
            return 2;
        }

        output.WriteLine($"Leaderboard benchmark: {o.Submissions} submissions, every one a write ({o.Members} members), {o.Reads} top-100 reads, {o.Concurrency} concurrent clients, loopback HTTP, {Environment.ProcessorCount} cores");
        output.WriteLine($"{"store",-8} {"submissions/s",14} {"top-100 reads/s",16} {"errors",7}");
        var goals = new List<string>();
        // Adds up the failed requests of the HTTP phases and alone decides between exit codes 0
        // and 1.
        int failures = 0;
        var writeRates = new Dictionary<string, double>();
        foreach (string kind in kinds)
        {
            // Disposed at the end of each pass, so one store's server is gone before the next one
            // starts and they don't compete for the machine.
            await using var server = await BenchServer.StartAsync(kind, redis);
            var (submitRate, readRate, errors) = await server.ThroughputAsync(o);
            failures += errors;
            writeRates[kind] = submitRate;
            output.WriteLine($"{kind,-8} {submitRate,14:N0} {readRate,16:N0} {errors,7}");
            // Kept is not reset after the warm-up, so overtaken warm-up submissions are counted
            // here as well.
            if (server.Kept > 0) output.WriteLine($"         ({server.Kept} submissions were overtaken and not written)");
        }
        if (writeRates.TryGetValue("sqlite", out double sqliteWrites))
        {
            goals.Add(Goal($"sqlite, every request a write, {o.Concurrency} clients", $"{sqliteWrites:N0}/s", sqliteWrites >= 10_000, "≥ 10,000/s"));
            // Group commit gathers the writes that wait together: with more clients each commit carries more.
            var wide = new Settings { Submissions = o.Submissions, Members = o.Members, Concurrency = o.Concurrency * 4 };
            // A new server with its own empty folder, so the wider run does not build on the data
            // of the first one.
            await using var server = await BenchServer.StartAsync("sqlite", redis);
            var (wideWrites, _, errors) = await server.ThroughputAsync(wide, reads: false);
            failures += errors;
            output.WriteLine($"{"sqlite",-8} {wideWrites,14:N0} {"",16} {errors,7}   ({wide.Concurrency} clients)");
            goals.Add(Goal($"sqlite, every request a write, {wide.Concurrency} clients", $"{wideWrites:N0}/s", wideWrites >= 10_000, "≥ 10,000/s"));
        }

        // The stores called directly, without HTTP: what each costs on its own.
        var direct = kinds.Where(k => k is "sqlite" or "redis").ToArray();
        // The memory store is not measured this way; with "--store memory" the list is empty and
        // the section is left out.
        if (direct.Length > 0)
        {
            var line = new StringBuilder($"The stores alone (no HTTP), {o.Concurrency} callers, every call a write:");
            foreach (string kind in direct) line.Append($"  {kind} {await StoreAloneAsync(kind, redis, o):N0}/s");
            output.WriteLine();
            output.WriteLine(line.ToString());
        }

        if (kinds.Contains("redis"))
        {
            // The goal is null when the comparison could not be measured; the run then goes on
            // without that line and without an error.
            var (goal, errors) = await RedisAgainstRawAsync(redis!, o, output);
            failures += errors;
            if (goal != null) goals.Add(goal);
        }

        if (o.LargeMembers > 0)
        {
            // With --large-members 0 this phase is skipped, and it covers sqlite and redis alone,
            // the two stores that LargeAsync can seed.
            var large = kinds.Where(k => k is "sqlite" or "redis").ToArray();
            if (large.Length > 0)
            {
                output.WriteLine();
                output.WriteLine($"Large leaderboard: {o.LargeMembers:N0} members; p50/p99 in ms at {RatePerSecond:N0} requests/s, {o.Rounds} interleaved rounds of {o.RateRequests} requests per kind");
                output.WriteLine($"{"store",-8} {"seed s",7} {"start s",8} {"rank p50",9} {"rank p99",9} {"top p50",8} {"top p99",8} {"health p50",11} {"health p99",11} {"writes/s",9} {"errors",7}");
            }
            foreach (string kind in large)
            {
                var (line, kindGoals, errors) = await LargeAsync(kind, redis, o);
                failures += errors;
                output.WriteLine(line);
                goals.AddRange(kindGoals);
            }
        }

        output.WriteLine();
        output.WriteLine("Goals");
        foreach (string goal in goals) output.WriteLine(goal);
        // A goal that was not met is printed as such but leaves the exit code at 0; unanswered or
        // refused requests turn it into 1.
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Lays out one line of the goal table. The caller works out whether the goal was met and the
    /// goal text is merely printed, so a limit such as 10_000 and its text "≥ 10,000/s" have to be
    /// changed together.
    /// </summary>
    private static string Goal(string figure, string value, bool met, string goal) =>
        $"  {figure,-52} {value,-26} goal {goal,-12} {(met ? "met" : "NOT MET")}";

    /// <summary>Raw ZADD (redis-benchmark, same number of connections, not pipelined) and the service's Redis writes, interleaved.</summary>
    private static async Task<(string? Goal, int Errors)> RedisAgainstRawAsync(string redis, Settings o, TextWriter output)
    {
        output.WriteLine();
        // Null for an address with further options, since redis-benchmark takes host and port as
        // separate arguments.
        string? host = RedisHostPort(redis);
        if (host == null || !OnPath("redis-benchmark"))
        {
            output.WriteLine("Redis against raw ZADD: not measured (needs redis-benchmark on the PATH and a plain HOST:PORT address)");
            return (null, 0);
        }
        // Cuts at the colon: "localhost:6379" becomes "localhost" and "6379".
        var (h, p) = (host[..host.LastIndexOf(':')], host[(host.LastIndexOf(':') + 1)..]);
        output.WriteLine($"Redis writes against raw ZADD (redis-benchmark -t zadd -c {o.Concurrency} -n {o.Submissions * 5}, not pipelined), interleaved:");
        // The memory store beside them: the same HTTP path with nothing stored, the most the service can give here.
        output.WriteLine($"{"round",6} {"raw ZADD/s",11} {"redis writes/s",15} {"ratio",6} {"memory writes/s",16} {"ratio",6}");
        var ratios = new List<double>();
        var ceilings = new List<double>();
        int errors = 0;
        // Both servers stay up through all rounds but are loaded in turn. Their score counters
        // carry on from round to round, so later rounds still send rising scores.
        await using var server = await BenchServer.StartAsync("redis", redis);
        await using var memory = await BenchServer.StartAsync("memory", null);
        for (int round = 1; round <= o.Rounds; round++)
        {
            // The raw figure comes first and both service figures are divided by it, so a ratio
            // compares runs made close together and a slow spell of the machine weighs less. With
            // the default 20,000 submissions, redis-benchmark sends 100,000 requests.
            double raw = RawZadd(h, p, o.Concurrency, o.Submissions * 5);
            var (writes, _, e) = await server.ThroughputAsync(o, reads: false);
            var (nothingStored, _, me) = await memory.ThroughputAsync(o, reads: false);
            errors += e + me;
            ratios.Add(writes / raw);
            ceilings.Add(nothingStored / raw);
            output.WriteLine($"{round,6} {raw,11:N0} {writes,15:N0} {writes / raw,6:F2} {nothingStored,16:N0} {nothingStored / raw,6:F2}");
        }
        // redis-benchmark leaves its key behind.
        using (var cleaner = new RedisLeaderboardStore(redis, "unused:")) await cleaner.Connection.GetDatabase().KeyDeleteAsync("myzset");
        // Sorted so that the first and last entries give the printed range and the middle one the
        // median.
        ratios.Sort();
        ceilings.Sort();
        // With 3 rounds this is index 1, the true middle; with 4 it is index 2, the upper of the
        // two middle values. Rounds is at least 1, so the list is not empty.
        double median = ratios[ratios.Count / 2];
        output.WriteLine($"  the HTTP path alone (memory store) reaches {ceilings[ceilings.Count / 2]:F2} ({ceilings[0]:F2}–{ceilings[^1]:F2}) of raw ZADD here");
        return (Goal($"redis, every request a write / raw ZADD -c {o.Concurrency}", $"{median:F2} ({ratios[0]:F2}–{ratios[^1]:F2})", median >= 0.5, "≥ 0.50"), errors);
    }

    /// <summary>
    /// Measures WriteAsync calls per second on a store of its own, in a new folder or under a new
    /// key prefix. A kind other than "sqlite" is treated as redis and needs an address; the caller
    /// passes no others.
    /// </summary>
    private static async Task<double> StoreAloneAsync(string kind, string? redis, Settings o)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-bench-" + Guid.NewGuid().ToString("N"));
        string prefix = $"ringlet-bench-{Guid.NewGuid():N}:";
        ILeaderboardStore store = kind == "sqlite" ? new SqliteLeaderboardStore(folder) : new RedisLeaderboardStore(redis!, prefix);
        try
        {
            // Declared outside Measure so that the scores go on rising from the warm-up into the
            // measured run. Starting again at 1 would send scores below those already stored.
            int written = 0;
            async Task<double> Measure(int total)
            {
                // The callers share this counter and take numbers until total is reached, so a
                // fast one does more of the work. With 20,000 calls and 32 callers the numbers 0
                // to 19,999 are used once each, and the last 32 increments just end the loops.
                int next = -1;
                var clock = Stopwatch.StartNew();
                // Task.Run puts the callers on pool threads. Without it, a write that completes
                // synchronously would keep the first caller running before the second had even
                // been started.
                await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(_ => Task.Run(async () =>
                {
                    int n;
                    while ((n = Interlocked.Increment(ref next)) < total)
                        await store.WriteAsync(Board, $"m{n % o.Members}", Interlocked.Increment(ref written), Replacement.WhenHigher);
                })));
                return total / clock.Elapsed.TotalSeconds;
            }
            // At most 500 calls whose rate is thrown away, so that first-use costs stay out of the
            // figure.
            await Measure(Math.Min(500, o.Submissions)); // warm-up
            return await Measure(o.Submissions);
        }
        finally
        {
            // The keys are deleted while the store still has its connection, and the folder goes
            // after Dispose, when the store has let go of it.
            if (store is RedisLeaderboardStore r) await r.DeleteAllAsync();
            (store as IDisposable)?.Dispose();
            // A redis run makes no folder here, so a missing one is expected.
            try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Runs redis-benchmark as a child process, waits for it and takes the requests per second from
    /// its output. It blocks the calling thread meanwhile, so no service load runs beside it.
    /// </summary>
    private static double RawZadd(string host, string port, int connections, int requests)
    {
        var start = new ProcessStartInfo("redis-benchmark")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed as separate arguments, so nothing needs quoting; -q shortens the report to the
        // line that is parsed below.
        foreach (string a in new[] { "-h", host, "-p", port, "-t", "zadd", "-c", connections.ToString(CultureInfo.InvariantCulture), "-n", requests.ToString(CultureInfo.InvariantCulture), "-q" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child whose output pipe is full would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // From "ZADD: 98039.22 requests per second" this takes 98039.22. Without such a line, for
        // instance when Redis can't be reached, the benchmark stops with the output as its
        // message.
        var match = Regex.Match(output, @"ZADD:\s*([\d.]+)\s+requests per second");
        if (!match.Success) throw new InvalidOperationException("redis-benchmark gave no ZADD figure: " + output.Trim());
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Seeds a large leaderboard, starts a server on it, and measures reads at a fixed rate before
    /// write throughput. Reading comes first, so its latencies belong to the leaderboard as it was
    /// seeded.
    /// </summary>
    private static async Task<(string Line, List<string> Goals, int Errors)> LargeAsync(string kind, string? redis, Settings o)
    {
        int n = o.LargeMembers;
        // Spreads scores over 0 to 999,999 the same way on every run: the product is cut to its
        // low 32 bits, then taken modulo a million. Member 1 gets 435,761; member 2 gets
        // 5,308,871,522, cut to 1,013,904,226, hence 904,226. The submissions below start from
        // 2,000,000 and so lie above all of these. The seven-digit names have to match those that
        // the reads and submissions build.
        static (string, int) Line(int i) => ($"p{i:D7}", (int)((uint)(i * 2654435761u) % 1_000_000u));
        var seedClock = Stopwatch.StartNew();
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-bench-" + Guid.NewGuid().ToString("N"));
        string prefix = $"ringlet-bench-{Guid.NewGuid():N}:";
        // Written straight into the store before a server exists, which keeps the seeding time
        // apart from the start time.
        if (kind == "sqlite") SqliteLeaderboardStore.Seed(folder, Board, n, Line);
        else
        {
            using var seeder = new RedisLeaderboardStore(redis!, prefix);
            await seeder.SeedAsync(Board, n, Line);
        }
        double seedSeconds = seedClock.Elapsed.TotalSeconds;

        var startClock = Stopwatch.StartNew();
        // Given the seeded folder and prefix, the server serves that data and its disposal deletes
        // it. The time taken includes the session request that StartAsync makes.
        await using var server = await BenchServer.StartAsync(kind, redis, folder, prefix);
        double startSeconds = startClock.Elapsed.TotalSeconds;

        var random = new Random(11);
        var samples = new Dictionary<string, List<double>> { ["rank"] = new(), ["top"] = new(), ["health"] = new() };
        int errors = 0;
        for (int round = 0; round < o.Rounds; round++)
        {
            // The three kinds take turns within a round, so a disturbance does not fall on one
            // kind alone. The default 3 rounds of 2000 requests give 6000 samples per kind.
            foreach (string what in new[] { "health", "top", "rank" })
            {
                var (times, e) = await server.AtRateAsync(o.RateRequests, what switch
                {
                    "health" => _ => "v1/health",
                    "top" => _ => $"v1/leaderboards/{Board}/top?count=100",
                    _ => _ => $"v1/leaderboards/{Board}/members/p{random.Next(n):D7}",
                });
                // Rounds are pooled, so the percentiles are taken over all samples of a kind and
                // not averaged from one round to the next.
                samples[what].AddRange(times);
                errors += e;
            }
        }
        // Every submission raises a random member above everything it held: every one a write.
        var (writes, _, we) = await server.ThroughputAsync(o, reads: false, member: i => $"p{(int)((uint)(i * 40503u) % (uint)n):D7}", scoreBase: 2_000_000);
        errors += we;

        double P(string what, double q) => Percentile(samples[what], q);
        string line = $"{kind,-8} {seedSeconds,7:F1} {startSeconds,8:F2} {P("rank", 0.5),9:F2} {P("rank", 0.99),9:F2} {P("top", 0.5),8:F2} {P("top", 0.99),8:F2} {P("health", 0.5),11:F2} {P("health", 0.99),11:F2} {writes,9:N0} {errors,7}";
        // The health request goes through the same server at the same rate, so dividing by its p99
        // shows what the top-100 query adds to a plain request.
        double ratio = P("top", 0.99) / P("health", 0.99);
        var goals = new List<string>
        {
            Goal($"{kind}, member rank p99 at {n:N0} members", $"{P("rank", 0.99):F2} ms (health {P("health", 0.99):F2})", P("rank", 0.99) < 5, "< 5 ms"),
            Goal($"{kind}, top-100 p99 / health p99 at {RatePerSecond:N0}/s", $"{ratio:F2} ({P("top", 0.99):F2} / {P("health", 0.99):F2} ms)", ratio <= 1.5, "≤ 1.5"),
        };
        return (line, goals, errors);
    }

    /// <summary>
    /// Nearest-rank percentile: q times the count, rounded up, is the 1-based position in sorted
    /// order. With 6000 samples, 0.99 gives position 5940, index 5939. The callers pass 0.5 and
    /// 0.99; a q of 0 would give index -1.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        // Comparisons with NaN are false, so a goal without samples would show as not met.
        if (values.Count == 0) return double.NaN;
        // Sorts a copy, which leaves the caller's list in the order measured.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    /// <summary>
    /// Returns the trimmed address if it is a plain name or IPv4 address with a port, otherwise
    /// null: "localhost:6379" passes, "localhost:6379,ssl=true" and "[::1]:6379" do not.
    /// </summary>
    private static string? RedisHostPort(string configuration)
    {
        string first = configuration.Trim();
        return Regex.IsMatch(first, @"^[A-Za-z0-9.\-]+:\d+$") ? first : null;
    }

    /// <summary>
    /// Looks for a file of exactly this name in the PATH folders; an unset PATH gives false.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, program)));

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-5", "+5", "1,000" and " 5" are refused, as are 0
    /// and anything beyond int. The FormatException is caught in RunAsync and becomes exit code 2.
    /// </summary>
    private static int Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new FormatException($"not a positive number: {text}");

    /// <summary>
    /// Like Positive but with 0 allowed, which --large-members uses to switch its phase off.
    /// </summary>
    private static int NotNegative(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException($"not a whole number: {text}");

    private sealed class Settings
    {
        /// <summary>
        /// Concurrency is the number of workers in the closed loops; AtRateAsync does not use it,
        /// as its load follows from the rate.
        /// </summary>
        public int Submissions = 20_000, Reads = 20_000, Concurrency = 32, Members = 1000;
        public int LargeMembers = 1_000_000, RateRequests = 2000, Rounds = 3;
    }

    /// <summary>One server of the benchmark with its own store space, and a client with a session.</summary>
    private sealed class BenchServer : IAsyncDisposable
    {
        private readonly WebApplication app;
        /// <summary>
        /// Kept for DisposeAsync, which needs them to find and delete this server's data.
        /// </summary>
        private readonly string kind, folder, prefix;
        private readonly string? redis;
        private readonly Uri address;
        private readonly string token;
        /// <summary>
        /// Connected clients not in use at the moment. Code that rents one puts it back afterwards,
        /// so later runs reuse the connections and DisposeAsync can close them.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentBag<BenchClient> idle = new();
        /// <summary>
        /// The running server's own Sessions service, set by StartAsync right after construction;
        /// tokens issued through it are accepted by that server.
        /// </summary>
        private Sessions sessions = null!;
        /// <summary>
        /// Last score handed out, before scoreBase is added. It is not reset between calls of
        /// ThroughputAsync, so a second run on this server still sends higher scores than the
        /// first.
        /// </summary>
        private int written;

        /// <summary>Submissions that the leaderboard kept out (a later, higher one overtook them); should stay 0.</summary>
        public int Kept;

        private BenchServer(WebApplication app, string kind, string? redis, string folder, string prefix, Uri address, string token)
        {
            (this.app, this.kind, this.redis, this.folder, this.prefix, this.address, this.token) = (app, kind, redis, folder, prefix, address, token);
        }

        /// <summary>
        /// Builds and starts the server, then opens a guest session whose token the pooled clients
        /// use. Without a folder or prefix it makes new unique ones; LargeAsync passes those it has
        /// seeded. Either way they belong to this instance from here on and are deleted with it.
        /// </summary>
        public static async Task<BenchServer> StartAsync(string kind, string? redis, string? folder = null, string? prefix = null)
        {
            folder ??= Path.Combine(Path.GetTempPath(), "ringlet-bench-" + Guid.NewGuid().ToString("N"));
            prefix ??= $"ringlet-bench-{Guid.NewGuid():N}:";
            // Port 0 lets the system pick a free port, so benchmark servers can run side by side.
            var args = new List<string>
            {
                "--urls", "http://127.0.0.1:0", "--store", kind, "--data", folder,
                "--Leaderboard:SessionsPerMinute=0", "--Leaderboard:ScoresPerMinute=0",
                "--accept-unverified", "--Leaderboard:ScoresPerMemberPerMinute=0",
                $"--Leaderboard:RedisPrefix={prefix}", "--Logging:LogLevel:Default=Error",
            };
            if (kind == "redis") args.AddRange(new[] { "--redis", redis! });
            var app = LeaderboardServer.Build(args.ToArray());
            await app.StartAsync();
            // Read after StartAsync, because the chosen port is not known before.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            using var client = await BenchClient.ConnectAsync(address, "");
            var (status, body) = await client.SendAsync("POST", "v1/sessions", """{"guest":"Player23"}""");
            // Later requests rely on this session's token, so a refusal ends the benchmark here
            // instead of showing up as thousands of errors.
            if (status != 200) throw new InvalidOperationException($"the session start answered {status}");
            string token = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
            return new BenchServer(app, kind, redis, folder, prefix, address, token) { sessions = app.Services.GetRequiredService<Sessions>() };
        }

        /// <summary>
        /// Closed loop with <see cref="Settings.Concurrency"/> clients: submissions, each a write (a
        /// score above any the benchmark sent before), then top-100 reads.
        /// </summary>
        public async Task<(double Submissions, double Reads, int Errors)> ThroughputAsync(Settings o, bool reads = true,
            Func<int, string>? member = null, int scoreBase = 0)
        {
            // By default the submissions go round the members in order: with 1000 members,
            // submission 1234 is for m234.
            member ??= n => $"m{n % o.Members}";
            int errors = 0;
            // Runs total operations over Concurrency workers that draw numbers from a shared
            // counter, and returns operations per second. An operation that returns false adds to
            // errors but still counts towards the rate.
            async Task<double> Measure(int total, Func<BenchClient, int, Task<bool>> one)
            {
                int next = -1;
                var clock = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, o.Concurrency).Select(_ => Task.Run(async () =>
                {
                    // A worker keeps one client for its whole loop, so connecting happens once per
                    // worker at most and mainly in the warm-up.
                    var client = await RentAsync();
                    int n;
                    while ((n = Interlocked.Increment(ref next)) < total)
                        if (!await one(client, n)) Interlocked.Increment(ref errors);
                    idle.Add(client);
                })));
                return total / clock.Elapsed.TotalSeconds;
            }

            async Task<bool> Submit(BenchClient client, int n)
            {
                // Incremented atomically, so no two submissions share a score. Two for the same
                // member may still arrive in reverse order; the lower one is then not written and
                // counts as Kept.
                int score = scoreBase + Interlocked.Increment(ref written);
                string who = member(n);
                // A token writes only its own member: one per member, signed here as the server would.
                string token = sessions.Issue(InstallSessions.SubjectFor(who)).Token;
                var (status, body) = await client.SendAsync("POST", $"v1/leaderboards/{Board}/scores", $$"""{"member":"{{who}}","score":{{score}}}""", token);
                // Anything but 200 is a failure. A 200 without "updated":true was answered
                // properly but stored nothing, so it goes to Kept and not to errors.
                if (status != 200) return false;
                if (!body.Contains("\"updated\":true", StringComparison.Ordinal)) Interlocked.Increment(ref Kept);
                return true;
            }

            // The number is unused; the parameter is there to fit the delegate that Measure takes.
            async Task<bool> Read(BenchClient client, int n) => (await client.SendAsync("GET", $"v1/leaderboards/{Board}/top?count=100")).Status == 200;

            await Measure(Math.Min(500, o.Submissions), Submit); // warm-up
            if (reads) await Measure(Math.Min(500, o.Reads), Read);
            // Drops failures of the warm-up, so the returned count covers the measured runs alone.
            errors = 0;
            double submitRate = await Measure(o.Submissions, Submit);
            double readRate = reads ? await Measure(o.Reads, Read) : 0;
            return (submitRate, readRate, errors);
        }

        /// <summary>Open loop: <paramref name="total"/> GETs started at a fixed rate; the latency of each in ms.</summary>
        public async Task<(List<double> Milliseconds, int Errors)> AtRateAsync(int total, Func<int, string> path)
        {
            // 50 untimed requests one after another, so first-use costs don't land in the
            // percentiles.
            var warm = await RentAsync();
            for (int i = 0; i < 50; i++) await warm.SendAsync("GET", path(i));
            idle.Add(warm);
            // A request writes to the slot of its own index, so the parallel tasks need no lock.
            var times = new double[total];
            int errors = 0;
            var running = new Task[total];
            var clock = Stopwatch.StartNew();
            double period = 1000.0 / RatePerSecond;
            for (int i = 0; i < total; i++)
            {
                // Worked out from the index and not from the previous start, so one late start
                // does not push back the rest: request 250 is due at 250 ms. If the loop has
                // fallen behind, requests start at once until it has caught up.
                double due = i * period;
                while (clock.Elapsed.TotalMilliseconds < due)
                {
                    // Sleeps while more than 1.5 ms remain and spins for the rest, because
                    // Sleep(1) can take longer than the 1 ms between two starts.
                    if (due - clock.Elapsed.TotalMilliseconds > 1.5) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
                // The lambda would otherwise share the loop variable and could see a later value
                // of i.
                int at = i;
                // Started without being awaited, so slow answers don't hold back the next starts;
                // requests overlap instead.
                running[i] = Task.Run(async () =>
                {
                    var client = await RentAsync();
                    // Taken once a client is in hand, so opening an extra connection is not part
                    // of the latency. A failed request still leaves its time in the list.
                    long started = Stopwatch.GetTimestamp();
                    var (status, _) = await client.SendAsync("GET", path(at));
                    times[at] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    idle.Add(client);
                    if (status != 200) Interlocked.Increment(ref errors);
                });
            }
            await Task.WhenAll(running);
            return (times.ToList(), errors);
        }

        /// <summary>
        /// Opens a new connection when none is idle, so the pool grows to the highest number of
        /// clients in use at once.
        /// </summary>
        private async Task<BenchClient> RentAsync() => idle.TryTake(out var client) ? client : await BenchClient.ConnectAsync(address, token);

        /// <summary>
        /// Closes the idle clients first, then deletes the Redis keys, stops the server and removes
        /// the folder last, when the server no longer has files open in it. The finally block stops
        /// the server even if deleting the keys fails.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            while (idle.TryTake(out var client)) client.Dispose();
            try
            {
                if (kind == "redis")
                {
                    // Opens a store of its own with this server's prefix, so the deletion is
                    // confined to the keys of this run.
                    using var cleaner = new RedisLeaderboardStore(redis!, prefix);
                    await cleaner.DeleteAllAsync();
                }
            }
            finally
            {
                await app.StopAsync();
                await app.DisposeAsync();
                try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
            }
        }
    }

}
