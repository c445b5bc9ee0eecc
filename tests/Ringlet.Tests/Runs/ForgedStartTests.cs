using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>
/// What a forged recording's claims can still buy: the skin and the flag at the first step are
/// played from the game's own shapes, so claiming them changes no outcome. (What the marker's
/// angle can buy is measured by `bench forged-starts`, figures in docs/run-recordings.md.)
/// </summary>
public class ForgedStartTests
{
    [Fact]
    public void Any_claimed_skin_bought_or_not_largest_or_smallest_replays_to_the_same_outcome()
    {
        var run = ReplayTests.ShortRun(seed: 12, score: 9);
        foreach (var skin in SkinCatalogue.All.Select(s => s.Key))
        {
            var result = RunReplayer.Replay(run with { Start = run.Start with { Skin = skin } });
            Assert.True(result.Verified, $"{skin}: {result.Reason}");
        }
    }

    [Theory]
    [InlineData(5UL)]
    [InlineData(6UL)]
    [InlineData(7UL)]
    public void A_forged_on_target_flag_with_a_tap_every_step_scores_what_the_honest_flag_does(ulong seed)
    {
        var honest = ReplayTests.ShortRun(seed: seed);
        var taps = Enumerable.Range(1, 30).Select(k => new RunEvent(k, RunEventKind.Tap)).ToArray();
        int Score(bool claimedOnTarget)
        {
            var forged = honest with
            {
                Start = honest.Start with { OnTargetAtFirstStep = claimedOnTarget },
                Events = taps,
                Outcome = honest.Outcome with { Steps = 31 },
            };
            var replay = new RunReplay(forged);
            replay.PlayToEnd(); // refused at the tap after the miss: the score is what the taps bought
            return replay.Scene.Find("GameplayManager")!.Get<GameplayManagerScript>()!.score;
        }
        Assert.Equal(Score(false), Score(true));
        Assert.Equal(0, Score(true)); // these runs start with the marker off the target
    }
}
