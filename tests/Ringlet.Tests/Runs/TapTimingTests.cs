using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>The timing of every tap that a replay reports, against what the game itself did.</summary>
public class TapTimingTests
{
    [Fact]
    public void Every_tap_is_timed_in_order_autoplayed_hits_in_the_first_step_of_their_overlap_and_the_miss_without_one()
    {
        var run = ReplayTests.ShortRun(seed: 4, score: 6);
        var result = RunReplayer.Replay(run);
        Assert.True(result.Verified, result.Reason);

        var taps = run.Events.Where(e => e.Kind == RunEventKind.Tap).Select(e => e.Step).ToArray();
        Assert.Equal(taps, result.Taps.Select(t => t.Step));
        var hits = result.Taps.Where(t => t.Hit).ToArray();
        Assert.Equal(6, hits.Length);
        Assert.All(hits, t => Assert.Equal(0, t.StepsIntoOverlap));
        Assert.All(hits, t => Assert.InRange(t.OverlapSteps, 1, 200));
        int placed = 0;
        foreach (var t in result.Taps)
        {
            Assert.Equal(t.Step - placed, t.StepsSincePlacement);
            if (t.Hit) placed = t.Step;
        }
        var miss = result.Taps[^1];
        Assert.Equal((false, -1, -1), (miss.Hit, miss.StepsIntoOverlap, miss.OverlapSteps));
    }

    [Theory]
    [InlineData(21UL)]
    [InlineData(22UL)]
    [InlineData(23UL)]
    public void A_late_hit_is_timed_into_the_overlap_that_the_same_run_untapped_shows(ulong seed)
    {
        // The same run twice up to the fourth target: once left untapped to see how long its
        // overlap lasts, once tapped in the middle of it.
        int window = 0;
        var watched = Until4thOverlap(seed);
        do { window++; watched.Step(); } while (OnTarget(watched));

        var played = Until4thOverlap(seed);
        int into = window / 2;
        played.Step(into - 1);
        played.Press("tapButton");
        Assert.Equal(4, played.Gameplay.score);
        played.PlayUntil(score: 7); // the run goes on well past that overlap's end
        played.Recorder.Finish();

        var result = RunReplayer.Replay(played.Ended.Single());
        Assert.True(result.Verified, result.Reason);
        var late = result.Taps[3];
        Assert.True(late.Hit);
        Assert.Equal((into, window), (late.StepsIntoOverlap, late.OverlapSteps));
        Assert.Equal(late.Step - result.Taps[2].Step, late.StepsSincePlacement);
    }

    private static bool OnTarget(RecordedGame g) => g.Scene.Find("Triangle")!.Get<CircleMovementScript>()!.isInTrigger == World.HitTag;

    /// <summary>Three autoplayed hits, then steps until the marker first overlaps the next target.</summary>
    private static RecordedGame Until4thOverlap(ulong seed)
    {
        var g = new RecordedGame(seed);
        g.Step(30);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.Autoplay.Enabled = true;
        while (g.Gameplay.score < 3) g.Step();
        g.Autoplay.Enabled = false;
        do g.Step(); while (!OnTarget(g));
        return g;
    }
}
