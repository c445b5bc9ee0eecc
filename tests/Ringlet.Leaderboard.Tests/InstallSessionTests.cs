/*
 * Drives the session and score routes of a running server over HTTP, to show which install may
 * obtain a token for a member and what that token may then write. Each test starts its own server,
 * and the refusals are checked by status and by the problem's detail text, which ErrorOf reads.
 * Order matters: the first secret sent for a member registers it, so the rightful install has to
 * come before the one that is refused. The last test leaves HTTP aside and searches the database
 * files for the secret itself.
 */
using System.Net;
using System.Text;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Sessions bound to an install: a token writes only its own member, and only the install that registered a member gets its sessions.</summary>
public class InstallSessionTests
{
    private const string Scores = "v1/leaderboards/19334/scores";

    [Theory]
    [StoreData("memory", true)]
    [StoreData("memory", false)]
    [StoreData("sqlite", true)]
    [StoreData("sqlite", false)]
    [StoreData("redis", true)]
    [StoreData("redis", false)]
    public async Task A_guest_session_cannot_write_anyones_score(string store, bool acceptUnverified)
    {
        await using var server = await RunningServer.StartAsync(store, settings: $"--Leaderboard:AcceptUnverified={acceptUnverified}");
        // The victim's 10 is put on the board only where unverified scores are accepted. In the
        // other rows the board starts empty, and the comparison at the end shows that it stays
        // empty.
        if (acceptUnverified) await server.SubmitAsync(await server.SessionForAsync("victim"), "victim", 10);
        var before = await server.TopAsync();

        string guest = await server.StartSessionAsync();
        // int.MaxValue is still a valid score, so the refusal cannot come from the range check,
        // and a write that slipped through would show at the top.
        using var forged = await server.PostAsync(Scores, new { member = "victim", score = int.MaxValue }, guest);

        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // Both settings answer 403 but for different reasons: either the guest's token is bound to
        // no member, or board 19334 refuses unverified scores altogether.
        Assert.Equal(acceptUnverified ? InstallSessions.NotBound : RunEndpoints.UnverifiedRefused("19334"), await ErrorOf(forged));
        Assert.Equal(before, await server.TopAsync());
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_members_token_writes_that_member_only_and_another_install_cannot_take_the_member(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        string mine = await server.SessionForAsync("dev-a");
        await server.SubmitAsync(mine, "dev-a", 30);

        // Nobody has registered dev-b here, so this refusal rests on the token belonging to dev-a
        // and not on another install owning the name.
        using (var other = await server.PostAsync(Scores, new { member = "dev-b", score = 99 }, mine))
        {
            Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
            Assert.Equal(InstallSessions.OtherMember, await ErrorOf(other));
        }
        using (var thief = await server.PostAsync("v1/sessions", new { guest = "Player23", member = "dev-a", secret = RunningServer.SecretFor("someone else") }))
        {
            Assert.Equal(HttpStatusCode.Forbidden, thief.StatusCode);
            Assert.Equal(InstallSessions.MemberTaken, await ErrorOf(thief));
        }
        // The install that registered the member still gets sessions for it, from any server on the store.
        await server.SubmitAsync(await server.SessionForAsync("dev-a"), "dev-a", 31);
        // One row proves two things: 31 replaced 30 for dev-a, and the refused 99 left no entry
        // for dev-b.
        Assert.Equal(new[] { ("dev-a", 1, 31) }, await server.TopAsync());
    }

    /// <summary>
    /// Each row breaks one part of the request, and the expected message tells which rule answered.
    /// A member or a secret alone is refused instead of falling back to a guest session. The row
    /// with a blank is 42 characters long against 12 for "short-secret", so it does not repeat the
    /// short case.
    /// </summary>
    public static TheoryData<string, object, string> BadRequests => new()
    {
        { "member without a secret", new { guest = "Player23", member = "dev" }, InstallSessions.SecretRule },
        { "secret without a member", new { guest = "Player23", secret = RunningServer.SecretFor("dev") }, Api.MemberRule },
        { "secret too short", new { guest = "Player23", member = "dev", secret = "short-secret" }, InstallSessions.SecretRule },
        { "secret with a blank", new { guest = "Player23", member = "dev", secret = new string('a', 40) + " b" }, InstallSessions.SecretRule },
        { "secret a number", new { guest = "Player23", member = "dev", secret = 12345 }, InstallSessions.SecretRule },
        { "member not a name", new { guest = "Player23", member = "two words", secret = RunningServer.SecretFor("dev") }, Api.MemberRule },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_binding_request_gets_400_and_registers_nothing(string name, object body, string message)
    {
        // The name only tells the rows apart in the test results; the discard counts as a use of
        // the parameter.
        _ = name;
        await using var server = await RunningServer.StartAsync("sqlite");
        using var response = await server.PostAsync("v1/sessions", body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(message, await ErrorOf(response));
        // "dev" is still free for any install.
        await server.SessionForAsync("dev", RunningServer.SecretFor("a fresh install"));
    }

    [Fact]
    public async Task The_store_keeps_only_a_digest_of_the_secret()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string secret = RunningServer.SecretFor("dev");
            // The server is disposed at the end of this statement, before the files are read.
            await using (var server = await RunningServer.StartAsync("sqlite", settings: new[] { "--data", folder }))
                await server.SessionForAsync("dev", secret);
            // Pooled SQLite connections keep their files open after being closed, which can block
            // reading and deleting them.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                // Latin-1 turns each byte into exactly one character, so plain text inside a
                // binary file stays searchable.
                string bytes = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
                Assert.DoesNotContain(secret, bytes);
                Assert.DoesNotContain(secret.ToLowerInvariant(), bytes);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Throws when the body has no "detail" property, so a refusal in another format fails the
    /// test. OperatorToolsTests uses it too.
    /// </summary>
    public static async Task<string?> ErrorOf(HttpResponseMessage response) =>
        (await RunningServer.JsonAsync(response)).GetProperty("detail").GetString();
}
