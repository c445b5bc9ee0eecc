/*
 * Drives VerifiedRuns directly, without a server, through its two steps: AdmitAsync checks a run
 * and its ticket, and SubmitAsync writes the outcome once a replay would have confirmed it.
 * TicketBoard puts the service, the tickets and the stores on one manual clock, so expiry and
 * arrival time are set by the test. A ticket is issued first, Played then moves the clock on by
 * the run's length and gives the run the ticket's seed, and only then is the run sent. Where a
 * resend can be answered from what is stored, admission alone gives the answer.
 */
using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>
/// A board that ranks only ticketed runs, on every store: the checks before a replay, a ticket
/// backing one run (sent again, or further on, it is the same run), and bot-like runs held for an
/// operator. Runs are real recordings; the replay itself is the verifier's, so these hand the
/// claimed outcome on as what the replay produced.
/// </summary>
public class RunTicketTests
{
    private const string Scores = LeaderboardRules.ScoreLeaderboardKey;

    private static readonly Lazy<(RunRecording Plain, RunRecording Doubled)> Dev = new(() =>
    {
        // Tuple elements are evaluated from left to right, so Current is read at the miss, before
        // DoubleScore continues the same game.
        var game = new RunMaker("dev", seed: 21).PlayToMiss(score: 9);
        return (game.Current, game.DoubleScore().Current);
    });

    /// <summary>
    /// The same member but another game, so its recording still differs from Dev's once both carry
    /// the same ticket seed.
    /// </summary>
    private static readonly Lazy<RunRecording> OtherRun = new(() => new RunMaker("dev", seed: 22).PlayToMiss(score: 3).Current);

    /// <summary>Taps pressed the moment every overlap began: what a bot does.</summary>
    private static readonly TapTiming[] BotTaps = Enumerable.Range(1, 40).Select(i => new TapTiming(i * 40, true, 0, 12, 30)).ToArray();

    public static IEnumerable<string> Refusals => Cases.Keys;

    /// <summary>
    /// Make returns the run and ticket to send, having spoiled one thing and kept the rest in
    /// order, so that the expected refusal is the one that answers. The recordings' own seeds are
    /// replaced by the ticket's, except where the seed or the missing ticket is the point.
    /// </summary>
    private static readonly Dictionary<string, (Func<TicketBoard, (RunRecording Run, string? Ticket)> Make, RunRefusal Refusal, int Status)> Cases = new()
    {
        ["no ticket"] = (b => (b.Played(Dev.Value.Plain, 0), null), RunRefusal.NoTicket, 403),
        ["a forged ticket"] = (b =>
        {
            // Replaces the last four characters of the token. The choice between two endings
            // ensures a change: a token already ending in "AAAA" gets "BBBB".
            var t = b.Issue();
            return (b.Played(Dev.Value.Plain, t.Seed), t.Token[..^4] + (t.Token.EndsWith("AAAA") ? "BBBB" : "AAAA"));
        }, RunRefusal.TicketNotIssued, 403),
        ["another service's ticket"] = (b =>
        {
            // Member, board, lifetime and clock are those of a good ticket; only the secret
            // differs from the board's.
            var t = new RunTickets([new byte[32]], TimeSpan.FromDays(7), b.Clock).Issue("dev", Scores);
            return (b.Played(Dev.Value.Plain, t.Seed), t.Token);
        }, RunRefusal.TicketNotIssued, 403),
        ["another member's ticket"] = (b =>
        {
            var t = b.Issue("thief");
            return (b.Played(Dev.Value.Plain, t.Seed), t.Token);
        }, RunRefusal.TicketNotIssued, 403),
        ["another board's ticket"] = (b =>
        {
            // The ticket is issued for "weekly", while the run is sent to the score board.
            var t = b.Issue(board: "weekly");
            return (b.Played(Dev.Value.Plain, t.Seed), t.Token);
        }, RunRefusal.TicketNotIssued, 403),
        ["another seed than the ticket's"] = (b =>
        {
            var t = b.Issue();
            return (b.Played(Dev.Value.Plain, t.Seed + 1), t.Token);
        }, RunRefusal.TicketOtherSeed, 403),
        ["an expired ticket"] = (b =>
        {
            var t = b.Issue();
            // One millisecond past the seven days that TicketBoard gives its tickets, so the case
            // depends on that lifetime.
            b.Clock.Advance(TimeSpan.FromDays(7) + TimeSpan.FromMilliseconds(1));
            return (Dev.Value.Plain with { Seed = t.Seed }, t.Token);
        }, RunRefusal.TicketExpired, 403),
        ["sent sooner than the run lasts"] = (b =>
        {
            var t = b.Issue();
            var run = Dev.Value.Plain with { Seed = t.Seed };
            // Stops a tenth of a second short of the earliest arrival allowed. If a run lasted 20
            // seconds with a slack of 2, it could arrive after 18, and the clock would stand at
            // 17.9.
            b.Clock.Advance(TimeSpan.FromSeconds(Seconds(run) - RunRules.ArrivalSlackSeconds(Seconds(run)) - 0.1));
            return (run, t.Token);
        }, RunRefusal.TooFast, 422),
    };

