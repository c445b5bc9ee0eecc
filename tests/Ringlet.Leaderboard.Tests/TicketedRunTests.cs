/*
 * Plays whole runs with RunMaker and posts them to a running server, to check how tickets,
 * replays, held runs and refusals work over HTTP. The usual path is a session token, a ticket from
 * TicketsAsync, a run played with that ticket in a Hand, a clock advance long enough for the run,
 * and then the post. Skipping the advance gets a run refused as not played in real time, which
 * would hide the reason a test is after. Two tests also occupy the only replay worker, so that a
 * request needing a replay gives itself away with a 503.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Ringlet.Leaderboard.Core;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>
/// The shared board as players meet it: tickets from the service, runs played on them through the
/// real game and played again by the service, bot-like runs held until an operator decides, and
/// the refusals that need no replay answered without one.
/// </summary>
public class TicketedRunTests
{
    /// <summary>
    /// Starts a server that takes only verified runs on tickets. It reads the time from the given
    /// clock, so the test decides how long a run seems to have taken.
    /// </summary>
    private static Task<RunningServer> Ticketed(string store, ManualClock clock, params string[] more) =>
        RunningServer.StartAsync(store, clock, settings: ["--Leaderboard:AcceptUnverified=false", "--Leaderboard:TicketedRunsOnly=true", .. more]);

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_run_on_a_ticket_ranks_once_it_has_taken_its_own_time_and_the_ticket_backs_no_other_run(string store)
    {
        var clock = new ManualClock();
        await using var server = await Ticketed(store, clock);
        string token = await server.SessionForAsync("dev");
        // Without a count the request has no body, and the service hands out 3 tickets.
        var tickets = await TicketsAsync(server, token, count: null);
        Assert.Equal(3, tickets.Count);
        Assert.Equal(5, (await TicketsAsync(server, token, count: 5)).Count);
        Assert.All(tickets, t =>
        {
            Assert.InRange(t.Token.Length, 1, RunTickets.MaxTokenLength);
            // The range '!' to '~' is printable ASCII without the space.
            Assert.All(t.Token, c => Assert.InRange(c, '!', '~'));
            Assert.Equal(TimeSpan.FromDays(7), t.ExpiresAt - t.IssuedAt);
            Assert.Equal(clock.GetUtcNow(), t.IssuedAt);
        });
        Assert.Equal(3, tickets.Select(t => t.Seed).Distinct().Count());

        var game = new RunMaker("dev", seed: 5, new Hand(tickets[0])).PlayToMiss(score: 25);
        var run = game.Current;
        // The run carries the ticket's seed and not the 5 given to RunMaker, which is what ties
        // the recording to its ticket.
        Assert.Equal((tickets[0].Token, tickets[0].Seed), (run.Ticket, run.Seed));

        // The clock has not moved since the ticket was issued, so no time has passed for a run
        // that takes many steps. This refusal must not use up the ticket, because the same bytes
        // are ranked further down.
        using (var tooSoon = await server.PostRunAsync(RunCodec.Encode(run), token))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, tooSoon.StatusCode);
            Assert.Contains("it was not played in real time", await InstallSessionTests.ErrorOf(tooSoon));
        }
        // Steps divided by steps per second is the run's length in seconds, and dividing as double
        // keeps the fraction. This is the shortest wait the test expects to be enough.
        clock.Advance(TimeSpan.FromSeconds(run.Outcome.Steps / (double)FixedStep.PerSecond));
        using (var ranked = await server.PostRunAsync(RunCodec.Encode(run), token))
        {
            Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
            Assert.Equal(run.Outcome.Score, (await RunningServer.JsonAsync(ranked)).GetProperty("score").GetInt32());
        }
        // Its answer was lost: the same bytes again get the same standing.
        using (var again = await server.PostRunAsync(RunCodec.Encode(run), token))
        {
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            var answer = await RunningServer.JsonAsync(again);
            // Rank and score are those of the first answer, but updated is false because nothing
            // changed this time.
            Assert.Equal((1, run.Outcome.Score, false), (answer.GetProperty("rank").GetInt32(), answer.GetProperty("score").GetInt32(), answer.GetProperty("updated").GetBoolean()));
        }

        // A new Hand offers the used ticket a second time, for a different run. The five minutes
        // rule out the real-time refusal, so the conflict can only come from the ticket.
        var replayed = new RunMaker("dev", seed: 6, new Hand(tickets[0])).PlayToMiss(score: 9).Current;
        clock.Advance(TimeSpan.FromMinutes(5));
        using (var reused = await server.PostRunAsync(RunCodec.Encode(replayed), token))
            await ProblemAssert.IsAsync(reused, HttpStatusCode.Conflict, VerifiedRuns.TicketUsedMessage);
        // Without a Hand the game has no ticket to take, and the run is refused on this board.
        var offline = new RunMaker("dev", seed: 7).PlayToMiss(score: 9).Current;
        using (var unticketed = await server.PostRunAsync(RunCodec.Encode(offline), token))
            await ProblemAssert.IsAsync(unticketed, HttpStatusCode.Forbidden, VerifiedRuns.NoTicketMessage("19334"));
        // The ticket is genuine and unused, but it was issued to another member's session.
        var theirs = (await TicketsAsync(server, await server.SessionForAsync("thief"), 1))[0];
        var onTheirs = new RunMaker("dev", seed: 8, new Hand(theirs)).PlayToMiss(score: 9).Current;
        using (var stolen = await server.PostRunAsync(RunCodec.Encode(onTheirs), token))
            await ProblemAssert.IsAsync(stolen, HttpStatusCode.Forbidden, VerifiedRuns.TicketNotIssuedMessage);
        // None of the refused runs left a trace on the board.
        Assert.Equal(new[] { ("dev", 1, run.Outcome.Score) }, await server.TopAsync());
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_bot_like_run_is_pending_for_its_member_off_the_lists_until_an_operator_approves_it(string store)
    {
        var clock = new ManualClock();
        // A fresh folder for each case, so the lines counted at the end come from this server
        // alone.
        string audit = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"), "audit.log");
        await using var server = await Ticketed(store, clock, $"--Leaderboard:AuditLog={audit}");
        string token = await server.SessionForAsync("bot");
        var ticket = (await TicketsAsync(server, token, 2))[0];
        // Autoplay presses the moment each overlap begins: a bot, and past 30 hits long enough to judge.
        var run = new RunMaker("bot", seed: 9, new Hand(ticket)).PlayToMiss(score: 120).Current;
        // With its full time passed the run clears the real-time check, and only its bot-like
        // timing is left to hold it back.
        clock.Advance(TimeSpan.FromSeconds(run.Outcome.Steps / (double)FixedStep.PerSecond));

        using (var held = await server.PostRunAsync(RunCodec.Encode(run), token))
        {
            Assert.Equal(HttpStatusCode.Accepted, held.StatusCode);
            var answer = await RunningServer.JsonAsync(held);
            // The answer names the score runScore, since it is not the member's score on the board
            // yet.
            Assert.Equal(("bot", run.Outcome.Score, "pending"), (answer.GetProperty("member").GetString(), answer.GetProperty("runScore").GetInt32(), answer.GetProperty("review").GetString()));
        }
        Assert.Empty(await server.TopAsync());
        var mine = await MemberJsonAsync(server, "bot");
        // Rank and score stay at 0, as for a member without an entry, and the held run appears
        // only under "pending".
        Assert.Equal((0, 0, run.Outcome.Score, "pending"), (mine.GetProperty("rank").GetInt32(), mine.GetProperty("score").GetInt32(),
            mine.GetProperty("pending").GetProperty("score").GetInt32(), mine.GetProperty("pending").GetProperty("review").GetString()));
        using (var list = await server.SendAsync(HttpMethod.Get, "v1/admin/leaderboards/19334/held", bearer: RunningServer.AdminKeyValue))
        {
            var held = (await RunningServer.JsonAsync(list)).GetProperty("held").EnumerateArray().Single();
            Assert.Equal(("bot", run.Outcome.Score), (held.GetProperty("member").GetString(), held.GetProperty("score").GetInt32()));
            Assert.Contains("first step of the overlap", held.GetProperty("reasons")[0].GetString());
        }
        using (var recording = await server.SendAsync(HttpMethod.Get, "v1/admin/leaderboards/19334/held/bot/run", bearer: RunningServer.AdminKeyValue))
            Assert.Equal(RunCodec.Encode(run), await recording.Content.ReadAsByteArrayAsync());

        using (var approved = await server.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/19334/held/bot/approve", bearer: RunningServer.AdminKeyValue))
            Assert.Equal(HttpStatusCode.OK, approved.StatusCode);
        Assert.Equal(new[] { ("bot", 1, run.Outcome.Score) }, await server.TopAsync());
        // Approval moves the run to the board and also clears the pending part.
        Assert.False((await MemberJsonAsync(server, "bot")).TryGetProperty("pending", out _));
        // The held run was used up by the first approval, so a second finds nothing and gives 404
        // instead of ranking it twice.
        using (var none = await server.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/19334/held/bot/approve", bearer: RunningServer.AdminKeyValue))
            await ProblemAssert.IsAsync(none, HttpStatusCode.NotFound, HeldRunEndpoints.NoneHeld);

        // Another bot, turned down: forgotten, and refused when its run comes again.
        string other = await server.SessionForAsync("bot2");
        var second = (await TicketsAsync(server, other, 1))[0];
        var run2 = new RunMaker("bot2", seed: 10, new Hand(second)).PlayToMiss(score: 120).Current;
        clock.Advance(TimeSpan.FromSeconds(run2.Outcome.Steps / (double)FixedStep.PerSecond));
        using (var held = await server.PostRunAsync(RunCodec.Encode(run2), other)) Assert.Equal(HttpStatusCode.Accepted, held.StatusCode);
        using (var rejected = await server.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/19334/held/bot2/reject", bearer: RunningServer.AdminKeyValue))
            Assert.True((await RunningServer.JsonAsync(rejected)).GetProperty("rejected").GetBoolean());
        // The held run is gone, but its rejection is remembered. Without that, the same bytes
        // would be held again and the operator asked again.
        using (var again = await server.PostRunAsync(RunCodec.Encode(run2), other))
            await ProblemAssert.IsAsync(again, HttpStatusCode.Forbidden, VerifiedRuns.RejectedMessage);
        Assert.Equal(new[] { ("bot", 1, run.Outcome.Score) }, await server.TopAsync());

        // The log has one JSON object per line, in the order of the decisions. The approval that
        // found nothing is logged with its 404, while reading the held list and the recording adds
        // no line.
        var lines = (await File.ReadAllLinesAsync(audit)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { ("approve", "bot", 200), ("approve", "bot", 404), ("reject", "bot2", 200) },
            lines.Select(l => (l.GetProperty("action").GetString()!, l.GetProperty("member").GetString()!, l.GetProperty("status").GetInt32())));
    }

    [Fact]
    public async Task What_needs_no_replay_is_answered_while_every_replay_worker_is_busy()
    {
        var clock = new ManualClock();
        // With one worker and no queue, whoever holds the worker turns every other replay away at
        // once.
        await using var server = await Ticketed("memory", clock, "--Leaderboard:ReplayWorkers=1", "--Leaderboard:ReplayQueue=0");
        string token = await server.SessionForAsync("dev");
        var ticket = (await TicketsAsync(server, token, 1))[0];
        // Current is read before and after DoubleScore, giving two recordings of one game. Both
        // rank on the same ticket, so a doubling does not count as another run on it.
        var game = new RunMaker("dev", seed: 11, new Hand(ticket)).PlayToMiss(score: 5);
        var plain = game.Current;
        var doubled = game.DoubleScore().Current;
        // The doubled recording is the later state of the game, so its length covers the plain one
        // too.
        clock.Advance(TimeSpan.FromSeconds(doubled.Outcome.Steps / (double)FixedStep.PerSecond));
        foreach (var run in new[] { plain, doubled })
            using (var ranked = await server.PostRunAsync(RunCodec.Encode(run), token)) Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);
        // Long enough for the short runs below, so none of them is refused for arriving too early.
        clock.Advance(TimeSpan.FromMinutes(5));

        // Takes the only worker and keeps it until the test ends. It is declared after the server
        // and so is released before the server shuts down.
        using var busy = server.Services.GetRequiredService<ReplayPool>().TryEnter();
        Assert.NotNull(busy);
        // Each status here differs from 503, so getting it shows that the answer was found before
        // a replay was asked for.
        var answers = new (RunRecording Run, HttpStatusCode Status)[]
        {
            (doubled, HttpStatusCode.OK), // sent again: its answer is known
            (new RunMaker("dev", seed: 12).PlayToMiss(score: 3).Current, HttpStatusCode.Forbidden), // no ticket
            (plain with { Step = 1f / 60 }, HttpStatusCode.UnprocessableEntity), // not the game's step
            (new RunMaker("dev", seed: 13, new Hand(ticket)).PlayToMiss(score: 3).Current, HttpStatusCode.Conflict), // the ticket is used
        };
        foreach (var (run, status) in answers)
            using (var response = await server.PostRunAsync(RunCodec.Encode(run), token)) Assert.Equal(status, response.StatusCode);
        // The counter-check: this run has an unused ticket and enough time, so nothing refuses it
        // early. It needs the replay, and the 503 proves that the worker was busy throughout.
        var fresh = new RunMaker("dev", seed: 14, new Hand((await TicketsAsync(server, token, 1))[0])).PlayToMiss(score: 3).Current;
        clock.Advance(TimeSpan.FromMinutes(5));
        using (var needsReplay = await server.PostRunAsync(RunCodec.Encode(fresh), token))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, needsReplay.StatusCode);
    }

    [Fact]
    public async Task A_doubling_sent_again_is_refused_without_a_replay_on_a_board_without_tickets()
    {
        // No ticket setting and no clock here: these runs rank as soon as they are posted, with no
        // wait for their playing time.
        await using var server = await RunningServer.StartAsync("memory", settings: ["--Leaderboard:AcceptUnverified=false", "--Leaderboard:ReplayWorkers=1", "--Leaderboard:ReplayQueue=0"]);
        string token = await server.SessionForAsync("dev");
        var game = new RunMaker("dev", seed: 15).PlayToMiss(score: 5);
        var plain = game.Current;
        var doubled = game.DoubleScore().Current;
        foreach (var run in new[] { plain, doubled })
            using (var ranked = await server.PostRunAsync(RunCodec.Encode(run), token)) Assert.Equal(HttpStatusCode.OK, ranked.StatusCode);

        using var busy = server.Services.GetRequiredService<ReplayPool>().TryEnter();
        // On the ticketed board the same doubled bytes sent again get 200. Without a ticket to
        // recognise them by, the second doubling is refused.
        using (var again = await server.PostRunAsync(RunCodec.Encode(doubled), token))
            await ProblemAssert.IsAsync(again, HttpStatusCode.UnprocessableEntity, VerifiedRuns.DoubledAgainMessage);
        // Only the member's name is changed, and the session matches the new name. The refusal
        // therefore has to come from recognising the play itself as someone else's.
        using (var stolen = await server.PostRunAsync(RunCodec.Encode(plain with { Member = "thief" }), await server.SessionForAsync("thief")))
            await ProblemAssert.IsAsync(stolen, HttpStatusCode.Forbidden, VerifiedRuns.AnotherMembersRunMessage);
    }

    /// <summary>
    /// The status is 200 even for a member with no ranked score, which the held-run test relies on.
    /// </summary>
    private static async Task<JsonElement> MemberJsonAsync(RunningServer server, string member)
    {
        using var response = await server.Http.GetAsync($"v1/leaderboards/19334/members/{member}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await RunningServer.JsonAsync(response);
    }

    /// <summary>
    /// Asks for tickets on the session's behalf; a null count sends no body, which leaves the
    /// number to the service. The seed arrives as a JSON string and is parsed as ulong, so all 64
    /// bits survive.
    /// </summary>
    internal static async Task<List<(string Token, ulong Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt)>> TicketsAsync(RunningServer server, string token, int? count)
    {
        using var response = count is { } n
            ? await server.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", $$"""{"count": {{n}}}""", token)
            : await server.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", bearer: token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await RunningServer.JsonAsync(response)).GetProperty("tickets").EnumerateArray()
            .Select(t => (t.GetProperty("ticket").GetString()!, ulong.Parse(t.GetProperty("seed").GetString()!),
                t.GetProperty("issuedAt").GetDateTimeOffset(), t.GetProperty("expiresAt").GetDateTimeOffset()))
            .ToList();
    }

    /// <summary>One ticket in the game's hand, as the ticket pool hands it over.</summary>
    internal sealed class Hand((string Token, ulong Seed, DateTimeOffset, DateTimeOffset) ticket) : IRunTickets
    {
        private bool taken;

        /// <summary>
        /// Gives the ticket on the first call only: the assignment inside the condition marks it
        /// taken and yields true, and later calls return false. The out value is filled in both
        /// cases, so a caller has to go by the result.
        /// </summary>
        public bool TryTake(out RunTicket t)
        {
            t = new RunTicket(ticket.Token, ticket.Seed);
            return !taken && (taken = true);
        }
    }
}
