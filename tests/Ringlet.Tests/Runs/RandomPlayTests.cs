using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>
/// Runs played the way people play them, at random: autoplay switched on and off, taps at any
/// moment (also several in a step, and while a panel fades), continues, refusals, doublings, Play
/// Again and Main Menu. Every run must replay to exactly what it came to.
/// </summary>
public class RandomPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_run_of_random_play_replays_to_its_outcome(int seed)
    {
        var rng = new Random(seed);
        var g = new RecordedGame((ulong)seed * 7919);
        g.Step(rng.Next(1, 200));
        for (int steps = 0; steps < 12_000; steps++)
        {
            var gm = g.Scene.FindIncludingInactive("GameManager")!.Get<GameManagerScript>()!;
            int roll = rng.Next(1000);
            if (g.Scene.Find("playButton") is { } play && !gm.isPlaying && roll < 20) g.Press("playButton");
            else if (!g.GameOverShown && gm.isPlaying)
            {
                if (roll < 8) g.Autoplay.Enabled = !g.Autoplay.Enabled;
                else if (roll < 14)
                {
                    int taps = rng.Next(1, 3);
                    for (int i = 0; i < taps; i++) g.Scene.Input.QueuePress(g.Scene.Input.CenterOf(g.Scene.Find("tapButton")!));
                }
            }
            else if (g.GameOverShown && roll < 30)
            {
                string[] choices = ["continueButton", "noThanksButton", "doubleScoreButton", "doubleCoinsButton", "playAgainButton", "mainMenuButton"];
                if (g.Scene.Find(choices[rng.Next(choices.Length)]) is { } button)
                    g.Scene.Input.QueuePress(g.Scene.Input.CenterOf(button));
            }
            int shows = g.Ads.Shows.Count;
            g.Step();
            if (g.Ads.Shows.Count > shows) g.Ads.ShowCompletes(); // the ad is watched to its end
        }
        g.Recorder.Finish();
        Assert.NotEmpty(g.Ended);
        foreach (var run in g.Ended)
        {
            var result = RunReplayer.Replay(RunCodec.Decode(RunCodec.Encode(run)));
            Assert.True(result.Verified, $"run with {run.Events.Count} inputs, {(run.Start.Again ? "Play Again" : "Play")}: {result.Reason}");
        }
    }
}
