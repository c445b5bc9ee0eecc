/*
 * Drives the game's HTTP client through its callbacks and checks the success flag, status and
 * message each answer carries. Some tests run it against a real leaderboard server, with a manual
 * clock where a session must expire. Others put a bare TCP listener or a closed port in the
 * server's place, to get silence, a fixed error answer or no connection. Answers are delivered
 * through the shared queue, so a test has to wait by way of MainThread.Await or drain the queue
 * itself.
 */
using System.Net;
using System.Net.Sockets;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The game's HTTP client against the real server; answers come only through the main-thread queue.</summary>
public class HttpLeaderboardClientTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no callback left over from one
    /// test can run in another.
    /// </summary>
    private readonly MainThreadQueue queue = new();

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task The_game_submits_a_new_best_and_finds_it_in_the_list(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        using var client = ClientOf(server, "device-a");
        using var other = ClientOf(server, "device-b");

        var session = MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb));
        Assert.True(session.Success);
        Assert.Equal(200, session.StatusCode);
        var submit = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", 31, "19334", cb));
        Assert.True(submit.Success);
        // Both guests call themselves Player23, yet the list below tells them apart by the member
        // in each client's install identity.
        MainThread.Await<LeaderboardResponse>(queue, cb => other.StartGuestSession("Player23", cb));
        MainThread.Await<LeaderboardResponse>(queue, cb => other.SubmitScore("device-b", 45, "19334", cb));

        var list = MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 100, cb));
        Assert.True(list.Success);
        // The higher score ranks first whatever the order of submission: 45 came second but takes
        // rank 1, and 31 moves to rank 2.
        Assert.Equal(new[] { new LeaderboardEntry("device-b", 1, 45), new LeaderboardEntry("device-a", 2, 31) }, list.Items);
        var rank = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19334", "device-a", cb));
        Assert.Equal((true, 200, "device-a", 2, 31), (rank.Success, rank.StatusCode, rank.MemberId, rank.Rank, rank.Score));
    }

    /// <summary>
    /// The secret is derived from the member name, so a member presents the same one in whichever
    /// client is made for it.
    /// </summary>
    private HttpLeaderboardClient ClientOf(RunningServer server, string member) =>
        new(server.BaseUrl, queue, install: new InstallIdentity(member, RunningServer.SecretFor(member)));

    [Fact]
    public async Task A_member_without_an_entry_answers_200_with_rank_0_and_score_0()
    {
        await using var server = await RunningServer.StartAsync("sqlite");
        using var client = new HttpLeaderboardClient(server.BaseUrl, queue);
        // No session is started first: reading a rank works without one, and a missing entry is a
        // success with zeros, not a 404.
        var rank = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19335", "shouldReset", cb));
        Assert.Equal((true, 200, 0, 0), (rank.Success, rank.StatusCode, rank.Rank, rank.Score));
    }

    [Fact]
    public async Task An_expired_session_is_renewed_on_the_way()
    {
        var clock = new ManualClock();
        await using var server = await RunningServer.StartAsync("sqlite", clock);
        using var client = ClientOf(server, "device-a");
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);
        // Only the server runs on this clock, so its session is expired at once, without waiting.
        // The next submit must succeed although the test never asks for a new session.
        clock.Advance(TimeSpan.FromHours(3));
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", 12, "19334", cb)).Success);
        Assert.Equal(("device-a", 1, 12), await server.MemberAsync("device-a"));
    }

    [Fact]
    public async Task The_services_refusals_arrive_as_failures_with_its_status_and_message()
    {
        await using var server = await RunningServer.StartAsync("sqlite");
        using var client = new HttpLeaderboardClient(server.BaseUrl, queue);

        // Sent before any session exists, so it must fail with 401; the order matters, as the next
        // call starts one.
        var noSession = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", 1, "19334", cb));
        Assert.Equal((false, 401), (noSession.Success, noSession.StatusCode));

        MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb));
        var reset = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("shouldReset", 1, "19335", cb));
        Assert.Equal((false, 403, "leaderboard 19335 is written by operators only"), (reset.Success, reset.StatusCode, reset.ErrorMessage));
        var unknown = MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("nope", 100, cb));
        Assert.Equal((false, 404), (unknown.Success, unknown.StatusCode));
        // A failed list still carries an empty collection, so callers can loop over it without a
        // null check.
        Assert.Empty(unknown.Items);
        var badMember = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19334", "two words", cb));
        Assert.Equal((false, 400), (badMember.Success, badMember.StatusCode));
        // Read directly from the server, past the client, to show that the refused write left no
        // entry: rank 0 and score 0.
        Assert.Equal(("shouldReset", 0, 0), await server.MemberAsync("shouldReset", "19335"));
    }

    [Fact]
    public void A_service_that_never_answers_times_out_as_a_failure()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<Socket>();
        // Accepts connections and never writes to them. The list keeps the sockets referenced and
        // open, since a closed one would end the request as a connection error rather than a
        // timeout. Stopping the listener makes the pending accept throw, which ends the loop.
        _ = Task.Run(async () => { while (true) { try { accepted.Add(await silent.AcceptSocketAsync()); } catch { return; } } });
        using var client = new HttpLeaderboardClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), queue, TimeSpan.FromMilliseconds(300));

        var rank = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19334", "device-a", cb));
        Assert.False(rank.Success);
        // Status 0 means that no HTTP answer arrived at all; the 300 ms limit given above shows up
        // in the message as 0.3 s.
        Assert.Equal(0, rank.StatusCode);
        Assert.Contains("did not answer within 0.3 s", rank.ErrorMessage);
        var session = MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb));
        Assert.False(session.Success);
        silent.Stop();
        foreach (var socket in accepted) socket.Dispose();
    }

    /// <summary>
    /// The rows fix the order in which a message is chosen: a non-empty "detail", then "error",
    /// then a general text with the status. The third row has an empty "detail", so "the old text"
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("application/problem+json", """{"type": "about:blank", "title": "Bad Request", "status": 400, "detail": "the new text"}""", "the new text")]
    [InlineData("application/json", """{"error": "the old text"}""", "the old text")]
    [InlineData("application/problem+json", """{"title": "Bad Request", "detail": "", "error": "the old text"}""", "the old text")]
    [InlineData("text/plain", "Bad Request", "the leaderboard service answered 400")]
    public async Task An_error_answer_gives_its_message_from_problem_details_or_the_older_error_field(string type, string body, string message)
    {
        using var canned = new TcpListener(IPAddress.Loopback, 0);
        canned.Start();
        var serving = Task.Run(async () =>
        {
            using var socket = await canned.AcceptSocketAsync();
            var buffer = new byte[8192];
            int read = 0;
            // TCP may deliver the request in pieces, so reading goes on until the blank line that
            // ends the headers; a GET has no body to wait for after it.
            while (!System.Text.Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n"))
                read += await socket.ReceiveAsync(buffer.AsMemory(read));
            byte[] content = System.Text.Encoding.UTF8.GetBytes(body);
            // The length is counted in UTF-8 bytes, not characters, so that the client knows where
            // the body ends.
            await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 400 Bad Request\r\nContent-Type: {type}\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n"));
            await socket.SendAsync(content);
        });
        using var client = new HttpLeaderboardClient(new Uri($"http://127.0.0.1:{((IPEndPoint)canned.LocalEndpoint).Port}/"), queue);
        var rank = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19334", "device-a", cb));
        Assert.Equal((false, 400, message), (rank.Success, rank.StatusCode, rank.ErrorMessage));
        // Awaiting the task brings any exception from the canned server into the test.
        await serving;
    }

    [Fact]
    public void A_stopped_service_answers_failure_without_throwing()
    {
        int port;
        // The port was free a moment ago and is closed again, so connecting is refused at once
        // instead of timing out.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        using var client = new HttpLeaderboardClient(new Uri($"http://127.0.0.1:{port}/"), queue);
        var session = MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb));
        Assert.Equal((false, 0), (session.Success, session.StatusCode));
        Assert.StartsWith("the leaderboard service cannot be reached", session.ErrorMessage);
        var list = MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 100, cb));
        Assert.False(list.Success);
    }

    [Fact]
    public void Closing_the_client_answers_every_call_as_a_failure()
    {
        // Nothing accepts here, but the system still completes the connection from the listen
        // backlog, so the request stays unanswered until the client is closed.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var client = new HttpLeaderboardClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), queue);
        MemberRankResponse? pending = null;
        // Called directly, because MainThread.Await would wait for the answer and the call has to
        // be still pending when the client is disposed.
        client.GetMemberRank("19334", "device-a", r => pending = r);
        // Gives the request time to get under way before the client is closed.
        Thread.Sleep(50);
        client.Dispose();
        // A call made after Dispose must still reach its callback as a failure, not throw.
        var after = MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 10, cb));
        Assert.False(after.Success);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The callback runs only when the queue is drained, so the test drains it while waiting;
        // the 5 s deadline turns a lost answer into a failed assertion instead of a hang.
        while (pending == null && DateTime.UtcNow < deadline) { Thread.Sleep(5); queue.Drain(); }
        Assert.NotNull(pending);
        Assert.False(pending!.Success);
        silent.Stop();
    }
}
