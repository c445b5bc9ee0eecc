/*
 * Checks RunPause beside a game that it holds by keeping the scene from being stepped. HostFrames
 * plays the window's part and gives each frame either to the pause or to the scene, and PressTap
 * routes presses in the same way. A pause goes from Running to Paused, then through a count of
 * three back to Running, and losing focus during the count leads back to Paused.
 */
namespace Ringlet.Tests;

/// <summary>The pause holds a run still; the home screen and the game-over panels are never held.</summary>
public class PauseTests
{
    /// <summary>Host frames as the window runs them: the scene steps only while the pause does not hold it.</summary>
    private static void HostFrames(TestGame g, RunPause pause, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Asked anew for each frame, so the scene steps again from the first frame after the
            // count has ended.
            if (pause.HoldsGame) pause.Advance(TestGame.Frame60);
            else g.Step();
        }
    }

    /// <summary>A press while held goes to the pause, as the window's router sends it; otherwise to the game.</summary>
    private static void PressTap(TestGame g, RunPause pause)
    {
        // TakePress is true when the pause used the press, which also starts the count if the run
        // was paused; the game must not see that press.
        if (!pause.TakePress()) g.Press("tapButton");
    }

    /// <summary>
    /// Null leaves the setting unwritten, and the beeps are heard then; 0 turns them off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void Each_number_of_the_count_beeps_once_and_the_last_one_higher(int? sfx, bool heard)
    {
        var g = new TestGame();
        if (sfx is int v) g.Prefs.SetInt("sfx", v);
        g.StartRun();
        var pause = new RunPause(g.Scene);
        var beep = g.Get<EffectSoundsScript>(EffectSoundsScript.ObjectName).count;
        var pitches = new List<float>();
        pause.Pause();
        HostFrames(g, pause, 30);
        int plays = beep.PlayCount;
        // The count takes about 180 frames, so the limit of 200 ends the loop even if the run
        // never resumes. Resume is called inside the loop so that a beep made by the call itself
        // is recorded too.
        for (int i = 0; i < 200 && pause.State != PauseState.Running; i++)
        {
            if (i == 0) pause.Resume();
            else HostFrames(g, pause, 1);
            if (beep.PlayCount != plays) pitches.Add(beep.Pitch);
            plays = beep.PlayCount;
        }
        Assert.Equal(PauseState.Running, pause.State);
        Assert.Equal(heard ? [1f, 1f, 1.5f] : [], pitches);
    }

    [Fact]
    public void A_run_paused_by_focus_keeps_the_marker_still_and_counts_down_before_it_moves()
    {
        var g = new TestGame();
        g.StartRun();
        var pause = new RunPause(g.Scene);
        var marker = g.Marker();
        g.Step(10);
        float angle = marker.angle;
        var position = marker.Object.Position;
        double clock = g.Scene.Clock.Time;

        pause.FocusChanged(false);
        Assert.Equal(PauseState.Paused, pause.State);
        // The pause gets these frames and the scene none, so marker and scene clock must be
        // exactly equal afterwards.
        HostFrames(g, pause, 600); // ten seconds away
        pause.FocusChanged(true);  // coming back does not start it by itself
        HostFrames(g, pause, 60);
        Assert.Equal(PauseState.Paused, pause.State);
        Assert.Equal(angle, marker.angle);
        Assert.Equal(position, marker.Object.Position);
        Assert.Equal(clock, g.Scene.Clock.Time);

        int score = g.Gameplay().score;
        PressTap(g, pause); // the resume press is not a tap
        Assert.Equal(PauseState.CountingDown, pause.State);
        Assert.Equal(3, pause.CountdownNumber);
        // One frame more than a second, so rounding in the summed frame times cannot leave the
        // count at 3. The later blocks of 60 keep that one frame's lead.
        HostFrames(g, pause, 61);
        Assert.Equal(2, pause.CountdownNumber);
        PressTap(g, pause); // a press during the count is swallowed too
        HostFrames(g, pause, 60);
        Assert.Equal(1, pause.CountdownNumber);
        Assert.Equal(angle, marker.angle);
        HostFrames(g, pause, 60);
        Assert.Equal(PauseState.Running, pause.State);
        HostFrames(g, pause, 10);
        Assert.True(marker.angle > angle);
        // Neither press during the pause reached the game: a tap would have changed the score or
        // ended the run.
        Assert.Equal(score, g.Gameplay().score);
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);
    }

    [Fact]
    public void The_pause_key_toggles_and_losing_focus_during_the_count_pauses_again()
    {
        var g = new TestGame();
        g.StartRun();
        var pause = new RunPause(g.Scene);
        Assert.True(pause.Toggle());
        Assert.Equal(PauseState.Paused, pause.State);
        Assert.True(pause.Toggle());
        Assert.Equal(PauseState.CountingDown, pause.State);
        // Half a second, so the count is still running when the focus is lost.
        HostFrames(g, pause, 30);
        pause.FocusChanged(false);
        Assert.Equal(PauseState.Paused, pause.State);
    }

    [Fact]
    public void The_home_screen_and_the_game_over_panels_do_not_pause()
    {
        var g = new TestGame();
        g.Step(2);
        var pause = new RunPause(g.Scene);
        pause.FocusChanged(false);
        // False means that nothing was toggled, since no run is going on.
        Assert.False(pause.Toggle());
        Assert.Equal(PauseState.Running, pause.State);

        g.StartRun();
        Assert.True(pause.InRun);
        g.Miss();
        g.StepSeconds(0.6f);
        Assert.False(pause.InRun);
        pause.FocusChanged(false);
        Assert.False(pause.Toggle());
        Assert.Equal(PauseState.Running, pause.State);
        // The press is left to the game, so the buttons of the game-over panel can get it.
        Assert.False(pause.TakePress());
    }
}
