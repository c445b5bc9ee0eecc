using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The service on a Redis of the test's own: what it keeps, and how it answers while Redis is gone.</summary>
public class RedisDurabilityTests
{
    [RedisServerFact]
    public async Task A_redis_without_an_append_only_file_stops_the_start_unless_allowed()
    {
        using var redis = PrivateRedis.StartVolatile();
        var refused = Assert.Throws<StartupException>(() => LeaderboardServer.Build(Args(redis)));
        Assert.StartsWith($"Redis at {redis.Address} keeps no append-only file (appendonly is not yes)", refused.Message);
        Assert.Contains("--appendonly yes --appendfsync everysec", refused.Message);
        Assert.Contains("--allow-volatile-redis", refused.Message);

        var log = new CapturedLog();
        await using var allowed = await RunningServer.StartOnAsync(Args(redis, "--allow-volatile-redis"), log.AddTo);
        await allowed.SubmitAsync(await allowed.SessionForAsync("dev"), "dev", 1);
        Assert.Single(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Message.Contains("keeps no append-only file"));
    }

    [RedisServerFact]
    public async Task A_redis_restarted_without_its_append_only_file_gets_no_writes_until_it_has_one_again()
    {
        using var redis = PrivateRedis.StartDurable();
        await using var server = await StartAsync(redis);
        string token = await server.SessionForAsync("dev");
        string probe = await server.SessionForAsync("probe");
        await server.SubmitAsync(token, "dev", 1);

        redis.Send("CONFIG SET appendonly no");
        redis.Send("CLIENT KILL TYPE normal"); // the server reconnects, and checks again
        const string Refusal = "the leaderboard store keeps no append-only file; writes are refused until it does";
        // The client tells of the lost connection on its own threads, so a write sent just then may
        // pass before the check begins; once the check has answered, the refusal holds.
        int score = 0;
        await UntilAsync(async () =>
        {
            using var response = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "probe", score = ++score }, probe);
            return (await response.Content.ReadAsStringAsync()).Contains(Refusal) ? "" : null;
        });
        using (var refused = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = 2 }, token))
            await ProblemAssert.IsAsync(refused, HttpStatusCode.ServiceUnavailable, Refusal);
        using (var health = await server.Http.GetAsync("v1/health")) Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal(("dev", 1, 1), await server.MemberAsync("dev")); // reads go on

        redis.Send("CONFIG SET appendonly yes");
        redis.Send("CLIENT KILL TYPE normal");
        await UntilAsync(async () => (await server.Http.GetAsync("v1/health")).StatusCode == HttpStatusCode.OK ? "" : null);
        await server.SubmitAsync(token, "dev", 3);
    }

    [RedisServerFact]
    public async Task A_redis_loading_its_file_after_a_restart_gets_no_writes_until_it_has_loaded_and_then_gets_them_again()
    {
        using var redis = PrivateRedis.StartDurable();
        await using var server = await StartAsync(redis);
        string token = await server.SessionForAsync("dev");
        await server.SubmitAsync(token, "dev", 1);
        // Enough data in the file's snapshot part that Redis, slowed per key, takes about 2 s to load it,
        // answering in between; while it loads it says it keeps no append-only file.
        redis.Send("EVAL \"for i = 1, 4000 do redis.call('SET', 'pad:' .. i, i) end\" 0");
        redis.Send("BGREWRITEAOF");
        await UntilAsync(() => Task.FromResult(redis.Send("INFO persistence").Contains("aof_rewrite_in_progress:0") && redis.Send("INFO persistence").Contains("aof_rewrite_scheduled:0") ? "" : null));
        redis.Kill();
        redis.Restart(waitForData: false, "--key-load-delay", "500", "--loading-process-events-interval-bytes", "1024");

        int score = 1, triedWhileLoading = 0;
        while (redis.Loading)
        {
            using var response = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = ++score }, token);
            if (redis.Loading) Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            triedWhileLoading++;
            await Task.Delay(50);
        }
        Assert.True(triedWhileLoading > 0);
        await UntilAsync(async () =>
        {
            using var response = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = ++score }, token);
            return response.StatusCode == HttpStatusCode.OK ? "" : null;
        });
        Assert.Equal(("dev", 1, score), await server.MemberAsync("dev"));
    }

    [RedisServerFact]
    public async Task A_stopped_redis_answers_503_without_waiting_out_the_old_6_s_timeouts_and_the_health_says_which_store_is_down()
    {
        using var redis = PrivateRedis.StartDurable();
        await using var server = await StartAsync(redis);
        string token = await server.SessionForAsync("dev");
        redis.Kill();
        // The first answer of the outage also pays for compiling its path; the ones after it are the outage itself.
        using (var first = await server.Http.GetAsync("v1/leaderboards/19334/members/dev"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, first.StatusCode);

        var clock = Stopwatch.StartNew();
        using var top = await server.Http.GetAsync("v1/leaderboards/19334/top?count=10");
        var topTime = clock.Elapsed;
        await ProblemAssert.IsAsync(top, HttpStatusCode.ServiceUnavailable, "the leaderboard store is unavailable; try again later");
        clock.Restart();
        using var submit = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = 5 }, token);
        var submitTime = clock.Elapsed;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, submit.StatusCode);
        clock.Restart();
        using var health = await server.Http.GetAsync("v1/health");
        var healthTime = clock.Elapsed;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        var answer = await RunningServer.JsonAsync(health);
        Assert.Equal(("store unavailable", "redis", "the redis store does not answer"),
            (answer.GetProperty("status").GetString(), answer.GetProperty("store").GetString(), answer.GetProperty("detail").GetString()));
        // A functional bound on the timeouts, well under the old settings' 6 s even on a loaded machine;
        // the measured 0.7–0.8 s is in the notes.
        Assert.All(new[] { topTime, submitTime, healthTime }, t => Assert.True(t < TimeSpan.FromSeconds(4.5), $"took {t.TotalMilliseconds:0} ms"));

        redis.Restart();
        await UntilAsync(async () => (await server.Http.GetAsync("v1/health")).StatusCode == HttpStatusCode.OK ? "" : null);
    }

    [RedisServerFact]
    public async Task Killing_redis_under_load_and_restarting_it_loses_no_acknowledged_write()
    {
        // With "everysec" Redis holds its writes back while a flush is slow and still answers, so a
        // kill on a busy disk loses acknowledged writes; "always" is the setting that promises none.
        using var redis = PrivateRedis.StartDurable("always");
        await using var server = await StartAsync(redis);
        const int Members = 40;
        var acknowledged = new ConcurrentDictionary<string, int>();
        var attempted = new ConcurrentDictionary<string, int>();
        int ok = 0, refused = 0;
        using var stop = new CancellationTokenSource();

        // Each member's scores only rise, so the board must hold at least the last acknowledged one.
        var load = Enumerable.Range(0, Members).Select(m => Task.Run(async () =>
        {
            string member = $"m{m:D2}";
            string token = await server.SessionForAsync(member);
            for (int score = 1; !stop.IsCancellationRequested; score++)
            {
                attempted[member] = score;
                try
                {
                    using var response = await server.PostAsync("v1/leaderboards/19334/scores", new { member, score }, token);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        acknowledged[member] = score;
                        Interlocked.Increment(ref ok);
                    }
                    else
                    {
                        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                        Interlocked.Increment(ref refused);
                        await Task.Delay(20);
                    }
                }
                catch (HttpRequestException) { }
            }
        })).ToArray();

        // Every member has been acknowledged and writes are in flight; on a busy disk each write waits for its flush, so the count stays modest.
        await UntilAsync(() => Task.FromResult(acknowledged.Count == Members && Volatile.Read(ref ok) > 3 * Members ? "" : null));
        redis.Kill();
        await UntilAsync(() => Task.FromResult(Volatile.Read(ref refused) > 100 ? "" : null));
        stop.Cancel();
        await Task.WhenAll(load);
        // Nothing writes while Redis comes back, so the board shows only what Redis kept.
        redis.Restart();
        await UntilAsync(async () => (await server.Http.GetAsync("v1/health")).StatusCode == HttpStatusCode.OK ? "" : null);

        foreach (var (member, score) in acknowledged)
        {
            var (_, _, held) = await server.MemberAsync(member);
            Assert.InRange(held, score, attempted[member]);
        }
        Assert.Equal(Members, acknowledged.Count);
    }

    private static string[] Args(PrivateRedis redis, params string[] more) => new[]
    {
        "--urls", "http://127.0.0.1:0", "--store", "redis", "--redis", redis.Address, "--Logging:LogLevel:Default=None",
        "--Leaderboard:SessionsPerMinute=0", "--Leaderboard:ScoresPerMinute=0", "--Leaderboard:ScoresPerMemberPerMinute=0", "--accept-unverified",
    }.Concat(more).ToArray();

    private static Task<RunningServer> StartAsync(PrivateRedis redis) => RunningServer.StartOnAsync(Args(redis));

    /// <summary>Asks again every 50 ms until an answer comes, for at most 60 s (a guard against a hang, not a bound).</summary>
    private static async Task<T> UntilAsync<T>(Func<Task<T?>> attempt) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (await attempt() is { } answer) return answer;
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting");
            await Task.Delay(50);
        }
    }
}
