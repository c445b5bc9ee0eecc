/*
 * Sends a run along with a score and fetches it back by member, once through the embedded client
 * and once through the HTTP client against a started server. Submission has to come first, because
 * the board gets its recording through the runOfScore callback when the score is sent.
 * MainThread.Await takes the same queue the client was built with and hands back the callback's
 * answer. Both tests end by asking for a member that submitted nothing.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Both boards give back the recording behind a member's best, for watching it.</summary>
public sealed class RunFetchTests : IDisposable
{
    /// <summary>
    /// Recorded as "device-a", the member both tests submit and fetch under, and played only once,
    /// on first use.
    /// </summary>
    private static readonly Lazy<RunRecording> Run = new(() => new RunMaker("device-a", seed: 33).PlayToMiss(score: 4).Current);

    private readonly MainThreadQueue queue = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing directory throws, and the HTTP test never hands this folder to its
        // client.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_embedded_board_gives_back_the_verified_run_and_404_for_a_member_without_one()
    {
        var run = Run.Value;
        var client = new EmbeddedLeaderboardClient(Path.Combine(folder, "leaderboard.json"), queue, runOfScore: () => Task.FromResult<RunRecording?>(run));
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", run.Outcome.Score, "19334", cb)).Success);

        var mine = MainThread.Await<RunFetchResponse>(queue, cb => client.FetchRun("19334", "device-a", cb));
        Assert.True(mine.Success, mine.ErrorMessage);
        Assert.Equal(RunCodec.Encode(run), mine.Recording);
        var none = MainThread.Await<RunFetchResponse>(queue, cb => client.FetchRun("19334", "device-b", cb));
        Assert.Equal((false, 404), (none.Success, none.StatusCode));
    }

    [Fact]
    public async Task The_http_client_fetches_the_run_the_service_kept()
    {
        await using var server = await RunningServer.StartAsync("sqlite", settings: "--Leaderboard:AcceptUnverified=false");
        var run = Run.Value;
        using var client = new HttpLeaderboardClient(server.BaseUrl, queue, install: new InstallIdentity("device-a", RunningServer.SecretFor("device-a")),
            runOfScore: () => Task.FromResult<RunRecording?>(run));
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("device-a", run.Outcome.Score, "19334", cb)).Success);

        var fetched = MainThread.Await<RunFetchResponse>(queue, cb => client.FetchRun("19334", "device-a", cb));
        Assert.True(fetched.Success, fetched.ErrorMessage);
        // Decoding and replaying shows that the fetched bytes are still a playable run whose
        // claimed outcome holds.
        Assert.True(RunReplayer.Replay(RunCodec.Decode(fetched.Recording)).Verified);
        var none = MainThread.Await<RunFetchResponse>(queue, cb => client.FetchRun("19334", "nobody-here", cb));
        Assert.Equal((false, 404), (none.Success, none.StatusCode));
    }
}
