/*
 * Runs games with Autoplay switched on and checks its presses through the score, the tap button's
 * press count and the game state. The tests fix what would vary: a seed or queued numbers choose
 * the targets, frames are stepped by hand, and HoldMarker keeps the marker still where a test
 * needs a known overlap. Replay plays one scripted game and returns its preferences, log and
 * score, so that two games with one seed can be compared.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Autoplay presses through the normal input path; a seed and fixed frame steps replay a game exactly.</summary>
public class AutoplayTests
{
    [Fact]
    public void Autoplay_hits_every_target_it_meets_and_never_misses()
    {
        var g = new TestGame(seed: 3);
        var autoplay = new Autoplay(g.Scene) { Enabled = true };
        g.StartRun();
        g.StepSeconds(30f);
        var gp = g.Gameplay();
        Assert.True(gp.score >= 10, $"score {gp.score}");
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);
        // A press that hit nothing would raise the press count but not the score.
        Assert.True(gp.score >= g.Get<UiButton>("tapButton").PressCount);
        Assert.True(autoplay.Enabled);
    }

    [Fact]
    public void Autoplay_presses_once_per_overlap_and_not_on_the_home_screen()
    {
        var g = new TestGame();
        var autoplay = new Autoplay(g.Scene) { Enabled = true };
        g.Random.QueueInts(0, 5, 0); // the first target under the marker at the top
        g.Step(30);
        Assert.False(g.Gm().isPlaying);
        Assert.Equal(0, g.Get<UiButton>("tapButton").PressCount);

        g.Press("playButton");
        g.HoldMarker();
        // The numbers are used in threes, with a target's angle last. The first target lands under
        // the held marker and the one after the hit at 200, so ten frames must bring just one
        // press.
        g.Random.QueueInts(0, 5, (int)g.Marker().angle, 0, 2, 200);
        g.Target().Randomize();
        g.Step(10);
        Assert.Equal(1, g.Get<UiButton>("tapButton").PressCount);
        Assert.Equal(1, g.Gameplay().score);

        autoplay.Enabled = false;
        // Puts a target under the marker again, so only the switched-off autoplay explains the
        // unchanged score.
        g.AimAtMarker();
        g.Step(10);
        Assert.Equal(1, g.Gameplay().score);
    }

    [Fact]
    public void Autoplay_presses_again_when_the_new_target_lands_under_the_marker()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        new Autoplay(g.Scene) { Enabled = true };
        int here = (int)g.Marker().angle;
        // Three targets in turn: under the marker, two degrees further on, and on the opposite
        // side. With the marker at 90 they are 90, 92 and 270. The second still overlaps the held
        // marker, so it needs a new press although the marker never left a target; the third is
        // out of reach, which ends the score at 2.
        g.Random.QueueInts(0, 5, here, 0, 5, here + 2, 0, 2, (here + 180) % 360);
        g.Target().Randomize();
        g.Step(10);
        Assert.Equal(2, g.Gameplay().score);
    }

    [Fact]
    public void Autoplay_finds_the_new_scene_after_a_reload()
    {
        var g = new TestGame(seed: 5);
        new Autoplay(g.Scene) { Enabled = true };
        g.StartRun();
        // Going back to the menu reloads the scene, so the autoplay made before it must find the
        // new button and marker.
        g.Gm().MainMenuButton();
        g.Step();
        g.StartRun();
        g.StepSeconds(10f);
        Assert.True(g.Gameplay().score > 0);
    }

    /// <summary>One scripted game: autoplay for a while, then a deliberate miss and Play Again.</summary>
    private static (string Prefs, string Log, int Score) Replay(int seed)
    {
        var g = new TestGame(seed: seed);
        var autoplay = new Autoplay(g.Scene) { Enabled = true };
        g.StartRun();
        g.StepSeconds(40f);
        // With autoplay off, stepping until the marker touches no target makes the tap below a
        // certain miss.
        autoplay.Enabled = false;
        while (g.Marker().isInTrigger != "") g.Step();
        int score = g.Gameplay().score;
        g.Press("tapButton");
        g.StepSeconds(1f);
        g.Press("noThanksButton");
        g.Press("playAgainButton");
        autoplay.Enabled = true;
        g.StepSeconds(10f);
        // Sorted by ordinal key, so neither the store's own order nor the culture can make equal
        // preferences compare as different.
        var prefs = string.Join(";", g.Prefs.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
        var log = string.Join("\n", g.Log.DebugLines.Concat(g.Log.ErrorLines));
        return (prefs, log, score);
    }

    [Fact]
    public void The_same_seed_and_steps_give_the_same_preferences_and_log()
    {
        var first = Replay(11);
        var second = Replay(11);
        Assert.True(first.Score > 0);
        Assert.Contains("highScore=" + first.Score, first.Prefs);
        Assert.Contains("Success", first.Log);
        Assert.Equal(first, second);
    }
}
