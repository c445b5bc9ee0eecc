/*
 * Checks what the plain exits from the game-over screen do: swapping to the final panel, starting
 * a fresh run, or reloading to the home screen. Over plays a short run and ends it with a miss,
 * leaving score, level and button counts away from their starting values. The tests then spoil
 * further state by hand, press the exit's button and compare everything with a new run or a newly
 * loaded scene.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The game-over screen's plain exits: No thanks, Play Again and Main Menu.</summary>
public class GameOverTests
{
    /// <summary>
    /// The play count already includes earlier presses, so tests note it first and compare the
    /// difference.
    /// </summary>
    private static AudioSource Click(TestGame g) => g.Obj("SoundManager").Get<SoundManagerScript>()!.sfx;

    /// <summary>A run with a few hits and a level-up, ended by a miss, with the screen faded in.</summary>
    private static TestGame Over(int hits = 3)
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        for (int i = 0; i < hits; i++) g.Hit();
        var bar = g.Bar();
        // With the bar almost full and its target above 1, a single step carries it over the edge
        // and raises the level, which gives the later resets something to clear.
        bar.slider.Value = 0.995f;
        bar.targetProgress = 1.1f;
        g.Step();
        Assert.Equal(1, bar.currentLevel);
        g.Miss();
        g.StepSeconds(0.6f);
        return g;
    }

    [Fact]
    public void The_game_over_screen_covers_the_tap_button()
    {
        var g = Over();
        var hit = g.Scene.Input.HitTest(g.Scene.Input.CenterOf(g.Obj("tapButton")));
        // Whatever lies on top at the tap button's centre, another button or none, it must not be
        // the tap button.
        Assert.NotEqual(g.Get<UiButton>("tapButton"), hit.Button);
        var wrong = g.Obj("SoundManager").Get<SoundManagerScript>()!.wrongSfx;
        int misses = wrong.PlayCount;
        // Tries both ways of tapping, key and pointer; a tap that got through would count as a
        // miss and play the wrong sound again.
        g.Key(InputKey.Space);
        g.Press("tapButton");
        Assert.Equal(misses, wrong.PlayCount);
        Assert.Equal(0, g.Get<UiButton>("tapButton").PressCount - 4); // the three hits and the miss
    }

    [Fact]
    public void No_thanks_swaps_to_the_final_panel_at_once()
    {
        var g = Over();
        int clicks = Click(g).PlayCount;
        g.Press("noThanksButton");
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.True(g.Obj("gameOverPanelNotContinue").ActiveSelf);
        Assert.False(g.Obj("gameOverPanel").ActiveSelf);
        // Full opacity straight after the press, with no frame stepped, shows that the swap does
        // not fade the canvas again.
        Assert.Equal(1f, g.Get<PanelGroup>("gameOverCanvas").Alpha);
    }

    [Fact]
    public void Play_again_restores_a_fresh_run()
    {
        var g = Over();
        // Stored behind the screen's back, so the label can read "Best: 42" only if Play Again
        // reads the saved value afresh.
        g.Prefs.SetInt("highScore", 42);
        g.Press("noThanksButton");
        // The double buttons are switched off and the second target on, so the checks below can
        // tell a real reset from state that was never changed.
        g.Get<UiButton>("doubleScoreButton").Interactable = false;
        g.Get<UiButton>("doubleCoinsButton").Interactable = false;
        g.Obj("TapHere2").SetActive(true);
        var marker = g.Marker();
        float angle = marker.angle;
        int coins = g.Prefs.GetInt("coins", 0);
        int clicks = Click(g).PlayCount;
        g.Random.QueueInts(8, 4, 123); // Play Again's own placement may spawn; the restarts hide it again
        g.Press("playAgainButton");

        var gp = g.Gameplay();
        var bar = g.Bar();
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.True(g.Get<UiButton>("doubleScoreButton").Interactable);
        Assert.True(g.Get<UiButton>("doubleCoinsButton").Interactable);
        Assert.Equal("Best: 42", g.Text("highScoreText").Text);
        // The last of the three queued numbers, 123, ends up as the target's angle.
        Assert.Equal(123f, g.Target().angle);
        Assert.False(g.Obj("TapHere2").ActiveSelf);
        Assert.False(g.Target().shouldMove);
        Assert.True(g.Target().firstRun);
        Assert.Equal((0, 0, 200, false), (gp.score, gp.coinsPerRun, gp.speed, gp.continueUsedUp));
        Assert.Equal("0", g.Text("scoreText").Text);
        Assert.True(g.Obj("particleSystem").ActiveSelf);
        Assert.True(g.Obj("particleSystemLevelUp").ActiveSelf);
        Assert.Equal((0f, 0f, 0, false), (bar.slider.Value, bar.targetProgress, bar.currentLevel, bar.isGameOver));
        Assert.False(g.Obj("levelUpCanvas").ActiveSelf);
        Assert.True(g.Obj("scoreCanvas").ActiveSelf);
        // Only the run's own coin count is cleared; the saved total must stay as it was.
        Assert.Equal(coins, g.Prefs.GetInt("coins", 0));
        Assert.True(marker.shouldMove);
        Assert.Equal(200f, marker.angularSpeed);
        Assert.True(marker.angle > angle && marker.angle < angle + 10f); // on from where it stopped

        g.StepSeconds(0.6f);
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);

        // The next run starts with a plain target, and its first hit gives a plain placement too.
        g.Random.QueueInts(9, 2, 10);
        g.HoldMarker();
        g.AimAtMarker();
        g.Random.QueueInts(9, 2, 10);
        g.Press("tapButton");
        Assert.Equal(1, gp.score);
        Assert.False(g.Obj("TapHere2").ActiveSelf);
    }

    [Fact]
    public void Main_menu_reloads_the_scene_back_to_the_home_screen()
    {
        var g = Over();
        var sound = g.Obj("SoundManager").Get<SoundManagerScript>()!;
        int musicPlays = sound.music.PlayCount;
        // A slowed clock outlasts the screen that set it unless the way to the menu restores it,
        // hence the check for 1 below.
        g.Scene.Clock.TimeScale = 0.5f;
        g.Press("noThanksButton");
        g.Press("mainMenuButton");
        // The first load and this reload make two, and the reload happens within the press, before
        // any step.
        Assert.Equal(2, g.Scene.LoadCount);
        Assert.Equal(1f, g.Scene.Clock.TimeScale);

        g.Step(60);
        Assert.Same(sound, g.Obj("SoundManager").Get<SoundManagerScript>());
        Assert.Single(g.Scene.Objects, o => o.Name == "SoundManager");
        // The same sound manager lives on, and its music must neither stop counting as playing nor
        // start a second time.
        Assert.Equal(musicPlays, sound.music.PlayCount);
        var marker = g.Marker();
        Assert.Equal(100f, marker.angularSpeed);
        // Sixty frames make one second, so at the home screen's 100 degrees a second a marker
        // starting from 0 has reached 100.
        Assert.Equal(100f, marker.angle, 1);
        Assert.False(g.Obj("gameplayCanvas").ActiveSelf);
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);
        Assert.Equal(1f, g.Text("gameTitle").Color.A);
        Assert.Equal(0f, g.Text("scoreText").Color.A);
        Assert.False(g.Gm().isPlaying);
        Assert.Equal(0, g.Bar().currentLevel);

        // Play works again on the new scene.
        g.Press("playButton");
        Assert.True(g.Gm().isPlaying);
        Assert.Equal(200f, g.Marker().angularSpeed);
    }
}
