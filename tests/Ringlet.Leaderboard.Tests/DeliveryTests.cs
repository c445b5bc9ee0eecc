using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;
using static Ringlet.Leaderboard.Tests.StandInService;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The game's networked client with its outbox: what the service does not acknowledge is sent again, across launches.</summary>
public sealed class DeliveryTests : IDisposable
{
    private const string Board = "19334";
    private const string RunsPath = "POST v1/leaderboards/19334/runs";

    /// <summary>
    /// Playing a run to its end is done once, on first use, and the recording is shared by the
    /// tests; a test that needs a changed run makes a copy with "with".
    /// </summary>
    private static readonly Lazy<RunRecording> Played = new(() => new RunMaker("device-a", seed: 41).PlayToMiss(score: 5).Current);

    private readonly MainThreadQueue queue = new();
    private readonly FakeTimeProvider clock = new();
    private readonly LockedLog log = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own and no kept
    /// run leaks into the next case.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The run the client is handed when it asks what stands behind a score. The callback in Client
    /// reads this field at each call, so a test can change it after the client is built.
    /// </summary>
    private RunRecording behind = Played.Value;

    /// <summary>
    /// Calling this twice in one test stands for two launches: the outbox object is new, but it
    /// reads the same folder, and the identity stays "device-a".
    /// </summary>
    private (HttpLeaderboardClient Client, RunOutbox Outbox) Client(Uri url)
    {
        var outbox = new RunOutbox(dataDir, log, clock);
        var client = new HttpLeaderboardClient(url, queue, TimeSpan.FromSeconds(5), new InstallIdentity("device-a", RunningServer.SecretFor("device-a")),
            () => Task.FromResult<RunRecording?>(behind), outbox);
        return (client, outbox);
    }

    /// <summary>
    /// The kept runs as they lie on disk, one file each; none when the outbox has not made its
    /// folder yet.
    /// </summary>
    private string[] Kept() => Directory.Exists(Path.Combine(dataDir, RunOutbox.FolderName))
        ? Directory.GetFiles(Path.Combine(dataDir, RunOutbox.FolderName), "*.run") : [];

    /// <summary>
    /// Goes through three launches: one with the service up to collect tickets, one with it down
    /// that keeps the run, and one with it up again that delivers it. The server takes ticketed
    /// runs only and accepts nothing unverified, so the run has to arrive with its ticket and a
    /// replay that holds.
    /// </summary>
    [Fact]
    public async Task A_ranked_best_played_while_the_service_is_down_reaches_the_board_at_the_next_launch()
    {
        var serverClock = new ManualClock();
        await using var server = await RunningServer.StartAsync("sqlite", serverClock, settings: ["--Leaderboard:AcceptUnverified=false", "--Leaderboard:TicketedRunsOnly=true"]);
        // The session started: tickets in hand while the service answers.
        var (first, _) = Client(server.BaseUrl);
        var pool = new TicketPool((n, ct) => first.FetchTicketsAsync(Board, n, ct), log, clock);
        using (first)
        {
            first.UseTickets(pool);
            first.Start();
            // The pool must be full before this client is disposed, because the run below draws
            // its ticket from it with no service to ask.
            await Until(() => pool.InHand == TicketPool.Ahead && pool.Idle);
        }
        var run = new RunMaker("device-a", seed: 42, pool).PlayToMiss(score: 5).Current;
        Assert.NotEqual("", run.Ticket);
        // The server has its own clock, apart from the one the client's outbox waits on, so each
        // side is moved separately.
        serverClock.Advance(TimeSpan.FromMinutes(1)); // the run took its time, as a person plays it

        var (down, outbox) = Client(ClosedPort());
        using (down)
        {
            // The game's chain stops at its session, so it never submits; its run store hands the best on.
            Assert.False(MainThread.Await<LeaderboardResponse>(queue, cb => down.StartGuestSession("Player23", cb)).Success);
            down.KeepBest(Board, run);
            down.Start();
            // Lets the outbox come to rest before the clock moves, so that the grace period is
            // passed in one step and exactly one try is counted.
            await Until(() => outbox.Idle);
            clock.Advance(HttpLeaderboardClient.OwnSubmissionGrace);
            await Until(() => outbox.Pending is [{ Tries: 1, Sending: false }]);
            Assert.Equal(BoardNotice.WaitingToBeSent, down.Notice);
        }
        // The client is disposed by now, so the run has outlived it as a file.
        Assert.Single(Kept());

        var (up, _) = Client(server.BaseUrl);
        using (up)
        {
            // Asked before Start, so the notice comes from what the new outbox found on disk and
            // not from a fresh attempt to send.
            Assert.Equal(BoardNotice.WaitingToBeSent, up.Notice);
            up.Start();
            await Until(() => Kept().Length == 0 && up.Notice == BoardNotice.None);
        }
        // Member, rank and score as the server itself holds them: delivery is judged on the board
        // and not by the client's word.
        Assert.Equal(("device-a", 1, run.Outcome.Score), await server.MemberAsync("device-a"));
        Assert.DoesNotContain(log.Errors, l => l.Contains("refused"));
    }

