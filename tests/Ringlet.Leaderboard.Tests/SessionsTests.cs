/*
 * Checks that Sessions issues tokens that it, or another holder of the same key, accepts until
 * they expire, and refuses the rest. A token has four parts joined by dots: key id, expiry,
 * subject and MAC; Replace and the Tamperings rows depend on that order. Most tests call Sessions
 * and SessionKeys directly, with a ManualClock in place of real time. The last two go through the
 * server, to show that the key setting reaches this code.
 */
namespace Ringlet.Leaderboard.Tests;

/// <summary>Signed session tokens: accepted only as issued, by a key we hold, before they expire.</summary>
public class SessionsTests
{
    /// <summary>
    /// Both keys are longer than the minimum of 32 characters; a shorter one would be refused
    /// before a test got to its point.
    /// </summary>
    private const string KeyA = "a-shared-session-key-of-the-servers-0001";
    private const string KeyB = "another-session-key-of-other-servers-0002";

    [Theory]
    [InlineData("Player23")]
    [InlineData("device-1.a_b")]
    [InlineData("élan ☃")]
    public void An_issued_token_gives_back_its_subject(string subject)
    {
        var clock = new ManualClock();
        var sessions = new Sessions(SessionKeys.From(KeyA), clock, TimeSpan.FromMinutes(30));
        var (token, expiresAt) = sessions.Issue(subject);
        Assert.Equal(clock.GetUtcNow() + TimeSpan.FromMinutes(30), expiresAt);
        Assert.True(sessions.TryValidate(token, out string back));
        Assert.Equal(subject, back);
        // The token itself is passed as the failure message, so an overlong one can be read in the
        // test report.
        Assert.True(token.Length < 128, token);
    }

    [Fact]
    public void A_token_is_good_until_its_expiry_and_not_at_it()
    {
        var clock = new ManualClock();
        var sessions = new Sessions(SessionKeys.From(KeyA), clock, TimeSpan.FromMinutes(30));
        var (token, _) = sessions.Issue("Player23");
        // Stops one millisecond short of the 30 minutes; the next step lands exactly on the
        // expiry, where the token is already refused.
        clock.Advance(TimeSpan.FromMinutes(30) - TimeSpan.FromMilliseconds(1));
        Assert.True(sessions.TryValidate(token, out _));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(sessions.TryValidate(token, out string subject));
        // A refused token gives an empty subject, not null.
        Assert.Equal("", subject);
    }