    [Theory]
    [StoreCases("memory", nameof(Refusals))]
    [StoreCases("sqlite", nameof(Refusals))]
    [StoreCases("redis", nameof(Refusals))]
    public async Task A_run_whose_ticket_does_not_hold_is_refused_before_any_replay(string store, string name)
    {
        await using var board = new TicketBoard(store);
        var (make, refusal, status) = Cases[name];
        var (run, ticket) = make(board);

        var admission = await board.Runs.AdmitAsync(Scores, run, ticket, RunCodec.Encode(run));

        Assert.Equal((refusal, status), (admission.Refusal, VerifiedRuns.StatusOf(admission.Refusal)));
        // The text is left open, but a refused player must be told something.
        Assert.False(string.IsNullOrEmpty(admission.Message));
        Assert.Empty(await board.Service.GetTopAsync(Scores, 100));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_ticket_backs_one_run_sent_again_or_further_on_and_no_other(string store)
    {
        await using var board = new TicketBoard(store);
        var ticket = board.Issue();
        var plain = board.Played(Dev.Value.Plain, ticket.Seed);
        var ranked = await board.SendAsync(plain, ticket.Token);
        // No taps are passed, so the review has no hits to judge and the run is ranked, not held.
        Assert.Equal((RunRefusal.None, false, plain.Outcome.Score), (ranked.Refusal, ranked.Held, ranked.Outcome.Standing.Score));

        // The same recording again (an answer that never arrived): its answer, without a replay.
        var again = await board.Runs.AdmitAsync(Scores, plain, ticket.Token, RunCodec.Encode(plain));
        // NeedsReplay is false and Answer is filled: the stored result comes back, with the score
        // and rank it earned.
        Assert.Equal((false, RunRefusal.None, plain.Outcome.Score, 1), (again.NeedsReplay, again.Refusal, again.Answer!.Value.RunScore, again.Answer.Value.Outcome.Standing.Rank));

        // The same run further on, its doubling, is backed by the same ticket; once.
        var doubled = Dev.Value.Doubled with { Seed = ticket.Seed };
        // The seed is set by hand and not through Played, so the clock stays where the plain run
        // left it; the few steps the doubling adds must still be admitted.
        var twice = await board.SendAsync(doubled, ticket.Token);
        Assert.Equal((RunRefusal.None, 2 * plain.Outcome.Score), (twice.Refusal, twice.Outcome.Standing.Score));
        var doubledAgain = await board.Runs.AdmitAsync(Scores, doubled, ticket.Token, RunCodec.Encode(doubled));
        // Sending the doubled run again repeats its answer and does not double a second time.
        Assert.Equal((false, 2 * plain.Outcome.Score), (doubledAgain.NeedsReplay, doubledAgain.Answer!.Value.Outcome.Standing.Score));

        // Another run on it, even one played on the ticket's seed, is not.
        var other = board.Played(OtherRun.Value, ticket.Seed);
        // The seed is right and the time has passed, so the only thing against this run is that
        // the ticket already backs another.
        var refused = await board.Runs.AdmitAsync(Scores, other, ticket.Token, RunCodec.Encode(other));
        Assert.Equal((RunRefusal.TicketUsed, 409), (refused.Refusal, VerifiedRuns.StatusOf(refused.Refusal)));
        Assert.Equal(new[] { ("dev", 2 * plain.Outcome.Score) }, (await board.Service.GetTopAsync(Scores, 100)).Select(e => (e.Member, e.Score)));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Two_sends_of_one_ticket_racing_each_other_rank_one_run(string store)
    {
        await using var board = new TicketBoard(store);
        var ticket = board.Issue();
        var plain = board.Played(Dev.Value.Plain, ticket.Seed);
        var other = board.Played(OtherRun.Value, ticket.Seed);
        var first = await board.Runs.AdmitAsync(Scores, plain, ticket.Token, RunCodec.Encode(plain));
        var second = await board.Runs.AdmitAsync(Scores, other, ticket.Token, RunCodec.Encode(other));
        // Both are admitted before either is submitted, so admission does not use the ticket up.
        // The decision has to fall in the write.
        Assert.True(first.NeedsReplay && second.NeedsReplay);

        var outcomes = await Task.WhenAll(
            board.Runs.SubmitAsync(first, plain.Outcome, [], RunCodec.Encode(plain)).AsTask(),
            board.Runs.SubmitAsync(second, other.Outcome, [], RunCodec.Encode(other)).AsTask());

        // Which of the two wins is left open; what counts is one ranked, one refused as
        // TicketUsed, and a single entry on the board.
        Assert.Single(outcomes, o => o.Refusal == RunRefusal.None);
        Assert.Single(outcomes, o => o.Refusal == RunRefusal.TicketUsed);
        Assert.Single(await board.Service.GetTopAsync(Scores, 100));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_bot_like_run_is_held_off_the_board_until_an_operator_says_yes_or_no(string store)
    {
        await using var board = new TicketBoard(store);
        var ticket = board.Issue();
        var run = board.Played(Dev.Value.Plain, ticket.Seed);
        var held = await board.SendAsync(run, ticket.Token, BotTaps);
        // A held run is no refusal: RunScore tells what it came to, while rank 0 shows that it has
        // no place on the board.
        Assert.Equal((RunRefusal.None, true, run.Outcome.Score, 0), (held.Refusal, held.Held, held.RunScore, held.Outcome.Standing.Rank));
        Assert.Empty(await board.Service.GetTopAsync(Scores, 100));
        var pending = await board.Runs.GetHeldAsync(Scores, "dev");
        Assert.Equal(run.Outcome.Score, pending!.Score);
        Assert.NotEmpty(pending.Reasons);
        var resent = await board.Runs.AdmitAsync(Scores, run, ticket.Token, RunCodec.Encode(run));
        // A resend while the run waits is answered as held again, without another replay.
        Assert.True(resent.Answer!.Value.Held);

        var approved = await board.Runs.ApproveAsync(Scores, "dev");
        Assert.Equal(run.Outcome.Score, approved!.Value.Outcome.Standing.Score);
        Assert.Equal(new[] { ("dev", 1, run.Outcome.Score) }, (await board.Service.GetTopAsync(Scores, 100)).Select(e => (e.Member, e.Rank, e.Score)));
        // Approval moves the recording along with the score, so the best run can be fetched like
        // any other.
        Assert.Equal(RunCodec.Encode(run), (await board.Players.GetBestRunAsync(Scores, "dev"))!.Recording);
        Assert.Null(await board.Runs.GetHeldAsync(Scores, "dev"));
        // The first approval took the run out of the held list, so a second finds nothing and
        // returns null.
        Assert.Null(await board.Runs.ApproveAsync(Scores, "dev"));

        // A higher bot-like run on a new ticket: held, then turned down, and refused when it comes again.
        var next = board.Issue();
        var doubled = board.Played(Dev.Value.Doubled, next.Seed);
        Assert.True((await board.SendAsync(doubled, next.Token, BotTaps)).Held);
        Assert.Equal(doubled.Outcome.Score, (await board.Runs.RejectAsync(Scores, "dev"))!.Score);
        // The rejection is remembered for this ticket and run, so sending it again does not bring
        // it back for review. The approved score still stands, although the rejected one was
        // higher.
        var refused = await board.Runs.AdmitAsync(Scores, doubled, next.Token, RunCodec.Encode(doubled));
        Assert.Equal(RunRefusal.RejectedOnReview, refused.Refusal);
        Assert.Equal(run.Outcome.Score, (await board.Service.GetMemberAsync(Scores, "dev")).Score);
    }

    private static double Seconds(RunRecording run) => run.Outcome.Steps * (double)run.Step;

    /// <summary>A board with tickets and review on a store of each kind, and the clock both read.</summary>
    private sealed class TicketBoard : IAsyncDisposable
    {
        private readonly StoreScope scope;
        private readonly PlayerStoreScope players;

        public TicketBoard(string kind)
        {
            scope = new StoreScope(kind);
            players = new PlayerStoreScope(kind);
            // Defines "weekly" beside the score board; it is the board that the wrong-board case
            // asks a ticket for.
            Service = new LeaderboardService(scope.Store, [new LeaderboardDefinition("weekly", ScoreKeeping.Latest)]);
            Tickets = new RunTickets([RunTickets.DeriveSecret("a test service's session key, 32+ chars"u8.ToArray())], TimeSpan.FromDays(7), Clock);
            Runs = new VerifiedRuns(Service, players.Store, new RunRules
            {
                Tickets = Tickets, RanksOnlyTicketed = _ => true, Review = true, FixedStepOnly = true, MaxGameSeconds = 1800,
            }, Clock);
        }

        /// <summary>
        /// Set by its initializer, which runs before the constructor body, so Tickets and Runs both
        /// receive this one clock.
        /// </summary>
        public ManualClock Clock { get; } = new();
        public LeaderboardService Service { get; }
        public RunTickets Tickets { get; }
        public VerifiedRuns Runs { get; }
        public IPlayerStore Players => players.Store;

        public IssuedTicket Issue(string member = "dev", string board = Scores) => Tickets.Issue(member, board);

        /// <summary>The run as played on <paramref name="seed"/>, the wall clock moved on by its length.</summary>
        public RunRecording Played(RunRecording run, ulong seed)
        {
            // Without this the run would arrive sooner than it could have been played and be
            // refused as TooFast. A run of 2,400 steps at 1/120 s moves the clock on 20 seconds.
            // Call it after Issue, since time that passed before the ticket does not count.
            Clock.Advance(TimeSpan.FromSeconds(Seconds(run)));
            return run with { Seed = seed };
        }

        public async Task<RunSubmission> SendAsync(RunRecording run, string ticket, TapTiming[]? taps = null)
        {
            byte[] bytes = RunCodec.Encode(run);
            var admission = await Runs.AdmitAsync(Scores, run, ticket, bytes);
            // Only for runs expected to pass admission as new. A refusal or a stored answer fails
            // here with its message, which is why resends call AdmitAsync themselves.
            Assert.True(admission.NeedsReplay, admission.Message);
            return await Runs.SubmitAsync(admission, run.Outcome, taps ?? [], bytes);
        }

        public async ValueTask DisposeAsync()
        {
            await players.DisposeAsync();
            await scope.DisposeAsync();
        }
    }
}
