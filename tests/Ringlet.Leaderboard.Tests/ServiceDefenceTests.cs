/*
 * Pushes a running server to its limits and checks that it still serves others. RunningServer
 * starts it inside the test process, so tests can read the live count of ConnectionGate from its
 * services and poll it, as the server takes and drops connections in its own time. Raw TcpClient
 * connections stand in for idle and half-finished requests, which HttpClient would not leave
 * hanging. The audit test breaks the log file on disk and repairs it while the server runs, and
 * the log test drives SafeConsoleFormatter directly with options from Monitor.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>What one attacker can do to the service: floods of connections, slow uploads, a full audit disk, lines in the log.</summary>
public class ServiceDefenceTests
{
    /// <summary>
    /// Both rows end at three connections, once by the cap per address and once by the total. In
    /// the second row 0 switches the cap per address off, so that the total alone decides.
    /// </summary>
    [Theory]
    [InlineData("--Leaderboard:ConnectionsPerAddress=3")]
    [InlineData("--Leaderboard:MaxConnections=3", "--Leaderboard:ConnectionsPerAddress=0")]
    public async Task Connections_past_the_cap_are_closed_at_once_and_the_service_serves_again_when_they_go(params string[] limits)
    {
        await using var server = await RunningServer.StartAsync("memory", settings: limits);
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var idle = new TcpClient();
                await idle.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
                held.Add(idle);
            }
            // The gate counts a connection once the server has taken it: wait until all three are in.
            var gate = server.Services.GetRequiredService<ConnectionGate>();
            // Waits about two seconds at most; the assertion below then reports a count that never
            // got there.
            for (int i = 0; i < 200 && gate.Open < 3; i++) await Task.Delay(10);
            Assert.Equal(3, gate.Open);

            using var extra = new TcpClient();
            await extra.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
            var stream = extra.GetStream();
            await stream.WriteAsync("GET /v1/leaderboards/19334/top HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            // A connection left open without an answer would keep this read waiting for good.
            // Racing it against ten seconds turns that into a failed assertion.
            var read = stream.ReadAsync(new byte[256]).AsTask();
            Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
            // Reading zero bytes means that the other side closed the connection.
            Assert.Equal(0, await read); // closed without an answer
        }
        finally
        {
            foreach (var idle in held) idle.Dispose();
        }
        var gateAfter = server.Services.GetRequiredService<ConnectionGate>();
        // The count has to fall before the next request, which needs a connection of its own and
        // would be turned away at a full cap.
        for (int i = 0; i < 200 && gateAfter.Open > 0; i++) await Task.Delay(10);
        Assert.Empty(await server.TopAsync());
    }

    [Fact]
    public async Task The_last_tenth_of_the_cap_is_kept_for_addresses_that_hold_a_players_few_connections()
    {
        // A cap of 20 keeps 2 for light addresses: 18 from one busy address fill the rest.
        await using var server = await RunningServer.StartAsync("memory", settings: ["--Leaderboard:MaxConnections=20", "--Leaderboard:ConnectionsPerAddress=0"]);
        var gate = server.Services.GetRequiredService<ConnectionGate>();
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 19; i++)
            {
                var idle = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await idle.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
                held.Add(idle);
            }
            for (int i = 0; i < 200 && gate.Open < 18; i++) await Task.Delay(10);
            // Reaching 18 is not enough: the extra pause gives the nineteenth connection time to
            // be counted, if it were wrongly let in.
            await Task.Delay(100);
            Assert.Equal(18, gate.Open); // the nineteenth from that address was closed
            Assert.Empty(await server.TopAsync()); // a player from another address still gets in
        }
        finally
        {
            foreach (var idle in held) idle.Dispose();
        }
    }

    /// <summary>
    /// The rows fit a reserve of 256 or a tenth of the limit, whichever is larger: 1,024 leaves 768
    /// and 20,000 leaves 18,000. The result stays between 64 and 50,000, which the last two rows
    /// show.
    /// </summary>
    [Theory]
    [InlineData(1_024, 768)]
    [InlineData(20_000, 18_000)]
    [InlineData(1_048_576, 50_000)]
    [InlineData(100, 64)]
    public void The_connection_cap_leaves_a_reserve_below_the_open_file_limit(long limit, int cap) =>
        Assert.Equal(cap, ConnectionGate.CapFor(limit));

    [Fact]
    public void A_connection_cap_above_what_the_open_file_limit_allows_stops_the_start()
    {
        long limit = ConnectionGate.OpenFileLimit() ?? 0;
        if (limit == 0) return; // no such limit on this system
        // One above the allowed cap is the smallest value that must be refused. Build itself
        // throws, so no server has to be run.
        var refused = Assert.Throws<StartupException>(() =>
            LeaderboardServer.Build(["--urls", "http://127.0.0.1:0", "--store", "memory", $"--Leaderboard:MaxConnections={ConnectionGate.CapFor(limit) + 1}"]));
        Assert.Contains("raise the limit (ulimit -n) or lower the setting", refused.Message);
    }

    [Fact]
    public async Task A_run_uploaded_slowly_holds_no_replay_worker_while_it_trickles_in()
    {
        // With one worker, no queue and unverified runs refused, a worker held by the slow upload
        // would leave none for the second run.
        await using var server = await RunningServer.StartAsync("memory", settings: ["--Leaderboard:AcceptUnverified=false", "--Leaderboard:ReplayWorkers=1", "--Leaderboard:ReplayQueue=0"]);
        string slowToken = await server.SessionForAsync("slow");
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, server.BaseUrl.Port);
        // Headers and the first bytes of a 2,000-byte run; the rest never comes.
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /v1/leaderboards/19334/runs HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {slowToken}\r\nContent-Type: application/octet-stream\r\nContent-Length: 2000\r\n\r\nRR"));
        // Gives the server time to read the headers and start waiting for the body, of which 2 of
        // 2,000 bytes have come.
        await Task.Delay(200);

        var run = new RunMaker("dev", seed: 31).PlayToMiss(score: 4).Current;
        using var response = await server.PostRunAsync(RunCodec.Encode(run), await server.SessionForAsync("dev"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task An_operator_write_is_applied_only_once_its_audit_line_is_written()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
        string audit = Path.Combine(folder, "audit.log");
        await using var server = await RunningServer.StartAsync("sqlite", settings: $"--Leaderboard:AuditLog={audit}");
        await server.SubmitAsync(await server.SessionForAsync("cheat"), "cheat", 500);
        // Sets the score to 1 while the audit log works, so that a later change to 0 can be told
        // from no change.
        using (var set = await Admin(server, HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}"""))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        // The audit file cannot take a line now (as on a full disk): nothing an operator asks is done.
        File.Delete(audit);
        // A folder in the file's place cannot be opened for writing. This relies on the service
        // opening the log by its path for each line: on Unix, a handle kept open would go on
        // writing to the deleted file.
        Directory.CreateDirectory(audit);
        using (var set = await Admin(server, HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 0}"""))
            await ProblemAssert.IsAsync(set, HttpStatusCode.ServiceUnavailable, OperatorAudit.AuditUnavailable);
        using (var delete = await Admin(server, HttpMethod.Delete, "v1/admin/leaderboards/19334/members/cheat"))
            await ProblemAssert.IsAsync(delete, HttpStatusCode.ServiceUnavailable, OperatorAudit.AuditUnavailable);
        // A wrong key gets 401 and not 503, so the key is checked before the audit log is tried.
        using (var wrongKey = await server.SendAsync(HttpMethod.Delete, "v1/admin/leaderboards/19334/members/cheat", bearer: "not-the-key"))
            Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);
        // Both members stand as they did before the refused requests: the score is still 1, and
        // cheat is not deleted.
        Assert.Equal(("shouldReset", 1, 1), await server.MemberAsync("shouldReset", "19335"));
        Assert.Equal(("cheat", 1, 500), await server.MemberAsync("cheat"));

        // Once the path is free again the same request succeeds, without a restart.
        Directory.Delete(audit);
        using (var set = await Admin(server, HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 0}"""))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(("shouldReset", 1, 0), await server.MemberAsync("shouldReset", "19335"));
        // The first write's line went with the deleted file, so a single line here shows that the
        // refused requests were not recorded afterwards.
        Assert.Single(File.ReadAllLines(audit));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_log_entry_keeps_its_lines_whatever_its_text_holds()
    {
        var formatter = new SafeConsoleFormatter(new Monitor());
        var writer = new StringWriter();
        // These are real control characters: a line break followed by text shaped like an entry's
        // head, a terminal colour code and a Unicode line separator.
        string member = "cheat\r\ninfo: Ringlet.Leaderboard.Requests[0] Operator delete 19334/honest\u001b[31m\u2028";
        formatter.Write(new LogEntry<string>(LogLevel.Information, "Ringlet.Leaderboard.AuditLog", new EventId(0), member, null, (s, _) => "Operator delete 19334/" + s),
            null, writer);
        // The second entry has a line break in its exception's message, which is treated
        // differently from one in the entry's own message.
        formatter.Write(new LogEntry<string>(LogLevel.Error, "Ringlet", new EventId(1), "failed", new InvalidOperationException("line\nfaked: entry"), (s, _) => s), null, writer);

        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("info: Ringlet.Leaderboard.AuditLog[0]", lines[0]);
        // In this verbatim string the escapes are plain text, a backslash and what follows it. The
        // message thus stays on one line, under its head and indented by six spaces.
        Assert.Equal(@"      Operator delete 19334/cheat\u000d\u000ainfo: Ringlet.Leaderboard.Requests[0] Operator delete 19334/honest\u001b[31m\u2028", lines[1]);
        Assert.Equal(new[] { "fail: Ringlet[1]", "      failed" }, lines[2..4]);
        // Only entries start at the margin; every other line, a line break in an exception's message too, is indented.
        Assert.All(lines.Skip(4), l => Assert.StartsWith("      ", l));
        // An exception's text keeps its line breaks, since a stack trace needs them; the indent is
        // what keeps such a line from passing for a new entry.
        Assert.Contains(lines, l => l == "      faked: entry");
    }

    [Fact]
    public async Task The_service_logs_through_the_escaping_formatter_unless_told_otherwise()
    {
        // Reads the options the running server ended up with: its own formatter is a default,
        // which the usual logging setting can replace.
        await using var plain = await RunningServer.StartAsync("memory");
        Assert.Equal(SafeConsoleFormatter.FormatterName, plain.Services.GetRequiredService<IOptionsMonitor<ConsoleLoggerOptions>>().CurrentValue.FormatterName);
        await using var json = await RunningServer.StartAsync("memory", settings: "--Logging:Console:FormatterName=json");
        Assert.Equal("json", json.Services.GetRequiredService<IOptionsMonitor<ConsoleLoggerOptions>>().CurrentValue.FormatterName);
    }

    /// <summary>
    /// Sends a request with the operator's key. The caller disposes of the response.
    /// </summary>
    private static Task<HttpResponseMessage> Admin(RunningServer server, HttpMethod method, string path, string? body = null) =>
        server.SendAsync(method, path, body, RunningServer.AdminKeyValue);

    /// <summary>
    /// Supplies the formatter with one set of default options. OnChange registers nothing and
    /// returns null, so no change is ever reported.
    /// </summary>
    private sealed class Monitor : IOptionsMonitor<SimpleConsoleFormatterOptions>
    {
        public SimpleConsoleFormatterOptions CurrentValue { get; } = new();
        public SimpleConsoleFormatterOptions Get(string? name) => CurrentValue;
        public IDisposable? OnChange(Action<SimpleConsoleFormatterOptions, string?> listener) => null;
    }
}