    /// <summary>
    /// The two flags are never both true. 200 and 202 settle the run, 503 and 429 keep it because a
    /// later try may succeed, and 403 and 422 drop it because the same run would be refused again.
    /// </summary>
    public static TheoryData<int, string, bool, bool, BoardNotice> Answers => new()
    {
        // status, body, kept for later, the game's answer a success, what the leaderboard screen says
        { 200, """{"member": "device-a", "rank": 1, "score": 5, "updated": true, "runScore": 5}""", false, true, BoardNotice.None },
        { 202, """{"member": "device-a", "runScore": 5, "review": "pending"}""", false, true, BoardNotice.PendingReview },
        { 503, """{"status": 503, "detail": "every replay worker is busy"}""", true, false, BoardNotice.WaitingToBeSent },
        { 429, """{"status": 429, "detail": "Too many submissions for this member; try again in a minute."}""", true, false, BoardNotice.WaitingToBeSent },
        { 403, """{"status": 403, "detail": "the run's ticket has expired"}""", false, false, BoardNotice.NotRanked },
        { 422, """{"status": 422, "detail": "the replay comes to another outcome"}""", false, false, BoardNotice.NotRanked },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task What_the_service_answers_decides_whether_the_run_is_sent_again(int status, string body, bool kept, bool success, BoardNotice notice)
    {
        await using var stand = await StandInService.StartAsync();
        stand.Queue(RunsPath, new Canned(status, body, status == 429 ? 60 : null));
        var (client, outbox) = Client(stand.BaseUrl);
        using var _ = client;
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);

        // The call carries just the score; the recording sent with it comes from the behind field,
        // which is the same run and so has the same score.
        var answer = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", Played.Value.Outcome.Score, Board, cb));

        Assert.Equal((success, status), (answer.Success, answer.StatusCode));
        // The folder and the outbox's own list must tell the same story, or the next launch would
        // send something other than what this one reports.
        Assert.Equal(kept ? 1 : 0, Kept().Length);
        Assert.Equal(kept ? 1 : 0, outbox.Pending.Count);
        Assert.Equal(notice, client.Notice);
        // A refusal is logged when the run is neither taken nor kept, which among the rows is 403
        // and 422.
        Assert.Equal(!kept && !success, log.Errors.Any(l => l.Contains("refused the run of score 5")));
    }

    /// <summary>
    /// The run in behind was played without a ticket pool. When tickets are issued it must not be
    /// sent at all; when the ticket route answers 404 it goes out as usual.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // an older service without tickets takes runs as before
    public async Task A_run_without_a_ticket_stays_on_this_device_while_the_service_issues_tickets(bool issued)
    {
        await using var stand = await StandInService.StartAsync();
        stand.Queue("POST v1/leaderboards/19334/tickets", issued
            ? new Canned(200, """{"tickets": [{"ticket": "v1.9.1.a.mac", "seed": "9", "issuedAt": "2026-01-01T12:00:00Z", "expiresAt": "2026-01-08T12:00:00Z"}]}""")
            : new Canned(404, """{"status": 404, "detail": "not found"}"""));
        var (client, outbox) = Client(stand.BaseUrl);
        using var _ = client;
        var pool = new TicketPool((n, ct) => client.FetchTicketsAsync(Board, n, ct), log, clock);
        client.UseTickets(pool);
        client.Start();
        // The client has to know whether the service issues tickets before the score is submitted,
        // since that decides which way the submission goes.
        await Until(() => pool.Idle && pool.Supply != TicketSupply.Unknown);
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);

        client.KeepBest(Board, behind); // the game over, as the run store hands it on
        var answer = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", behind.Outcome.Score, Board, cb));

