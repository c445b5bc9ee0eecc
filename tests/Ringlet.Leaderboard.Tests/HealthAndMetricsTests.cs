/*
 * Checks what an operator sees of a running server, over real HTTP. One test starts a server whose
 * Redis address has nothing listening and compares the liveness, readiness and older health
 * answers. The other posts one good and two bad runs to a board of its own, then reads the metrics
 * page as text. Sample picks the matching lines out of that text and adds up their values, so the
 * posts must be finished before the scrape is fetched.
 */
using System.Net;
using System.Text.RegularExpressions;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The probes an operator points at the service, and the metrics it scrapes.</summary>
public class HealthAndMetricsTests
{
    [Fact]
    public async Task Liveness_holds_while_the_store_is_down_and_readiness_and_the_old_health_say_it_is()
    {
        int port;
        // Port 0 lets the system pick a free port; disposing the listener closes it again, so
        // connections to the store address are refused.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        await using var server = await RunningServer.StartOnAsync(new[]
        {
            "--urls", "http://127.0.0.1:0", "--store", "redis", "--redis", $"127.0.0.1:{port}", "--allow-volatile-redis",
            "--Leaderboard:RedisTimeoutMs=300", "--Logging:LogLevel:Default=None",
        });

        using (var live = await server.Http.GetAsync("health/live"))
        {
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);
            Assert.Equal("Healthy", (await RunningServer.JsonAsync(live)).GetProperty("status").GetString());
        }
        using (var ready = await server.Http.GetAsync("health/ready"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            var store = (await RunningServer.JsonAsync(ready)).GetProperty("checks").GetProperty("store");
            Assert.Equal(("Unhealthy", "the redis store does not answer"), (store.GetProperty("status").GetString(), store.GetProperty("description").GetString()));
        }
        using (var old = await server.Http.GetAsync("v1/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, old.StatusCode);
            Assert.Equal("the redis store does not answer", (await RunningServer.JsonAsync(old)).GetProperty("detail").GetString());
        }
    }

    [Fact]
    public async Task The_scrape_counts_requests_verified_and_refused_runs_by_reason_the_replay_and_the_store()
    {
        // Other tests' servers in this process count into the same meters: this one's runs go to a board of its own.
        string board = $"m{Guid.NewGuid():N}"[..20];
        // StartAsync already fills board index 0 with "weekly", so this board takes index 1.
        await using var server = await RunningServer.StartAsync("memory", settings: ["--Leaderboard:AcceptUnverified=false", $"--Leaderboard:Leaderboards:1:Key={board}"]);
        string token = await server.SessionForAsync("dev");
        var run = new RunMaker("dev", seed: 21).PlayToMiss(score: 3).Current;
        using (var kept = await server.PostRunAsync(RunCodec.Encode(run), token, board)) Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        using (var refused = await server.PostRunAsync("not a recording"u8.ToArray(), token, board)) Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        // The copy names "thief" while the session is bound to "dev", so a readable recording is
        // still refused, with 403 rather than 422.
        using (var other = await server.PostRunAsync(RunCodec.Encode(run with { Member = "thief" }), token, board)) Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);

        using var response = await server.Http.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();

        string on = $"board=\"{board}\"";
        Assert.Equal(1, Sample(text, "ringlet_runs_verified_total", on));
        Assert.Equal(1, Sample(text, "ringlet_runs_refused_total", on, "reason=\"unreadable\""));
        Assert.Equal(1, Sample(text, "ringlet_runs_refused_total", on, "reason=\"other_member\""));
        // Three posts but one replay: both refusals come without a replay being timed for this
        // board.
        Assert.Equal(1, Sample(text, "ringlet_replay_duration_seconds_count", on));
        Assert.True(Sample(text, "ringlet_replay_queue") >= 0);
        // Samples without a board label may include other servers' traffic, so only a lower bound
        // holds: this test's three posts.
        Assert.True(Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/v1/leaderboards/{key}/runs\"") >= 3);
        Assert.True(Sample(text, "ringlet_store_duration_seconds_count", "operation=\"write\"", "store=\"leaderboards\"") >= 1);
        Assert.True(Sample(text, "ringlet_store_duration_seconds_count", "operation=\"bind\"", "store=\"players\"") >= 1);
        Assert.DoesNotContain(token, text);
    }

    /// <summary>The sum of the samples of <paramref name="name"/> whose labels hold every one of <paramref name="labels"/>.</summary>
    private static double Sample(string text, string name, params string[] labels)
    {
        // The name must be followed by a label block or a space, so a longer metric name does not
        // match. From name{board="m1",reason="unreadable"} 1 the groups take the text between the
        // braces and the 1; labels are then looked for in any order.
        var lines = Regex.Matches(text, $@"(?m)^{Regex.Escape(name)}(\{{(?<labels>.*)\}})? (?<value>\S+)$")
            .Where(m => labels.All(l => m.Groups["labels"].Value.Contains(l)))
            .ToList();
        // A missing metric fails here instead of passing as a sum of 0.
        Assert.True(lines.Count > 0, $"no {name} {string.Join(",", labels)} in the scrape");
        return lines.Sum(m => double.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
