/*
 * Plays runs in the real scene through RecordedGame, replays them with RunReplayer and checks that
 * each replay comes to the recorded outcome, or that an altered recording is refused. Honest runs
 * are passed through Verified, which sends them through the codec first, while forged ones go
 * straight to the replayer, so that its own refusals are tested. ShortRun makes the plain run that
 * several tests here and in other classes start from. Each test builds its own game, so none
 * depends on the order they run in.
 */
using Ringlet.Runs;

namespace Ringlet.Tests;

public class ReplayTests
{
    /// <summary>
    /// Replays the decoded copy rather than the object in memory, so anything the replay needs but
    /// the encoding drops shows up as a failure. The copy is returned so that callers assert on
    /// what survived the round trip.
    /// </summary>
    private static RunRecording Verified(RunRecording r)
    {
        var decoded = RunCodec.Decode(RunCodec.Encode(r));
        var result = RunReplayer.Replay(decoded);
        Assert.True(result.Verified, result.Reason);
        return decoded;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(123456789UL)]
    public void Recorded_runs_replay_to_their_outcome_from_play_and_from_play_again(ulong seed)
    {
        var g = new RecordedGame(seed);
        g.Step(40);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 12);
        g.Press("noThanksButton");
        g.Press("playAgainButton");
        g.Seconds(0.7f);
        g.PlayUntil(score: 5);
        g.WatchAd("continueButton");
        g.PlayUntil(score: 20);
        g.WatchAd("doubleScoreButton");
        g.WatchAd("doubleCoinsButton");
        // Finish is not called in this test: leaving by Play Again has to be enough to put the
        // second run into Ended. The press itself is not recorded as an input, so DoubleCoins
        // stays the last event.
        g.Press("playAgainButton");

