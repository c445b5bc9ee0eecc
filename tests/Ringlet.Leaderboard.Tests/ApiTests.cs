/*
 * Runs the leaderboard server and talks to it over HTTP, mostly through RunningServer, which
 * starts it with a chosen store and wraps the common requests. Most tests run once with SQLite and
 * once with Redis, so both stores must give the same answers. A test usually starts a session,
 * submits scores with its token, then reads the board back through the top list or a single
 * member. Refused requests come from the Cases table, and the Everything snapshot shows that they
 * left the boards alone. ManualClock moves the server's time where a session has to expire, so no
 * test waits for it.
 */
using System.Net;
using System.Text.Json;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The HTTP API of the real server on 127.0.0.1, with each store.</summary>
public class ApiTests
{
    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task The_four_operations_and_the_operators_switch(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // The token comes from a session started for the same member name that the score is sent
        // under.
        var submitted = await server.SubmitAsync(await server.SessionForAsync("device-1"), "device-1", 42);
        Assert.Equal(("device-1", 1, 42, true), (submitted.GetProperty("member").GetString(), submitted.GetProperty("rank").GetInt32(),
            submitted.GetProperty("score").GetInt32(), submitted.GetProperty("updated").GetBoolean()));
        await server.SubmitAsync(await server.SessionForAsync("device-2"), "device-2", 17);

        Assert.Equal(("device-2", 2, 17), await server.MemberAsync("device-2"));
        Assert.Equal(new[] { ("device-1", 1, 42), ("device-2", 2, 17) }, await server.TopAsync());
        // With count 1 the list is cut after the best entry, although two members have scores.
        Assert.Equal(new[] { ("device-1", 1, 42) }, await server.TopAsync(count: 1));

        using var put = await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}""", RunningServer.AdminKeyValue);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // Board 19335 is separate from the players' board: the operator's entry is rank 1 here
        // whatever the devices scored there.
        Assert.Equal(("shouldReset", 1, 1), await server.MemberAsync("shouldReset", "19335"));
        using var putOff = await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 0}""", RunningServer.AdminKeyValue);
        // The operator's 0 replaces the 1, so this write doesn't keep the best score. The rank
        // stays 1 because the entry still exists; a member without an entry has rank 0.
        Assert.Equal(("shouldReset", 1, 0), await server.MemberAsync("shouldReset", "19335"));

        using var health = await server.Http.GetAsync("v1/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The health answer names the store in use, which also proves that the theory's argument
        // reached the server and both runs don't test the same store.
        Assert.Equal(store, (await RunningServer.JsonAsync(health)).GetProperty("store").GetString());
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Best_versus_latest_and_ties_through_the_api(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        string token = await server.SessionForAsync("dev");
        // The order 30, 80, 50 tells the two rules apart: the best is in the middle, so the
        // default board must end at 80 and "weekly", which keeps the latest, at 50. With rising
        // scores both would agree.
        foreach (int score in new[] { 30, 80, 50 })
        {
            await server.SubmitAsync(token, "dev", score);
            await server.SubmitAsync(token, "dev", score, key: "weekly");
        }
        Assert.Equal(("dev", 1, 80), await server.MemberAsync("dev"));
        Assert.Equal(("dev", 1, 50), await server.MemberAsync("dev", "weekly"));

        // Equal scores rank by who reached them first. The sessions and submissions are awaited
        // one after another, so the order dev, first, second is certain, and tied members get the
        // separate ranks 1, 2, 3 instead of sharing one.
        await server.SubmitAsync(await server.SessionForAsync("first"), "first", 80);
        await server.SubmitAsync(await server.SessionForAsync("second"), "second", 80);
        Assert.Equal(new[] { ("dev", 1, 80), ("first", 2, 80), ("second", 3, 80) }, await server.TopAsync());
        Assert.Equal(("second", 3, 80), await server.MemberAsync("second"));
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_member_without_an_entry_answers_200_with_rank_0_and_score_0(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        Assert.Equal(("never-played", 0, 0), await server.MemberAsync("never-played"));
        Assert.Equal(("shouldReset", 0, 0), await server.MemberAsync("shouldReset", "19335"));
        Assert.Empty(await server.TopAsync());
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_thousand_concurrent_submissions_leave_each_members_best_exactly(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // The fixed seed gives the same scores for both stores and on a repeated run.
        var random = new Random(7);
        // The remainder spreads 1000 submissions over 100 members, ten each: submissions 7, 107
        // and so on up to 907 belong to m007. Ten competing writes for one member are what could
        // lose a best score.
        var submissions = Enumerable.Range(0, 1000).Select(i => (Member: $"m{i % 100:D3}", Score: random.Next(0, 1_000_000))).ToArray();
        var tokens = new Dictionary<string, string>();
        // Sessions are started beforehand, one at a time, so that only score submissions compete
        // later.
        foreach (var member in submissions.Select(s => s.Member).Distinct()) tokens[member] = await server.SessionForAsync(member);
        // The expected result is worked out here without the server: the highest of each member's
        // ten scores.
        var best = submissions.GroupBy(s => s.Member).ToDictionary(g => g.Key, g => g.Max(s => s.Score));

        // Select is lazy, so nothing is sent yet. Task.WhenAll walks the sequence, which starts
        // each request without waiting for the one before.
        var sends = submissions.Select(async (s, i) =>
        {
            using var response = await server.PostAsync("v1/leaderboards/19334/scores", new { member = s.Member, score = s.Score }, tokens[s.Member]);
            return response.StatusCode;
        });
        // The time limit turns a deadlock in the server into a failed test instead of a run that
        // hangs.
        var statuses = await Task.WhenAll(sends).WaitAsync(TimeSpan.FromSeconds(90));
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));

        var top = await server.TopAsync();
        Assert.Equal(100, top.Count);
        // Ranks must run from 1 to 100 without gaps or repeats, even where two members have the
        // same score.
        Assert.Equal(Enumerable.Range(1, 100), top.Select(t => t.Rank));
        // Both sides are sorted by member, as the order of arrival isn't known and tied members
        // may come in either order. The order by score is checked separately below.
        Assert.Equal(best.OrderBy(b => b.Key), top.Select(t => KeyValuePair.Create(t.Member, t.Score)).OrderBy(b => b.Key));
        Assert.True(top.Zip(top.Skip(1)).All(pair => pair.First.Score >= pair.Second.Score));
        // The rank in the list and the rank of a single lookup must agree; an entry in the middle,
        // at rank 58, is taken because the ends could match by luck.
        Assert.Equal(top[57], await server.MemberAsync(top[57].Member));
    }

    /// <summary>
    /// Only the names are handed to the theory, which then looks up the delegates in Cases; a name
    /// is also readable in the test's title. Adding an entry to Cases is enough to have it run with
    /// both stores. Malformed UTF-8 goes through SendBytesAsync, because a C# string can't carry
    /// such bytes: 0xFF never occurs in UTF-8, and 0xC3 needs a continuation byte, which 0x28
    /// isn't.
    /// </summary>
    public static IEnumerable<string> BadInputs => Cases.Keys;

    /// <summary>Each bad request: how to send it, and the status and message it must get.</summary>
    private static readonly Dictionary<string, (Func<RunningServer, ManualClock, Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Message)> Cases = new()
    {
        ["oversized body"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = 999, pad = new string('x', 5000) }, await s.StartSessionAsync()),
            HttpStatusCode.RequestEntityTooLarge, "the request body is larger than 4096 bytes"),
        ["oversized operator body"] = ((s, _) => s.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", $$"""{"score": 1, "pad": "{{new string('x', 5000)}}"}""", RunningServer.AdminKeyValue),
            HttpStatusCode.RequestEntityTooLarge, "the request body is larger than 4096 bytes"),
        ["bad member"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim 2", score = 999 }, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["member too long"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { member = new string('v', 65), score = 999 }, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["member missing"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { score = 999 }, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["bad member in the path"] = ((s, _) => s.Http.GetAsync("v1/leaderboards/19334/members/vic%20tim"),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["member a lone surrogate"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/scores", """{"member": "\ud800", "score": 999}""", await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["member invalid UTF-8"] = (async (s, _) => await s.SendBytesAsync(HttpMethod.Post, "v1/leaderboards/19334/scores",
                [.. "{\"member\": \"vic"u8, 0xFF, 0xFE, .. "tim\", \"score\": 999}"u8], await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["guest a lone surrogate"] = ((s, _) => s.SendAsync(HttpMethod.Post, "v1/sessions", """{"guest": "Player\udc00"}"""),
            HttpStatusCode.BadRequest, Api.GuestRule),
        ["guest invalid UTF-8"] = ((s, _) => s.SendBytesAsync(HttpMethod.Post, "v1/sessions", [.. "{\"guest\": \"Pl"u8, 0xC3, 0x28, .. "ayer\"}"u8]),
            HttpStatusCode.BadRequest, Api.GuestRule),
        ["body invalid UTF-8 outside a string"] = (async (s, _) => await s.SendBytesAsync(HttpMethod.Post, "v1/leaderboards/19334/scores",
                [.. "{\"member\": \"victim\", \"score\": 9"u8, 0xFF, .. "}"u8], await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, "the body is not valid JSON"),
        ["member in the path invalid UTF-8"] = ((s, _) => s.Http.GetAsync("v1/leaderboards/19334/members/vic%FFtim"),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["negative score"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = -1 }, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.ScoreRule),
        ["non-numeric score"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = "999" }, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.ScoreRule),
        ["fractional score"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/scores", """{"member": "victim", "score": 99.5}""", await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.ScoreRule),
        ["score above int max"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = 2147483648L }, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, Api.ScoreRule),
        ["body not json"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/scores", """{"member": "victim", """, await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, "the body is not valid JSON"),
        ["body not an object"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/scores", "[999]", await s.StartSessionAsync()),
            HttpStatusCode.BadRequest, "the body must be a JSON object"),
        ["unknown leaderboard"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19336/scores", new { member = "victim", score = 999 }, await s.StartSessionAsync()),
            HttpStatusCode.NotFound, "no such leaderboard"),
        ["unknown leaderboard read"] = ((s, _) => s.Http.GetAsync("v1/leaderboards/nope/top?count=10"),
            HttpStatusCode.NotFound, "no such leaderboard"),
        ["missing session"] = ((s, _) => s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = 999 }),
            HttpStatusCode.Unauthorized, "a session token is required: start a session with POST /v1/sessions and send it as \"Authorization: Bearer TOKEN\""),
        ["made-up session"] = ((s, _) => s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = 999 }, "made-up-token"),
            HttpStatusCode.Unauthorized, "the session has expired or is not valid; start a new session"),
        ["expired session"] = (async (s, clock) =>
            {
                // The token has to be issued before the clock moves; one issued afterwards would
                // still be valid and the score would be accepted.
                string token = await s.StartSessionAsync();
                // Moves only this case's server, as the theory makes a new clock and server for
                // each run.
                clock.Advance(TimeSpan.FromMinutes(61));
                return await s.PostAsync("v1/leaderboards/19334/scores", new { member = "victim", score = 999 }, token);
            },
            HttpStatusCode.Unauthorized, "the session has expired or is not valid; start a new session"),
        ["player write to 19335"] = (async (s, _) => await s.PostAsync("v1/leaderboards/19335/scores", new { member = "shouldReset", score = 1 }, await s.StartSessionAsync()),
            HttpStatusCode.Forbidden, "leaderboard 19335 is written by operators only"),
        ["wrong admin key"] = ((s, _) => s.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}""", "test-admin-key-4f1d"),
            HttpStatusCode.Unauthorized, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\""),
        ["session token as admin key"] = (async (s, _) => await s.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}""", await s.StartSessionAsync()),
            HttpStatusCode.Unauthorized, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\""),
        ["missing admin key"] = ((s, _) => s.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}"""),
            HttpStatusCode.Unauthorized, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\""),
        ["operator negative score"] = ((s, _) => s.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": -1}""", RunningServer.AdminKeyValue),
            HttpStatusCode.BadRequest, Api.ScoreRule),
        ["operator unknown leaderboard"] = ((s, _) => s.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/1933/members/shouldReset", """{"score": 1}""", RunningServer.AdminKeyValue),
            HttpStatusCode.NotFound, "no such leaderboard"),
        ["bad guest"] = ((s, _) => s.PostAsync("v1/sessions", new { guest = "Player 23" }),
            HttpStatusCode.BadRequest, Api.GuestRule),
        ["top count 0"] = ((s, _) => s.Http.GetAsync("v1/leaderboards/19334/top?count=0"), HttpStatusCode.BadRequest, Api.CountRule),
        ["top count 101"] = ((s, _) => s.Http.GetAsync("v1/leaderboards/19334/top?count=101"), HttpStatusCode.BadRequest, Api.CountRule),
        ["top count not a number"] = ((s, _) => s.Http.GetAsync("v1/leaderboards/19334/top?count=ten"), HttpStatusCode.BadRequest, Api.CountRule),
        ["ticket count a lone surrogate"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", """{"count": "\ud800"}""", await s.SessionForAsync("victim")),
            HttpStatusCode.BadRequest, TicketRequest.CountRule),
        ["ticket count invalid UTF-8"] = (async (s, _) => await s.SendBytesAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets",
                [.. "{\"count\": \"3"u8, 0xFF, .. "\"}"u8], await s.SessionForAsync("victim")),
            HttpStatusCode.BadRequest, TicketRequest.CountRule),
        ["ticket count 0"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", """{"count": 0}""", await s.SessionForAsync("victim")),
            HttpStatusCode.BadRequest, TicketRequest.CountRule),
        ["ticket count 6"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", """{"count": 6}""", await s.SessionForAsync("victim")),
            HttpStatusCode.BadRequest, TicketRequest.CountRule),
        ["ticket body not json"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", """{"count": """, await s.SessionForAsync("victim")),
            HttpStatusCode.BadRequest, "the body is not valid JSON"),
        ["tickets for a guest"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19334/tickets", bearer: await s.StartSessionAsync()),
            HttpStatusCode.Forbidden, InstallSessions.NotBound),
        ["tickets for 19335"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19335/tickets", bearer: await s.SessionForAsync("victim")),
            HttpStatusCode.Forbidden, "leaderboard 19335 is written by operators only"),
        ["tickets for an unknown leaderboard"] = (async (s, _) => await s.SendAsync(HttpMethod.Post, "v1/leaderboards/19336/tickets", bearer: await s.SessionForAsync("victim")),
            HttpStatusCode.NotFound, "no such leaderboard"),
        ["held runs with a bad member"] = ((s, _) => s.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/19334/held/vic%0Atim/approve", bearer: RunningServer.AdminKeyValue),
            HttpStatusCode.BadRequest, Api.MemberRule),
        ["held runs count 101"] = ((s, _) => s.SendAsync(HttpMethod.Get, "v1/admin/leaderboards/19334/held?count=101", bearer: RunningServer.AdminKeyValue),
            HttpStatusCode.BadRequest, Api.CountRule),
        ["unknown route"] = ((s, _) => s.Http.GetAsync("v1/leaderboard/19334"), HttpStatusCode.NotFound, "not found"),
        ["wrong method"] = ((s, _) => s.SendAsync(HttpMethod.Delete, "v1/leaderboards/19334/top"), HttpStatusCode.MethodNotAllowed, "method not allowed"),
    };

    [Theory]
    [StoreCases("sqlite", nameof(BadInputs))]
    [StoreCases("redis", nameof(BadInputs))]
    public async Task A_bad_request_gets_its_status_and_message_and_changes_nothing(string store, string name)
    {
        // The same clock goes to the server and to the case's delegate, so a case can let time
        // pass between its own requests.
        var clock = new ManualClock();
        await using var server = await RunningServer.StartAsync(store, clock);
        // The victim starts at 10 because most score cases try to write 999: on a board that keeps
        // the best, a request accepted by mistake would show in the second snapshot.
        await server.SubmitAsync(await server.SessionForAsync("victim"), "victim", 10);
        // The operators' switch is set to 0 while the cases try to write 1, so a write that got
        // through would be visible there too. The empty block only disposes the response.
        using (await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 0}""", RunningServer.AdminKeyValue)) { }
        // Taken after the setup writes, so that any difference found later comes from the case's
        // request.
        var before = await Everything(server);

        var (send, status, message) = Cases[name];
        using var response = await send(server, clock);

        Assert.Equal(status, response.StatusCode);
        await ProblemAssert.IsAsync(response, status, message);
        // The status alone isn't enough: a server could store the score first and refuse
        // afterwards.
        Assert.Equal(before, await Everything(server));
    }

    [Fact]
    public async Task Without_an_admin_key_every_operator_write_is_refused()
    {
        await using var server = await RunningServer.StartAsync("sqlite", withAdminKey: false);
        // The key that other servers accept, an empty one and none at all get the same 403. With
        // no key configured, an empty bearer must not count as a match.
        foreach (string? key in new[] { RunningServer.AdminKeyValue, "", null })
        {
            using var response = await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}""", key);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            await ProblemAssert.IsAsync(response, HttpStatusCode.Forbidden, "operator writes are disabled on this server: no admin key is set (RINGLET_ADMIN_KEY)");
        }
        // Rank 0 shows that no entry was made; a stored score of 0 would have rank 1.
        Assert.Equal(("shouldReset", 0, 0), await server.MemberAsync("shouldReset", "19335"));
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_session_lasts_its_lifetime_and_no_longer(string store)
    {
        var clock = new ManualClock();
        await using var server = await RunningServer.StartAsync(store, clock, settings: "--Leaderboard:SessionMinutes=30");
        string token = await server.SessionForAsync("dev");
        // One minute before the end of the 30 minutes the token still works.
        clock.Advance(TimeSpan.FromMinutes(29));
        await server.SubmitAsync(token, "dev", 5);
        // 29 + 1 is exactly 30 minutes, and the token is already refused, so the end itself is
        // outside the lifetime. The submission at 29 minutes didn't extend it either.
        clock.Advance(TimeSpan.FromMinutes(1));
        using var late = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = 6 }, token);
        Assert.Equal(HttpStatusCode.Unauthorized, late.StatusCode);
        // The late score 6 is higher than 5, so it would have become the best if it had been
        // stored.
        Assert.Equal(("dev", 1, 5), await server.MemberAsync("dev"));
    }

    [Fact]
    public async Task Session_starts_and_submissions_are_limited_per_address()
    {
        // Both limits are lowered to 2, so the third request of each kind is the first one
        // refused.
        await using var server = await RunningServer.StartAsync("sqlite", settings: new[] { "--Leaderboard:SessionsPerMinute=2", "--Leaderboard:ScoresPerMinute=2" });
        string token = await server.SessionForAsync("dev");
        // The session for dev and this guest session use up the two starts allowed in the minute.
        await server.StartSessionAsync();
        using (var third = await server.PostAsync("v1/sessions", new { guest = "Player23" }))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
            // A missing Retry-After header fails here as well, since comparing null with > gives
            // false.
            Assert.True(third.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            await ProblemAssert.IsAsync(third, HttpStatusCode.TooManyRequests, "Too many requests from this address; try again in a minute.");
        }
        // These two succeed although session starts are already used up, so the two limits count
        // separately.
        await server.SubmitAsync(token, "dev", 1);
        await server.SubmitAsync(token, "dev", 2);
        using (var third = await server.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = 3 }, token))
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // The refused 3 would have been the new best; 2 shows that it never reached the store.
        Assert.Equal(("dev", 1, 2), await server.MemberAsync("dev"));
        // Reads are not limited.
        for (int i = 0; i < 5; i++) await server.TopAsync();
    }

    [Fact]
    public async Task Leaderboards_are_kept_across_a_server_restart()
    {
        // A new name for each run keeps earlier data out. The test chooses the folder itself
        // because both servers need the same one.
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first server before the second starts, so the score can only
            // come from the data folder and not from a running process.
            await using (var first = await RunningServer.StartAsync("sqlite", settings: new[] { "--data", folder }))
                await first.SubmitAsync(await first.SessionForAsync("dev"), "dev", 77);
            await using var second = await RunningServer.StartAsync("sqlite", settings: new[] { "--data", folder });
            Assert.Equal(("dev", 1, 77), await second.MemberAsync("dev"));
        }
        finally
        {
            // Microsoft.Data.Sqlite keeps closed connections in a pool with the database file
            // still open, and Windows refuses to delete an open file. The second server is already
            // disposed here, as its scope ends with the try block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_store_that_cannot_be_reached_answers_503_in_json()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. Once the listener is stopped nothing
        // answers there, so connecting to it as Redis fails.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        // Builds the server directly, as it needs a Redis address that doesn't work. The 300 ms
        // timeout keeps the failing requests short, and logging is off because their errors are
        // expected.
        var app = LeaderboardServer.Build(new[]
        {
            "--urls", "http://127.0.0.1:0", "--store", "redis", "--redis", $"127.0.0.1:{port}",
            "--Leaderboard:RedisTimeoutMs=300", "--Logging:LogLevel:Default=None",
        });
        // Starting must succeed without the store; only requests report that it is unavailable.
        await app.StartAsync();
        try
        {
            // The server was also asked to listen on port 0, so its real address is known only
            // after the start.
            var address = app.Urls.First();
            using var http = new HttpClient { BaseAddress = new Uri(address + "/") };
            using var top = await http.GetAsync("v1/leaderboards/19334/top?count=10");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, top.StatusCode);
            string body = await top.Content.ReadAsStringAsync();
            Assert.Equal("the leaderboard store is unavailable; try again later", JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
            // Lines of a .NET stack trace begin with this text, so its absence shows that no
            // exception details are sent to the client.
            Assert.DoesNotContain("   at ", body);
            using var health = await http.GetAsync("v1/health");
            // Health depends on the store too, so a monitor sees the outage even though the server
            // itself responds.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Turns the top lists of the three boards used in these tests into one string, so that two
    /// states can be compared with a single assertion. Member, rank and score are all part of it,
    /// so a change of order is noticed as well as a change of score. A board without entries adds
    /// nothing.
    /// </summary>
    private static async Task<string> Everything(RunningServer server)
    {
        var lines = new List<object>();
        foreach (string key in new[] { "19334", "19335", "weekly" }) lines.AddRange((await server.TopAsync(key)).Cast<object>());
        // The entries are tuples, whose values are fields, and System.Text.Json leaves fields out
        // by default: each would become {} and any two states of equal length would match.
        // ToString gives text such as (victim, 1, 10) instead.
        return JsonSerializer.Serialize(lines.Select(l => l.ToString()));
    }
}
