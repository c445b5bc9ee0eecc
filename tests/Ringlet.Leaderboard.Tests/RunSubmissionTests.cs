/*
 * Posts recorded runs over HTTP to a service started with unverified scores turned off, then reads
 * the board and the kept recordings back to see what changed. Two headless games supply the
 * recordings, and the refusal cases derive altered copies from them or send bytes that are no
 * recording. A run goes out with a session token for its member, and a doubled run follows the
 * plain run it continues. The last two tests cover a replay pool with no free place and two
 * servers sharing one Redis.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Runs sent to the service: only what a replay produces reaches the board, on every store.</summary>
public class RunSubmissionTests
{
    // Recordings are made once: playing them takes a moment, and every test reads them only.
    private static readonly Lazy<(RunRecording Plain, RunRecording Doubled, int Submitted)> Dev = new(() =>
    {
        // The order matters: Current is read at the miss, before DoubleScore plays the same game
        // on, so the two recordings are one run at two points. Submitted[0] is the first score the
        // game itself sent, which lets a test compare the game's own figure with the recorder's.
        var game = new RunMaker("dev", seed: 11).PlayToMiss(score: 7);
        var plain = game.Current;
        var doubled = game.DoubleScore().Current;
        return (plain, doubled, game.Submitted[0].Score);
    });

    /// <summary>
    /// Another member with another seed, whose entry gives the refusal tests a filled board that
    /// must stay as it is.
    /// </summary>
    private static readonly Lazy<RunRecording> Victim = new(() => new RunMaker("victim", seed: 12).PlayToMiss(score: 4).Current);

    private static RunRecording Plain => Dev.Value.Plain;
    private static RunRecording Doubled => Dev.Value.Doubled;

    private static Task<RunningServer> Verifying(string store, params string[] settings) =>
        RunningServer.StartAsync(store, settings: ["--Leaderboard:AcceptUnverified=false", .. settings]);

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_played_run_lands_with_its_replays_score_and_its_recording_is_kept(string store)
    {
        await using var server = await Verifying(store);
        string token = await server.SessionForAsync("dev");
        byte[] bytes = RunCodec.Encode(Plain);

        using var response = await server.PostRunAsync(bytes, token);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await RunningServer.JsonAsync(response);
        // "score" is what now stands for the member and "runScore" what this run came to; they
        // agree here because it is the member's first run.
        Assert.Equal((Plain.Outcome.Score, Plain.Outcome.Score, true), (answer.GetProperty("score").GetInt32(), answer.GetProperty("runScore").GetInt32(), answer.GetProperty("updated").GetBoolean()));
        Assert.Equal(Dev.Value.Submitted, Plain.Outcome.Score);
        // The score may pass 7: a target can come under the marker just before the tap meant to
        // miss, and PlayToMiss then scores a hit and taps again.
        Assert.True(Plain.Outcome.Score >= 7);
        Assert.Equal(("dev", 1, Plain.Outcome.Score), await server.MemberAsync("dev"));
        using var run = await server.Http.GetAsync("v1/leaderboards/19334/members/dev/run");
        Assert.Equal(HttpStatusCode.OK, run.StatusCode);
        Assert.Equal("application/octet-stream", run.Content.Headers.ContentType?.MediaType);
        // The service has to keep the bytes as sent, not a fresh encoding of what it decoded.
        Assert.Equal(bytes, await run.Content.ReadAsByteArrayAsync());
        using var none = await server.Http.GetAsync("v1/leaderboards/19334/members/nobody/run");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_doubled_score_counts_once_as_the_double_of_that_run(string store)
    {
        await using var server = await Verifying(store);
        string token = await server.SessionForAsync("dev");
        // The plain run goes first, so the doubled one arrives as a continuation of a run the
        // service already knows. Were the plain score 7, the board would move from 7 to 14, not to
        // 21.
        using (var plain = await server.PostRunAsync(RunCodec.Encode(Plain), token)) Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
        using (var doubled = await server.PostRunAsync(RunCodec.Encode(Doubled), token)) Assert.Equal(HttpStatusCode.OK, doubled.StatusCode);
        Assert.Equal(2 * Plain.Outcome.Score, Doubled.Outcome.Score);
        Assert.Equal(("dev", 1, 2 * Plain.Outcome.Score), await server.MemberAsync("dev"));

        // The very same bytes a second time are refused with 422, and the recording kept from the
        // first time stays in place.
        using var again = await server.PostRunAsync(RunCodec.Encode(Doubled), token);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, again.StatusCode);
        Assert.Equal(VerifiedRuns.DoubledAgainMessage, await InstallSessionTests.ErrorOf(again));
        using var kept = await server.Http.GetAsync("v1/leaderboards/19334/members/dev/run");
        Assert.Equal(RunCodec.Encode(Doubled), await kept.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Only the names go to the theory, which looks the rest up in Cases; a new entry there is
    /// thereby tested on all three stores.
    /// </summary>
    public static IEnumerable<string> Refusals => Cases.Keys;

    /// <summary>
    /// Send prepares what the case needs and returns the answer to the refused post. Message is
    /// compared as a beginning, so an entry such as "step " leaves the varying rest open. Cases
    /// altered through "with" are encoded afresh, so they reach the service as well-formed
    /// recordings and must be refused for what they claim; the truncated and altered-byte cases
    /// damage the encoded bytes instead.
    /// </summary>
    private static readonly Dictionary<string, (Func<RunningServer, Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Message)> Cases = new()
    {
        ["no session"] = (s => s.PostRunAsync(RunCodec.Encode(Plain), null), HttpStatusCode.Unauthorized,
            "a session token is required: start a session with POST /v1/sessions and send it as \"Authorization: Bearer TOKEN\""),
        ["a guest session"] = (async s => await s.PostRunAsync(RunCodec.Encode(Plain), await s.StartSessionAsync()), HttpStatusCode.Forbidden, InstallSessions.NotBound),
        ["another member's session"] = (async s => await s.PostRunAsync(RunCodec.Encode(Plain), await s.SessionForAsync("thief")), HttpStatusCode.Forbidden, InstallSessions.OtherMember),
        ["another member's run as one's own"] = (async s =>
            {
                // The real owner's run has to be taken first, so that the copy, changed in nothing
                // but its member, can be recognised as another member's. This leaves "dev" on the
                // board, which the test allows for.
                using (await s.PostRunAsync(RunCodec.Encode(Plain), await s.SessionForAsync("dev"))) { }
                return await s.PostRunAsync(RunCodec.Encode(Plain with { Member = "thief" }), await s.SessionForAsync("thief"));
            }, HttpStatusCode.Forbidden, VerifiedRuns.AnotherMembersRunMessage),
        ["truncated"] = (async s => await s.PostRunAsync(RunCodec.Encode(Plain)[..^9], await s.SessionForAsync("dev")), HttpStatusCode.UnprocessableEntity,
            "the recording is truncated or altered (its checksum does not match)"),
        ["one byte altered"] = (async s =>
            {
                byte[] bytes = RunCodec.Encode(Plain);
                // Flips a single bit in the middle and keeps the length, so only the checksum can
                // give the change away.
                bytes[bytes.Length / 2] ^= 0x10;
                return await s.PostRunAsync(bytes, await s.SessionForAsync("dev"));
            }, HttpStatusCode.UnprocessableEntity, "the recording is truncated or altered (its checksum does not match)"),
        ["a claim the replay does not produce"] = (async s =>
            await s.PostRunAsync(RunCodec.Encode(Plain with { Outcome = Plain.Outcome with { Score = 2147483647 } }), await s.SessionForAsync("dev")),
            HttpStatusCode.UnprocessableEntity, "the replay comes to"),
        ["an input the game could not take"] = (async s =>
            await s.PostRunAsync(RunCodec.Encode(Plain with
            {
                Events = [.. Plain.Events, new RunEvent(Plain.Events[^1].Step + 1, RunEventKind.DoubleScore)],
                Outcome = Plain.Outcome with { Steps = Plain.Outcome.Steps + 10 },
            }),
                await s.SessionForAsync("dev")), HttpStatusCode.UnprocessableEntity, "step "),
        ["an unknown simulation version"] = (async s => await s.PostRunAsync(RunCodec.Encode(Plain with { SimulationVersion = 999 }), await s.SessionForAsync("dev")),
            HttpStatusCode.Conflict, "simulation version 999 is not one this service plays"),
        ["too large"] = (async s => await s.PostRunAsync(new byte[RunCodec.MaxBytes + 1], await s.SessionForAsync("dev")), HttpStatusCode.RequestEntityTooLarge,
            $"a recording is at most {RunCodec.MaxBytes} bytes"),
        ["longer than the service plays"] = (async s => await s.PostRunAsync(RunCodec.Encode(Plain with { Outcome = Plain.Outcome with { Steps = 30 * 60 * 120 + 1 } }), await s.SessionForAsync("dev")),
            HttpStatusCode.UnprocessableEntity, "the run claims 216001 steps, more than the 216000 this service plays"),
        ["not a recording"] = (async s => await s.PostRunAsync("{\"member\":\"dev\",\"score\":2147483647}"u8.ToArray(), await s.SessionForAsync("dev")), HttpStatusCode.UnprocessableEntity,
            "this is not a run recording"),
        ["the operators' board"] = (async s => await s.PostRunAsync(RunCodec.Encode(Plain), await s.SessionForAsync("dev"), key: "19335"), HttpStatusCode.Forbidden,
            "leaderboard 19335 is written by operators only"),
    };

    [Theory]
    [StoreCases("memory", nameof(Refusals))]
    [StoreCases("sqlite", nameof(Refusals))]
    [StoreCases("redis", nameof(Refusals))]
    public async Task A_refused_run_gets_its_status_and_reason_and_changes_nothing(string store, string name)
    {
        await using var server = await Verifying(store);
        // Without this entry, "changes nothing" would be checked against an empty board only.
        using (var victim = await server.PostRunAsync(RunCodec.Encode(Victim.Value), await server.SessionForAsync("victim")))
            Assert.Equal(HttpStatusCode.OK, victim.StatusCode);
        var before = await server.TopAsync();

        var (send, status, message) = Cases[name];
        using var response = await send(server);

        Assert.Equal(status, response.StatusCode);
        Assert.StartsWith(message, await InstallSessionTests.ErrorOf(response));
        var after = await server.TopAsync();
        // In this case the setup rightly ranks "dev" as well, so the names are compared with "dev"
        // added, in sorted order because its place depends on the scores. Elsewhere the whole list
        // must be equal.
        if (name == "another member's run as one's own") Assert.Equal(before.Select(e => e.Item1).Append("dev").Order(), after.Select(e => e.Item1).Order());
        else Assert.Equal(before, after);
        using var thief = await server.Http.GetAsync("v1/leaderboards/19334/members/thief/run");
        // The thief must have no recording in any case, even where a valid session was opened in
        // that name.
        Assert.Equal(HttpStatusCode.NotFound, thief.StatusCode);
        // This refusal also lists the versions the service does play, so a client can tell what
        // would be accepted.
        if (name == "an unknown simulation version")
            Assert.Equal(SimulationVersion.Supported, (await RunningServer.JsonAsync(response)).GetProperty("versions").EnumerateArray().Select(v => v.GetInt32()));
    }

    [Fact]
    public async Task A_full_replay_pool_answers_503_with_retry_after_and_takes_the_run_once_a_worker_is_free()
    {
        // One worker and one queue place make two places in all, so two entries fill the pool and
        // a third gets null.
        await using var server = await Verifying("memory", "--Leaderboard:ReplayWorkers=1", "--Leaderboard:ReplayQueue=1");
        var pool = server.Services.GetRequiredService<ReplayPool>();
        using var first = pool.TryEnter();
        using var second = pool.TryEnter();
        Assert.NotNull(second);
        Assert.Null(pool.TryEnter());

        // The test holds both places itself, so the post finds the pool full without having to
        // race a real replay.
        using var response = await server.PostRunAsync(RunCodec.Encode(Plain), await server.SessionForAsync("dev"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
        Assert.Equal(RunEndpoints.PoolFull, await InstallSessionTests.ErrorOf(response));

        // One freed place is enough: the first is still held when the same run is sent again and
        // taken.
        second!.Dispose();
        using var later = await server.PostRunAsync(RunCodec.Encode(Plain), await server.SessionForAsync("dev"));
        Assert.Equal(HttpStatusCode.OK, later.StatusCode);
    }

    [Fact]
    public async Task Two_servers_on_one_redis_verify_each_others_runs_and_share_the_doubling()
    {
        // The two servers can share state only through a Redis, so there is nothing to check
        // without one.
        if (TestRedis.SkipReason != null) return;
        // Both servers get the same prefix and so see the same keys, while its GUID keeps them
        // apart from those of other test runs.
        string prefix = $"ringlet-test-{Guid.NewGuid():N}:";
        await using var a = await RunningServer.StartAsync("redis", sharedRedisPrefix: prefix, settings: "--Leaderboard:AcceptUnverified=false");
        await using var b = await RunningServer.StartAsync("redis", sharedRedisPrefix: prefix, settings: "--Leaderboard:AcceptUnverified=false");
        try
        {
            // The token comes from server a and is used on both, and the posts alternate between
            // them. Each step therefore depends on what the other server stored: the session, the
            // plain run and then the doubling.
            string token = await a.SessionForAsync("dev");
            using (var plain = await b.PostRunAsync(RunCodec.Encode(Plain), token)) Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
            using (var doubled = await a.PostRunAsync(RunCodec.Encode(Doubled), token)) Assert.Equal(HttpStatusCode.OK, doubled.StatusCode);
            using (var again = await b.PostRunAsync(RunCodec.Encode(Doubled), token)) Assert.Equal(HttpStatusCode.UnprocessableEntity, again.StatusCode);
            using var run = await b.Http.GetAsync("v1/leaderboards/19334/members/dev/run");
            Assert.Equal(RunCodec.Encode(Doubled), await run.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            // Runs even when an assertion fails, so the prefixed keys are not left in Redis. Both
            // servers are still up here, as they are disposed only when the method ends.
            using var cleaner = new RedisLeaderboardStore(TestRedis.Address!, prefix);
            await cleaner.DeleteAllAsync();
        }
    }
}