        Assert.Equal(2, g.Ended.Count);
        var first = Verified(g.Ended[0]);
        var second = Verified(g.Ended[1]);
        Assert.False(first.Start.Again);
        Assert.True(second.Start.Again);
        Assert.Contains(second.Events, e => e.Kind == RunEventKind.Continue);
        Assert.Equal(RunEventKind.DoubleCoins, second.Events[^1].Kind);
        // Autoplay stops at 20 or more and the doubling makes that at least 40. The bound is not
        // exact because a tap meant as a miss can still land as a hit.
        Assert.True(second.Outcome.Score >= 40, $"score {second.Outcome.Score}");
    }

    [Fact]
    public void A_run_after_a_return_to_the_home_screen_replays_in_a_fresh_scene()
    {
        var g = new RecordedGame(9);
        g.Step(5);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 7);
        g.Press("noThanksButton");
        g.Press("mainMenuButton");
        g.Step(200);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 9);
        g.Recorder.Finish();
        Assert.Equal(2, g.Ended.Count);
        Assert.Equal(201, Verified(g.Ended[1]).Start.HomeSteps); // Play came in the 201st step of the new load
    }

    [Fact]
    public void The_snapshot_at_a_submission_is_the_run_behind_that_score()
    {
        var g = new RecordedGame(3);
        g.Step(2);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 6);
        var submit = g.Leaderboard.Calls.Last(c => c.Op == "submit");
        // Current is read with the run still open, so the snapshot must verify without Finish.
        // After a miss at score S it replays to S; the later snapshot, with the doubling among its
        // inputs, replays to 2S.
        var atMiss = Verified(g.Recorder.Current!);
        Assert.Equal(submit.Score, atMiss.Outcome.Score);

        g.Press("noThanksButton");
        g.WatchAd("doubleScoreButton");
        var doubled = g.Leaderboard.Calls.Last(c => c.Op == "submit");
        var afterDouble = Verified(g.Recorder.Current!);
        Assert.Equal(doubled.Score, afterDouble.Outcome.Score);
        Assert.Equal(2 * submit.Score, doubled.Score);
    }

    [Fact]
    public void A_claim_the_replay_does_not_produce_is_not_verified()
    {
        var r = ShortRun();
        var forged = r with { Outcome = r.Outcome with { Score = r.Outcome.Score + 1 } };
        var result = RunReplayer.Replay(forged);
        Assert.False(result.Verified);
        Assert.Contains("claims score", result.Reason);
    }

    /// <summary>
    /// Each row holds the name of a forgery and a piece of the reason expected for it. The last
    /// name has no arm of its own in the switch and falls to the default, so a new row needs its
    /// own arm.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "tap-during-game-over", "game-over screen" },
        { "double-twice", "second time" },
        { "continue-while-running", "continue panel" },
        { "unknown-version", "simulation version" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Inputs_the_game_could_not_have_taken_are_refused(string forgery, string reason)
    {
        var r = ShortRun();
        var events = r.Events.ToList();
        int last = events[^1].Step;
        // Added events come after the last tap, and Steps is set one past the final one (last + 10
        // gives last + 11), so the claimed length still covers them and the refusal is about the
        // input itself. The early Continue sits at step 5, while play is still running and no
        // panel is up.
        var forged = forgery switch
        {
            "tap-during-game-over" => r with { Events = [.. events, new RunEvent(last + 10, RunEventKind.Tap)], Outcome = r.Outcome with { Steps = last + 11 } },
            "double-twice" => r with
            {
                Events = [.. events, new RunEvent(last + 60, RunEventKind.NoThanks), new RunEvent(last + 70, RunEventKind.DoubleScore), new RunEvent(last + 80, RunEventKind.DoubleScore)],
                Outcome = r.Outcome with { Steps = last + 81 },
            },
            "continue-while-running" => r with { Events = [new RunEvent(5, RunEventKind.Continue), .. events] },
            _ => r with { SimulationVersion = 999 },
        };
        var result = RunReplayer.Replay(forged);
        Assert.False(result.Verified);
        Assert.Contains(reason, result.Reason);
    }

    [Fact]
    public void How_long_the_home_screen_ran_does_not_change_the_outcome()
    {
        var r = ShortRun(homeSteps: 300);
        var watched = new RunReplay(r, watched: true);
        watched.PlayToEnd();
        Assert.Equal(300, watched.HomeFrames);
        Assert.True(watched.Verified, watched.Rejection);
        Assert.True(RunReplayer.Replay(r).Verified);
    }

    [Theory]
    [InlineData("squid", "squid")]
    [InlineData("no-such-skin", "avocado")] // a broken preference leaves the default picture, and so does the replay
    public void The_skin_worn_is_recorded_and_replayed_since_its_outline_is_the_marker(string stored, string recorded)
    {
        // The preferences must be filled before RecordedGame is built, since its constructor
        // composes the scene from them.
        var prefs = new Ringlet.Platform.MemoryPreferenceStore();
        prefs.SetString(PreferenceKeys.SelectedSprite, stored);
        prefs.SetInt(stored, 1);
        var g = new RecordedGame(6, prefs: prefs);
        g.Step(10);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 6);
        g.Recorder.Finish();
        var run = Verified(g.Ended.Single());
        Assert.Equal(recorded, run.Start.Skin);
    }

    [Fact]
    public void Replays_on_several_threads_at_once_each_come_to_the_same_outcome()
    {
        var r = ShortRun(seed: 8, score: 8);
        // One recording is shared by all eight replays and each writes only its own slot, so no
        // lock is needed. State leaking between scenes through statics could surface here as a
        // differing outcome.
        var results = new ReplayResult[8];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = RunReplayer.Replay(r));
        Assert.All(results, x => Assert.True(x.Verified, x.Reason));
    }

    /// <summary>
    /// The press of Play takes a step of its own, so 19 steps and the press make the default 20;
    /// homeSteps must be at least 1. The score is a lower bound, as the closing miss may first land
    /// a hit. Single throws unless exactly one run ended.
    /// </summary>
    internal static RunRecording ShortRun(ulong seed = 5, int homeSteps = 20, int score = 4)
    {
        var g = new RecordedGame(seed);
        g.Step(homeSteps - 1);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: score);
        g.Recorder.Finish();
        return g.Ended.Single();
    }
}