    /// <summary>
    /// Each row names a change and makes it to a valid token. Swapping A for B and anything else
    /// for A ensures that the result differs from the original. The "+" row matters because
    /// long.Parse would accept a leading sign.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tamperings => new()
    {
        { "later expiry", t => Replace(t, 1, p => (long.Parse(p) + 3_600_000).ToString()) },
        { "other subject", t => Replace(t, 2, _ => "dmljdGlt") },
        { "other key id", t => Replace(t, 0, p => p[..^1] + (p[^1] == 'A' ? 'B' : 'A')) },
        { "flipped mac", t => Replace(t, 3, p => (p[0] == 'A' ? 'B' : 'A') + p[1..]) },
        { "short mac", t => Replace(t, 3, p => p[..^2]) },
        { "extra part", t => t + ".x" },
        { "missing part", t => t[..t.LastIndexOf('.')] },
        { "empty", _ => "" },
        { "unsigned random text", _ => "made-up-token" },
        { "dots only", _ => "..." },
        { "non-digit expiry", t => Replace(t, 1, p => "+" + p[1..]) },
        { "far too long", t => t + new string('A', 600) },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_or_made_up_token_is_refused(string name, Func<string, string> change)
    {
        var sessions = new Sessions(SessionKeys.From(KeyA), new ManualClock(), TimeSpan.FromMinutes(60));
        var (token, _) = sessions.Issue("Player23");
        Assert.False(sessions.TryValidate(change(token), out _), name);
        // The untouched token must still pass, or the refusal above could have some other cause
        // than the change.
        Assert.True(sessions.TryValidate(token, out _));
    }

    [Fact]
    public void Only_servers_with_the_key_accept_its_tokens_and_the_previous_key_still_counts()
    {
        var clock = new ManualClock();
        var lifetime = TimeSpan.FromMinutes(60);
        // The issuing instance is dropped at once: validation needs the key and the clock, not a
        // list of sessions.
        var (oldToken, _) = new Sessions(SessionKeys.From(KeyA), clock, lifetime).Issue("Player23");

        Assert.True(new Sessions(SessionKeys.From(KeyA), clock, lifetime).TryValidate(oldToken, out _));
        Assert.False(new Sessions(SessionKeys.From(KeyB), clock, lifetime).TryValidate(oldToken, out _));
        // Without a key the server signs with a random one, which cannot match.
        Assert.False(new Sessions(SessionKeys.From(null), clock, lifetime).TryValidate(oldToken, out _));

        // After a key change the new key signs and the previous one is still accepted, so players
        // keep their sessions.
        var rotated = new Sessions(SessionKeys.From(KeyB, previous: KeyA), clock, lifetime);
        Assert.True(rotated.TryValidate(oldToken, out _));
        var (newToken, _) = rotated.Issue("Player23");
        // It does not work the other way: a server that knows just the old key refuses tokens
        // signed with the new one, which matters while servers are being switched over one by one.
        Assert.False(new Sessions(SessionKeys.From(KeyA), clock, lifetime).TryValidate(newToken, out _));
        Assert.True(new Sessions(SessionKeys.From(KeyB), clock, lifetime).TryValidate(newToken, out _));
    }

    [Fact]
    public void Without_a_key_the_process_signs_with_one_random_key_and_a_short_key_is_refused()
    {
        var one = SessionKeys.From(null);
        Assert.True(one.IsProcessLocal);
        // A blank key counts as none, and the equal ids show that the random key is made once per
        // process, not once per call.
        Assert.Equal(one.Current.Id, SessionKeys.From("  ").Current.Id);
        Assert.False(SessionKeys.From(KeyA).IsProcessLocal);
        var refused = Assert.Throws<InvalidOperationException>(() => SessionKeys.From("short-key"));
        // The message may end up in a log, so it must not repeat the key.
        Assert.DoesNotContain("short-key", refused.Message);
    }

    [Fact]
    public async Task Servers_that_share_the_key_accept_each_others_sessions_and_others_refuse_them()
    {
        await using var a = await RunningServer.StartAsync("memory", settings: $"--Leaderboard:SessionKey={KeyA}");
        await using var sameKey = await RunningServer.StartAsync("memory", settings: $"--Leaderboard:SessionKey={KeyA}");
        await using var otherKey = await RunningServer.StartAsync("memory", settings: $"--Leaderboard:SessionKey={KeyB}");
        string token = await a.SessionForAsync("dev");

        // This server did not issue the token; the shared key alone makes it valid here.
        await sameKey.SubmitAsync(token, "dev", 5);
        using var refused = await otherKey.PostAsync("v1/leaderboards/19334/scores", new { member = "dev", score = 5 }, token);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
        // Zeros mean that the member has no entry, so the refused score was not stored.
        Assert.Equal(("dev", 0, 0), await otherKey.MemberAsync("dev"));
    }

    [Fact]
    public void A_server_with_a_short_session_key_does_not_start()
    {
        var failure = Assert.Throws<InvalidOperationException>(() =>
            LeaderboardServer.Build(new[] { "--urls", "http://127.0.0.1:0", "--store", "memory", "--Leaderboard:SessionKey=too-short" }));
        Assert.Equal("The session key must be at least 32 characters long.", failure.Message);
    }

    /// <summary>
    /// Changes one part, counted from 0, and leaves the others as they were, so that a test fails
    /// on that part alone.
    /// </summary>
    private static string Replace(string token, int part, Func<string, string> change)
    {
        var parts = token.Split('.');
        parts[part] = change(parts[part]);
        return string.Join('.', parts);
    }
}
