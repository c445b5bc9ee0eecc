using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>A run begun with Play Again replays to its outcome whatever the run before it left behind.</summary>
public class PlayAgainReplayTests
{
    [Theory]
    [InlineData(26UL)]
    [InlineData(27UL)]
    [InlineData(40UL)]
    public void A_short_run_after_a_long_one_verifies(ulong seed)
    {
        // The long run shows the second target; the short one ends before it shows again, so the
        // hidden target still stands where the long run left it.
        var g = new RecordedGame(seed);
        g.Step(40);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 25);
        g.Press("noThanksButton");
        g.Seconds(1f);
        g.Press("playAgainButton");
        g.Seconds(0.5f);
        g.PlayUntil(score: 2);
        g.Recorder.Finish();

        Assert.Equal(2, g.Ended.Count);
        foreach (var run in g.Ended)
        {
            var result = RunReplayer.Replay(RunCodec.Decode(RunCodec.Encode(run)));
            Assert.True(result.Verified, result.Reason);
        }
    }
}
