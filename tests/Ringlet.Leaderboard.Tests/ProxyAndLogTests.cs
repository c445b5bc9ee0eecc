using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Forwarded headers behind a known proxy, the request log, and what a broken request leaves in the log.</summary>
public class ProxyAndLogTests
{
    [Theory]
    [InlineData(null, HttpStatusCode.TooManyRequests)] // no proxy named: the header is not believed
    [InlineData("10.20.30.40", HttpStatusCode.TooManyRequests)] // a proxy, but not the one that connects
    [InlineData("127.0.0.1", HttpStatusCode.OK)] // the proxy that connects: each player has a bucket
    public async Task Limits_count_the_forwarded_address_only_behind_the_known_proxy(string? proxy, HttpStatusCode secondPlayer)
    {
        var settings = new List<string> { "--Leaderboard:SessionsPerMinute=1" };
        if (proxy != null) settings.AddRange(new[] { "--known-proxy", proxy });
        await using var server = await RunningServer.StartAsync("memory", settings: settings.ToArray());

        Assert.Equal(HttpStatusCode.OK, await StartAs(server, "203.0.113.7"));
        Assert.Equal(secondPlayer, await StartAs(server, "203.0.113.8"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await StartAs(server, "203.0.113.7"));
        // A player cannot name a different address through the proxy to get a fresh bucket.
        Assert.Equal(HttpStatusCode.TooManyRequests, await StartAs(server, "198.51.100.1, 203.0.113.7"));
    }

    [Fact]
    public async Task The_request_log_has_one_line_per_request_and_no_token()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartOnAsync(new[] { "--urls", "http://127.0.0.1:0", "--store", "memory", "--request-log", "--accept-unverified", "--Leaderboard:ScoresPerMemberPerMinute=0" }, log.AddTo);
        string token = await server.SessionForAsync("dev");
        await server.SubmitAsync(token, "dev", 5);
        using (await server.Http.GetAsync("v1/leaderboards/nope/top")) { }

        // Each line is written once its answer is on the way, so the last may come just after it.
        List<string> Lines() => log.Lines.Where(l => l.Category == "Ringlet.Leaderboard.Requests").Select(l => l.Message).ToList();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Lines().Count < 3 && DateTime.UtcNow < deadline) await Task.Delay(20);
        var lines = Lines();
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("POST /v1/sessions 200 ", lines[0]);
        Assert.StartsWith("POST /v1/leaderboards/19334/scores 200 ", lines[1]);
        Assert.StartsWith("GET /v1/leaderboards/nope/top 404 ", lines[2]);
        Assert.All(lines, line => Assert.EndsWith("127.0.0.1", line));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token));
    }

    [Fact]
    public async Task A_body_cut_off_by_the_client_is_logged_as_information_without_a_stack()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartOnAsync(new[] { "--urls", "http://127.0.0.1:0", "--store", "memory" }, log.AddTo);
        int before = log.Lines.Count;
        for (int i = 0; i < 3; i++)
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"POST /v1/sessions HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 200\r\n\r\n{{\"guest\": \"Pla"));
            await stream.FlushAsync();
            await Task.Delay(100);
            client.Client.Close(); // gone before the rest of the body
        }
        // The server is still well, and the cut bodies left no error and no stack trace.
        using (var health = await server.Http.GetAsync("v1/health")) Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        static bool IsCutOff((string Category, LogLevel Level, string Message, Exception? Exception) l) =>
            l.Category == "Ringlet.Leaderboard.Requests" && l.Level == LogLevel.Information
            && l.Message.StartsWith("POST /v1/sessions: the client's request did not arrive whole");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (log.Lines.Skip(before).Count(IsCutOff) < 3 && DateTime.UtcNow < deadline) await Task.Delay(20);
        var after = log.Lines.Skip(before).ToList();
        Assert.DoesNotContain(after, l => l.Level >= LogLevel.Warning);
        Assert.DoesNotContain(after, l => l.Exception != null && l.Level >= LogLevel.Information);
        Assert.Equal(3, after.Count(IsCutOff));
    }

    private static async Task<HttpStatusCode> StartAs(RunningServer server, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/sessions")
        {
            Content = new StringContent("""{"guest": "Player23"}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }
}