        Assert.Equal(!issued, answer.Success);
        Assert.Equal(issued ? 0 : 1, stand.Requests.Count(r => r == RunsPath));
        // Empty in both cases, for different reasons: the run without a ticket is not stored for
        // later, and the one sent to the older service was acknowledged.
        Assert.Empty(outbox.Pending);
        if (!issued) return;
        Assert.Contains("had no ticket", answer.ErrorMessage);
        // The same run with a ticket is now sent, which shows that the missing ticket alone held
        // it back. The count below is 1 because the first attempt made no request.
        behind = Played.Value with { Ticket = "v1.9.1.a.mac" };
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", behind.Outcome.Score, Board, cb)).Success);
        Assert.Equal(1, stand.Requests.Count(r => r == RunsPath));
    }

    [Fact]
    public async Task The_members_answer_tells_when_the_own_best_is_held_for_review()
    {
        await using var stand = await StandInService.StartAsync();
        const string member = "GET v1/leaderboards/19334/members/device-a";
        // The answers are queued for the same route and given out in order. The first has rank 0
        // but a pending entry, which raises the review notice; the second has none, which clears
        // it.
        stand.Queue(member, new Canned(200, """{"member": "device-a", "rank": 0, "score": 0, "pending": {"score": 300, "review": "pending"}}"""));
        stand.Queue(member, new Canned(200, """{"member": "device-a", "rank": 4, "score": 300}"""));
        var (client, _) = Client(stand.BaseUrl);
        using var __ = client;

        var held = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank(Board, "device-a", cb));
        Assert.Equal((true, 0, 0, BoardNotice.PendingReview), (held.Success, held.Rank, held.Score, client.Notice));
        var ranked = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank(Board, "device-a", cb));
        Assert.Equal((4, 300, BoardNotice.None), (ranked.Rank, ranked.Score, client.Notice));
    }

    /// <summary>
    /// Of the seven entries two survive. The others fall out for a space in the ticket, a negative
    /// seed, an expiry before the issue time, a ticket that is a number and an entry that is no
    /// object; none of them spoils the rest of the answer.
    /// </summary>
    [Fact]
    public async Task Tickets_are_read_as_outside_input_and_the_ones_that_cannot_be_used_are_left_out()
    {
        await using var stand = await StandInService.StartAsync();
        const string tickets = "POST v1/leaderboards/19334/tickets";
        stand.Queue(tickets, new Canned(200, """
            {"tickets": [
              {"ticket": "v1.42.1.a.mac", "seed": "42", "issuedAt": "2026-01-01T12:00:00Z", "expiresAt": "2026-01-08T12:00:00Z"},
              {"ticket": "v1.18446744073709551615.1.b.mac", "seed": "18446744073709551615", "issuedAt": "2026-01-01T12:00:00+00:00", "expiresAt": "2026-01-01T12:30:00+00:00"},
              {"ticket": "with space", "seed": "1", "issuedAt": "2026-01-01T12:00:00Z", "expiresAt": "2026-01-08T12:00:00Z"},
              {"ticket": "v1.x", "seed": "-1", "issuedAt": "2026-01-01T12:00:00Z", "expiresAt": "2026-01-08T12:00:00Z"},
              {"ticket": "v1.y", "seed": "7", "issuedAt": "2026-01-08T12:00:00Z", "expiresAt": "2026-01-01T12:00:00Z"},
              {"ticket": 5, "seed": "7", "issuedAt": "2026-01-01T12:00:00Z", "expiresAt": "2026-01-08T12:00:00Z"},
              "not an object"
            ]}
            """));
        stand.Queue(tickets, new Canned(404, """{"status": 404, "detail": "not found"}"""));
        var (client, _) = Client(stand.BaseUrl);
        using var __ = client;

        var fetched = await client.FetchTicketsAsync(Board, 3, CancellationToken.None);
        Assert.Equal(200, fetched.Status);
        // A ticket's lifetime is the span between its two times: 1 to 8 January gives 7 days,
        // 12:00 to 12:30 gives 30 minutes. The second seed is the largest a ulong holds.
        Assert.Equal(
            new[] { new IssuedTicket("v1.42.1.a.mac", 42, TimeSpan.FromDays(7)), new IssuedTicket("v1.18446744073709551615.1.b.mac", ulong.MaxValue, TimeSpan.FromMinutes(30)) },
            fetched.Tickets);
        Assert.Equal(404, (await client.FetchTicketsAsync(Board, 3, CancellationToken.None)).Status);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener is closed on return, after the address
    /// was read, so a connection to it finds nobody listening.
    /// </summary>
    private static Uri ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
    }

    /// <summary>
    /// Polls against real time, not the fake clock, so a condition that never comes true fails the
    /// test after 20 seconds instead of hanging it.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "it never came to pass");
            await Task.Delay(5);
        }
    }
}
