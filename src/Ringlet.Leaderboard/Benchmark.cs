/*
 * Measures the leaderboard server from inside its own process, so server and HTTP clients share
 * the same processors and a rate includes the clients' cost. RunAsync reads the options, then
 * calls RunStoreAsync for one store after another and prints a row for each. There the server has
 * to be started before its address can be read, and a token per member signed before submissions
 * begin. Measure hands out request numbers to concurrent clients, which share one counter for the
 * next number and one for errors. Submissions are measured before reads, so the reads list a board
 * that has been filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Ringlet.Leaderboard;

/// <summary>
/// <c>bench</c>: starts the server on a free loopback port for each store in turn (a fresh
/// temporary SQLite folder; a fresh Redis key prefix, removed afterwards) and measures score
/// submissions per second and top-100 reads per second over HTTP with concurrent clients.
/// </summary>
public static class Benchmark
{
    private const string Usage = """
        usage: Ringlet.Leaderboard bench [--store sqlite,memory,redis] [--redis HOST:PORT]
                                         [--submissions N] [--reads N] [--concurrency N] [--members N]
        Defaults: sqlite and memory, plus redis when --redis or RINGLET_TEST_REDIS gives an address;
        20000 submissions, 20000 reads, 32 concurrent clients, 1000 members.
        """;

    /// <summary>
    /// Returns 2 for a bad command line, 1 when a measured request failed and 0 otherwise. An
    /// exception from a store's run is not caught here and ends the benchmark, stores still to come
    /// included.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string? redis = Environment.GetEnvironmentVariable("RINGLET_TEST_REDIS");
        string? stores = null;
        int submissions = 20_000, reads = 20_000, concurrency = 32, members = 1000;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moving i forward makes the loop skip the value, so in "--reads 500" the 500 is
                // not taken for an option. At the end of the line i has not moved, so the message
                // names the option that lacks its value.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--store": stores = Next(); break;
                    case "--redis": redis = Next(); break;
                    case "--submissions": submissions = Positive(Next()); break;
                    case "--reads": reads = Positive(Next()); break;
                    case "--concurrency": concurrency = Positive(Next()); break;
                    case "--members": members = Positive(Next()); break;
                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // A list given with --store replaces the defaults; a Redis address without one only adds
        // redis to them.
        var kinds = (stores ?? (string.IsNullOrWhiteSpace(redis) ? "sqlite,memory" : "sqlite,memory,redis"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (kinds.Contains("redis") && string.IsNullOrWhiteSpace(redis))
        {
            Console.Error.WriteLine("the redis store needs --redis HOST:PORT");
            return 2;
        }

        Console.WriteLine($"Leaderboard benchmark: {submissions} submissions ({members} members), {reads} top-100 reads, {concurrency} concurrent clients, loopback HTTP");
        Console.WriteLine($"{"store",-8} {"submissions/s",14} {"top-100 reads/s",16} {"errors",7}");
        int failures = 0;
        foreach (string kind in kinds)
        {
            var (submitRate, readRate, errors) = await RunStoreAsync(kind, redis, submissions, reads, concurrency, members);
            failures += errors;
            Console.WriteLine($"{kind,-8} {submitRate,14:N0} {readRate,16:N0} {errors,7}");
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5" and "20,000" are refused, as are 0 and
    /// numbers above 2147483647. The exception becomes the usage text in RunAsync.
    /// </summary>
    private static int Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new FormatException($"not a positive number: {text}");

    private static async Task<(double, double, int)> RunStoreAsync(string kind, string? redis, int submissions, int reads, int concurrency, int members)
    {
        // Names fresh for each run let the clean-up at the end delete the whole folder and prefix
        // without touching other data.
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-bench-" + Guid.NewGuid().ToString("N"));
        string prefix = $"ringlet-bench-{Guid.NewGuid():N}:";
        // Port 0 has the system pick a free port. Without --accept-unverified SubmitScore answers
        // 403, and each submission would count as an error.
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--store", kind, "--data", folder,
            "--Leaderboard:SessionsPerMinute=0", "--Leaderboard:ScoresPerMinute=0",
            "--accept-unverified", "--Leaderboard:ScoresPerMemberPerMinute=0",
            $"--Leaderboard:RedisPrefix={prefix}", "--Logging:LogLevel:Default=Warning",
        };
        if (kind == "redis") args.AddRange(new[] { "--redis", redis! });
        var app = LeaderboardServer.Build(args.ToArray());
        await app.StartAsync();
        try
        {
            // The address has to be read after StartAsync: only then has port 0 become a real
            // port.
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = new Uri(address + "/") };
            using var session = await http.PostAsync("v1/sessions", Json("""{"guest":"Player23"}"""));
            session.EnsureSuccessStatusCode();
            string token = System.Text.Json.JsonDocument.Parse(await session.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            // This default serves the reads; Submit sets its own header on each request, which is
            // sent in place of this one.
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // A token writes only its own member: one per member, signed here as the server would.
            var sessions = app.Services.GetRequiredService<Sessions>();
            var memberTokens = new string[members];
            for (int m = 0; m < members; m++) memberTokens[m] = sessions.Issue(InstallSessions.SubjectFor($"m{m}")).Token;

            int errors = 0;
            async Task<double> Measure(int total, Func<int, Task<bool>> one)
            {
                // Starts at -1 because the increment comes first: with a total of 3, the clients
                // draw 0, 1 and 2, and whoever draws 3 or more stops. Each number is so sent once,
                // whichever client is faster. An answer with a failure status counts in errors and
                // still in the rate, while an exception ends the whole measurement.
                int next = -1;
                var clock = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => Task.Run(async () =>
                {
                    int n;
                    while ((n = Interlocked.Increment(ref next)) < total)
                        if (!await one(n)) Interlocked.Increment(ref errors);
                })));
                return total / clock.Elapsed.TotalSeconds;
            }

            // The score depends on n alone, so each benchmark sends the same ones. It is the low
            // 32 bits of the product, modulo a million: with 1000 members, m1 gets 435761 at n = 1
            // and the lower 407833 at n = 1001.
            async Task<bool> Submit(int n)
            {
                // A rising score for a member now and then, so that some writes replace and some are kept.
                int score = (int)((uint)(n * 2654435761u) % 1_000_000u);
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/19334/scores")
                {
                    Content = Json($$"""{"member":"m{{n % members}}","score":{{score}}}"""),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", memberTokens[n % members]);
                using var response = await http.SendAsync(request);
                return response.IsSuccessStatusCode;
            }

            async Task<bool> Read(int n)
            {
                using var response = await http.GetAsync("v1/leaderboards/19334/top?count=100");
                await response.Content.ReadAsByteArrayAsync();
                return response.IsSuccessStatusCode;
            }

            await Measure(Math.Min(500, submissions), Submit); // warm-up
            await Measure(Math.Min(500, reads), Read);
            // Warm-up failures must not reach the exit code. No client is still running here, as
            // Measure waits for them all, so a plain write is enough.
            errors = 0;
            double submitRate = await Measure(submissions, Submit);
            double readRate = await Measure(reads, Read);
            return (submitRate, readRate, errors);
        }
        finally
        {
            // Redis keys outlive the server, so a second store opened on the same prefix removes
            // them.
            if (kind == "redis")
            {
                using var cleaner = new RedisLeaderboardStore(redis!, prefix);
                await cleaner.DeleteAllAsync();
            }
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled SQLite connections keep the database file open after the server is gone, and
            // Windows refuses to delete an open file. The folder may be missing when a store wrote
            // nothing there.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
}
