/*
 * Exercises what an operator can do on a running server: remove an entry, set a score and release
 * a member from its install, together with the key check at start, the audit log and the limits.
 * The HTTP tests send either RunningServer.AdminKeyValue or a wrong bearer, then read the board,
 * the log or a later answer to see what really changed. Steps within a test depend on their order,
 * because log lines and counters build up call by call. The last test runs two servers on one
 * store and therefore does its own cleaning up.
 */
using System.Net;
using System.Text.Json;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The operators' tools: the admin key's length, removing an entry, the audit log, and the limits.</summary>
public class OperatorToolsTests
{
    /// <summary>
    /// The second key has 31 characters, one below the limit.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcde")]
    public void An_admin_key_under_32_characters_stops_the_start(string key)
    {
        // Build itself throws, so a server with a short key never gets as far as listening.
        var e = Assert.Throws<InvalidOperationException>(() => LeaderboardServer.Build(new[] { "--urls", "http://127.0.0.1:0", "--store", "memory", $"--Leaderboard:AdminKey={key}" }));
        Assert.Equal($"the admin key (RINGLET_ADMIN_KEY or Leaderboard:AdminKey) must be at least 32 characters long; it has {key.Length}.", e.Message);
        // The message may give the key's length but not the key. The variable's name is cut out
        // first so that only the rest is searched.
        Assert.DoesNotContain(key, e.Message.Replace("RINGLET_ADMIN_KEY", ""));
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task An_operator_removes_an_entry_and_every_operator_write_is_in_the_audit_log(string store)
    {
        using var folder = new ScratchFolder();
        string audit = Path.Combine(folder.Path, "audit.log");
        await using var server = await RunningServer.StartAsync(store, settings: $"--Leaderboard:AuditLog={audit}");
        await server.SubmitAsync(await server.SessionForAsync("cheat"), "cheat", 9999);
        await server.SubmitAsync(await server.SessionForAsync("honest"), "honest", 50);
        Assert.Equal(new[] { ("cheat", 1, 9999), ("honest", 2, 50) }, await server.TopAsync());

        using (var refused = await server.SendAsync(HttpMethod.Delete, "v1/admin/leaderboards/19334/members/cheat", bearer: "not-the-key"))
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // A refused delete must leave the entry as it was.
        Assert.Equal(("cheat", 1, 9999), await server.MemberAsync("cheat"));

        using (var removed = await server.SendAsync(HttpMethod.Delete, "v1/admin/leaderboards/19334/members/cheat", bearer: RunningServer.AdminKeyValue))
        {
            Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
            Assert.True((await RunningServer.JsonAsync(removed)).GetProperty("removed").GetBoolean());
        }
        // Deleting an absent entry is not an error: the call still answers 200, as the log shows
        // below, and only "removed" turns false.
        using (var again = await server.SendAsync(HttpMethod.Delete, "v1/admin/leaderboards/19334/members/cheat", bearer: RunningServer.AdminKeyValue))
            Assert.False((await RunningServer.JsonAsync(again)).GetProperty("removed").GetBoolean());
        // The answer is not examined, because this call is here for its log line. It writes to
        // board 19335, so the ranking on 19334 is unaffected.
        using (await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 1}""", RunningServer.AdminKeyValue)) { }

        Assert.Equal(new[] { ("honest", 1, 50) }, await server.TopAsync());
        // A member without an entry reads as rank 0 and score 0, and honest moves up from rank 2
        // to rank 1.
        Assert.Equal(("cheat", 0, 0), await server.MemberAsync("cheat"));
        Assert.Equal(("honest", 1, 50), await server.MemberAsync("honest"));

        // The server is still running, so the lines must already be in the file and readable once
        // the calls have been answered.
        string text = await File.ReadAllTextAsync(audit);
        Assert.DoesNotContain(RunningServer.AdminKeyValue, text);
        Assert.DoesNotContain("not-the-key", text);
        // The log holds one JSON object per line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Four calls give four lines in call order. The attempt with the wrong key is logged with
        // its 401, and so is the second delete, which removed nothing.
        Assert.Equal(new[] { ("delete", "19334", "cheat", 401), ("delete", "19334", "cheat", 200), ("delete", "19334", "cheat", 200), ("set", "19335", "shouldReset", 200) },
            lines.Select(l => (l.GetProperty("action").GetString()!, l.GetProperty("board").GetString()!, l.GetProperty("member").GetString()!, l.GetProperty("status").GetInt32())));
        Assert.All(lines, l => Assert.Equal("127.0.0.1", l.GetProperty("address").GetString()));
        Assert.Equal(1, lines[3].GetProperty("score").GetInt32());
        Assert.True(lines[0].GetProperty("time").GetDateTimeOffset() > DateTimeOffset.UnixEpoch);
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task An_operator_releases_a_member_from_a_lost_install_so_a_new_one_can_register(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        await server.SessionForAsync("dev", RunningServer.SecretFor("old install"));
        using (var refused = await server.PostAsync("v1/sessions", new { guest = "Player23", member = "dev", secret = RunningServer.SecretFor("new install") }))
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        using (var wrongKey = await server.SendAsync(HttpMethod.Delete, "v1/admin/members/dev/install", bearer: "not-the-key"))
            Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);

        using var released = await server.SendAsync(HttpMethod.Delete, "v1/admin/members/dev/install", bearer: RunningServer.AdminKeyValue);
        // True means there was still a binding to drop, so the call with the wrong key had not
        // released it.
        Assert.True((await RunningServer.JsonAsync(released)).GetProperty("released").GetBoolean());

        string token = await server.SessionForAsync("dev", RunningServer.SecretFor("new install"));
        await server.SubmitAsync(token, "dev", 8);
        // The roles are now swapped: the new install registered first after the release, so the
        // old secret is the one refused.
        using var old = await server.PostAsync("v1/sessions", new { guest = "Player23", member = "dev", secret = RunningServer.SecretFor("old install") });
        Assert.Equal(HttpStatusCode.Forbidden, old.StatusCode);
    }

    [Fact]
    public async Task Wrong_admin_keys_are_limited_per_address_and_the_right_key_is_counted_apart()
    {
        // Both limits are 2, so the third call of each kind is the first one over.
        await using var server = await RunningServer.StartAsync("sqlite", settings: ["--Leaderboard:AdminPerMinute=2", "--Leaderboard:WrongAdminKeysPerMinute=2"]);
        // Each guess uses a different key, so the 429 on the third shows that the count does not
        // start afresh with each key.
        for (int i = 0; i < 2; i++)
            using (var guess = await server.SendAsync(HttpMethod.Delete, "v1/admin/leaderboards/19334/members/x", bearer: "guess-" + i))
                Assert.Equal(HttpStatusCode.Unauthorized, guess.StatusCode);
        using (var third = await server.SendAsync(HttpMethod.Delete, "v1/admin/leaderboards/19334/members/x", bearer: "guess-2"))
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);

        // The operator at the same address still gets in, up to the operators' own limit.
        for (int score = 1; score <= 2; score++)
            using (var set = await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", $$"""{"score": {{score}}}""", RunningServer.AdminKeyValue))
                Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        using var over = await server.SendAsync(HttpMethod.Put, "v1/admin/leaderboards/19335/members/shouldReset", """{"score": 3}""", RunningServer.AdminKeyValue);
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        // The loop wrote 1 and then 2; the refused 3 was not stored.
        Assert.Equal(("shouldReset", 1, 2), await server.MemberAsync("shouldReset", "19335"));
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Submissions_per_member_are_counted_in_the_store_that_two_servers_share(string store)
    {
        // SQLite servers share a store through the folder and Redis servers through the key
        // prefix. New GUIDs keep one run's counters out of the next.
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
        string prefix = $"ringlet-test-{Guid.NewGuid():N}:";
        string[] settings = store == "sqlite"
            ? new[] { "--data", folder, "--Leaderboard:ScoresPerMemberPerMinute=2" }
            : new[] { "--Leaderboard:ScoresPerMemberPerMinute=2" };
        await using var a = await RunningServer.StartAsync(store, sharedRedisPrefix: prefix, settings: settings);
        await using var b = await RunningServer.StartAsync(store, sharedRedisPrefix: prefix, settings: settings);
        try
        {
            string token = await a.SessionForAsync("dev");
            await a.SubmitAsync(token, "dev", 1);
            // The token issued by server a is accepted by server b.
            await b.SubmitAsync(token, "dev", 2);
            // Server a has itself taken only one submission from dev, and b took the other.
            // Refusing this one at a limit of 2 therefore needs a count that both share.
            using (var third = await a.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = 3 }, token))
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
                Assert.InRange(third.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
                Assert.Equal("Too many submissions for this member; try again in a minute.", await InstallSessionTests.ErrorOf(third));
            }
            Assert.Equal(("dev", 1, 2), await b.MemberAsync("dev"));
            // Another member can still submit, because the count belongs to the member and not to
            // the server.
            await b.SubmitAsync(await b.SessionForAsync("other"), "other", 5);
        }
        finally
        {
            // Keys in Redis outlive the servers, so they are deleted by prefix.
            if (store == "redis")
            {
                using var cleaner = new RedisLeaderboardStore(TestRedis.Address!, prefix);
                await cleaner.DeleteAllAsync();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // With Redis no server is given this folder, so finding it missing is normal.
            try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
