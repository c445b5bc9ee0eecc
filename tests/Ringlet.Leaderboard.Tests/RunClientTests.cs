/*
 * Submits recorded runs through the HTTP client and the embedded client, and reads the board back
 * to see what was kept. Both clients fetch the recording through a runOfScore callback, which the
 * tests steer by reassigning the local variable behind it between submissions. Answers come as
 * callbacks, which MainThread.Await turns into return values using the queue that the client was
 * also given.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The game's unchanged SubmitScore reaches both boards as the run behind the score, and both verify it.</summary>
public sealed class RunClientTests : IDisposable
{
    /// <summary>
    /// Played once, on first use, and shared by the tests. The plain recording is read before
    /// DoubleScore carries the same game on, so the pair holds one run before and after its
    /// doubling.
    /// </summary>
    private static readonly Lazy<(RunRecording Plain, RunRecording Doubled)> Runs = new(() =>
    {
        var game = new RunMaker("device-a", seed: 21).PlayToMiss(score: 5);
        var plain = game.Current;
        return (plain, game.DoubleScore().Current);
    });

    private readonly MainThreadQueue queue = new();
    /// <summary>
    /// Named afresh for each test case, as xUnit makes a new instance for each. Only the embedded
    /// board is given a path in it, so Dispose checks that it exists before deleting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task The_http_client_sends_the_run_and_a_verifying_service_keeps_its_score(string store)
    {
        await using var server = await RunningServer.StartAsync(store, settings: "--Leaderboard:AcceptUnverified=false");
        // The lambda below captures this variable, not its present value, so each later assignment
        // changes which run the client finds at its next submission.
        RunRecording? behind = Runs.Value.Plain;
        using var client = new HttpLeaderboardClient(server.BaseUrl, queue, install: new InstallIdentity("device-a", RunningServer.SecretFor("device-a")),
            runOfScore: () => Task.FromResult<RunRecording?>(behind));
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);

        var sent = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", behind.Outcome.Score, "19334", cb));
        Assert.True(sent.Success, sent.ErrorMessage);
        behind = Runs.Value.Doubled;
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", Runs.Value.Doubled.Outcome.Score, "19334", cb)).Success);
        Assert.Equal(("device-a", 1, Runs.Value.Doubled.Outcome.Score), await server.MemberAsync("device-a"));

        // No recording behind the score: the bare score goes, and this service refuses it.
        behind = null;
        // The claim is far above the held score, so if it were accepted the member's score read
        // below would change.
        var bare = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", 999_999, "19334", cb));
        Assert.Equal((false, 403), (bare.Success, bare.StatusCode));
        Assert.Equal(("device-a", 1, Runs.Value.Doubled.Outcome.Score), await server.MemberAsync("device-a"));
    }

    [Fact]
    public async Task An_install_whose_member_another_install_holds_still_reads_the_board_but_writes_nothing()
    {
        await using var server = await RunningServer.StartAsync("sqlite", settings: "--Leaderboard:AcceptUnverified=false");
        // Binds the member to a different secret before the client starts, so the client's own
        // secret for device-a comes second.
        await server.SessionForAsync("device-a", RunningServer.SecretFor("the first install"));
        RunRecording? behind = Runs.Value.Plain;
        using var client = new HttpLeaderboardClient(server.BaseUrl, queue, install: new InstallIdentity("device-a", RunningServer.SecretFor("device-a")),
            runOfScore: () => Task.FromResult<RunRecording?>(behind));

        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);
        Assert.True(MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 100, cb)).Success);
        var refused = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", behind.Outcome.Score, "19334", cb));

        Assert.Equal((false, 403, InstallSessions.NotBound), (refused.Success, refused.StatusCode, refused.ErrorMessage));
        // Rank 0 with score 0 shows that the refused submission left no entry for the member.
        Assert.Equal(("device-a", 0, 0), await server.MemberAsync("device-a"));
    }

    /// <summary>
    /// A negative claim is not sent as a score: it selects a case of the switch in the test, which
    /// sets up the run and the score. 999 matches no case and is sent as it stands, with the plain
    /// run behind it.
    /// </summary>
    public static TheoryData<string, int, int> Refused => new()
    {
        // name, claimed score (-1: the run's own), expected status
        { "a score the run does not hold", 999, 422 },
        { "a run whose claim was altered", -2, 422 },
        { "another install's run", -3, 422 },
        { "the same doubling twice", -4, 422 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_embedded_board_keeps_only_what_a_replay_produces(string name, int claimed, int status)
    {
        var (plain, doubled) = Runs.Value;
        RunRecording? behind = plain;
        var client = new EmbeddedLeaderboardClient(Path.Combine(folder, "leaderboard.json"), queue, runOfScore: () => Task.FromResult<RunRecording?>(behind));
        // An accepted score comes first, so that a refusal has a kept best it must leave alone.
        Assert.True(Submit(client, "device-a", plain.Outcome.Score).Success);
        Assert.Equal(plain.Outcome.Score, Best(client));

        int score = claimed;
        switch (claimed)
        {
            case -2:
                // The claim and the recording's outcome agree on 5000 while the rest of the run is
                // unchanged, so comparing those two numbers would not expose it. The with
                // expressions make copies, leaving the shared recording intact for other cases.
                behind = plain with { Outcome = plain.Outcome with { Score = 5000 } };
                score = 5000;
                break;
            case -3:
                // The score is the run's own and the submission still names device-a, so only the
                // member in the recording differs.
                behind = plain with { Member = "device-b" };
                score = plain.Outcome.Score;
                break;
            case -4:
                behind = doubled;
                // The first submission of the doubled run must succeed; the one after the switch
                // repeats it exactly and is the one refused.
                Assert.True(Submit(client, "device-a", doubled.Outcome.Score).Success);
                score = doubled.Outcome.Score;
                break;
        }
        // Read after the switch because the doubling case has just raised the best; a value taken
        // earlier would fail the final comparison.
        int before = Best(client);
        var answer = Submit(client, "device-a", score);

        Assert.Equal((false, status), (answer.Success, answer.StatusCode));
        Assert.NotEqual("", answer.ErrorMessage);
        Assert.Equal(before, Best(client));
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    private LeaderboardResponse Submit(EmbeddedLeaderboardClient client, string member, int score) =>
        MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore(member, score, "19334", cb));

    /// <summary>
    /// Asks for device-a whichever member a run names, since the submissions here are all made as
    /// device-a.
    /// </summary>
    private int Best(EmbeddedLeaderboardClient client) =>
        MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19334", "device-a", cb)).Score;
}
