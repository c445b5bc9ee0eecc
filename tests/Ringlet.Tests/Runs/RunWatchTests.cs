/*
 * Checks the leaderboard screen's two watch buttons, which ask for a member's recording and either
 * hand its bytes to Services.Replays or give a reason in the status label. OpenBoard builds a game
 * around FakeFetch and opens the board. The tests then press a button and step some frames,
 * because the fake answers through the main thread queue and not during the call.
 */
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Tests;

public class RunWatchTests
{
    /// <summary>Answers every fetch with what the test sets, at the next frame, and notes who was asked for.</summary>
    private sealed class FakeFetch : IRunFetch
    {
        public MainThreadQueue Queue = null!;
        public RunFetchResponse Answer = new() { Success = false, StatusCode = 404 };
        public List<string> Asked { get; } = new();

        public void FetchRun(string leaderboardKey, string memberId, Action<RunFetchResponse> onResponse)
        {
            Asked.Add(memberId);
            // Taken at the time of the request, so a test that sets Answer again does not alter a
            // reply already queued.
            var a = Answer;
            Queue.Post(() => onResponse(a));
        }
    }

    private static (RecordedGame Game, FakeFetch Fetch) OpenBoard(RunFetchResponse answer)
    {
        var fetch = new FakeFetch { Answer = answer };
        var g = new RecordedGame(4, fetch: fetch);
        // The queue belongs to the game's services, and the game needs the fetch to be built, so
        // it can be filled in only now, before any button asks for a run.
        fetch.Queue = g.Services.Queue;
        g.Step(2);
        g.Press("leaderboardButton");
        g.Seconds(1f);
        return (g, fetch);
    }

    [Fact]
    public void My_best_run_is_fetched_for_this_device_and_handed_to_the_window()
    {
        var bytes = RunCodec.Encode(ReplayTests.ShortRun());
        var (g, fetch) = OpenBoard(new RunFetchResponse { Success = true, StatusCode = 200, Recording = bytes });
        g.Press("watchMyBestButton");
        g.Step(2);
        Assert.Equal(["player-one"], fetch.Asked);
        Assert.Equal(bytes, g.Services.Replays.Take());
        Assert.Equal("", g.Scene.FindIncludingInactive("watchStatusText")!.Get<Label>()!.Text);
    }

    [Fact]
    public void The_top_run_is_the_first_member_of_the_board()
    {
        var (g, fetch) = OpenBoard(new RunFetchResponse { Success = false, StatusCode = 404 });
        g.Leaderboard.Responder = call => call.Op == "list"
            ? new ScoreListResponse { Success = true, StatusCode = 200, Items = [new LeaderboardEntry("champion", 1, 900)] }
            : new LeaderboardResponse { Success = true, StatusCode = 200 };
        g.Press("watchTopRunButton");
        // The member list has to be answered before its first entry can be fetched, so this path
        // takes two answers in turn.
        g.Step(3);
        Assert.Equal(["champion"], fetch.Asked);
    }

    /// <summary>
    /// The last row is well formed and can be decoded, so its refusal has to come from the version
    /// number 999; the row before it fails at reading the bytes.
    /// </summary>
    public static TheoryData<int, byte[], string> Refusals => new()
    {
        { 404, Array.Empty<byte>(), "No recording of that run" },
        { 503, Array.Empty<byte>(), "The run cannot be fetched" },
        { 200, [1, 2, 3], "That recording cannot be read" },
        { 200, RunCodec.Encode(new RunRecording { SimulationVersion = 999, Member = "m", Start = new RunStart { TargetSize = 2, Skin = "avocado" } }), "That run needs another version of the game" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Nothing_to_watch_says_why_and_shows_nothing(int status, byte[] bytes, string says)
    {
        var (g, _) = OpenBoard(new RunFetchResponse { Success = status == 200, StatusCode = status, Recording = bytes });
        g.Press("watchMyBestButton");
        g.Step(2);
        Assert.Null(g.Services.Replays.Take());
        Assert.Equal(says, g.Scene.FindIncludingInactive("watchStatusText")!.Get<Label>()!.Text);
    }
}
