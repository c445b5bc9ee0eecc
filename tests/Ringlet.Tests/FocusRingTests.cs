/*
 * Checks keyboard focus: which buttons are stops on the topmost screen, in what order keys visit
 * them, and when the ring is visible. Each test starts a whole game, sends keys through it and
 * reads Focus.Stops, the ordered list of reachable objects, and Focus.Shown, the ringed object or
 * null while the ring is hidden. A second class checks that the lookups made every frame allocate
 * no memory.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Tab, the arrows and the confirm key reach the topmost screen's buttons, in reading order.</summary>
public class FocusRingTests
{
    /// <summary>
    /// Names keep the order of Stops, so comparing the arrays checks the order as well as the
    /// members.
    /// </summary>
    private static string[] StopNames(TestGame g) => g.Scene.Input.Focus.Stops.Select(o => o.Name).ToArray();

    [Fact]
    public void The_home_screen_stops_are_play_then_the_bottom_row_left_to_right()
    {
        var g = new TestGame();
        g.StepSeconds(1f);
        Assert.Equal(["playButton", "settingsButton", "leaderboardButton", "LuckyWheelButton", "shopButton"], StopNames(g));
    }

    [Fact]
    public void Tab_shows_the_ring_first_then_steps_and_wraps_and_shift_tab_goes_back()
    {
        var g = new TestGame();
        g.StepSeconds(1f);
        var focus = g.Scene.Input.Focus;
        Assert.Null(focus.Shown);
        g.Key(InputKey.Tab);
        Assert.Equal("playButton", focus.Shown!.Name);
        g.Key(InputKey.Tab);
        Assert.Equal("settingsButton", focus.Shown!.Name);
        // Two steps back from settings: the first returns to Play, the second wraps past the start
        // to the last of the five stops.
        g.Key(InputKey.BackTab);
        g.Key(InputKey.BackTab);
        Assert.Equal("shopButton", focus.Shown!.Name);
        g.Key(InputKey.Tab);
        Assert.Equal("playButton", focus.Shown!.Name);
    }

    [Theory]
    [InlineData(InputKey.Down, "leaderboardButton")]  // the nearest below Play, a little to the left
    [InlineData(InputKey.Up, "playButton")]           // nothing above: it stays
    public void Arrows_move_to_the_nearest_stop_that_way(InputKey key, string expected)
    {
        var g = new TestGame();
        g.StepSeconds(1f);
        // The first key only reveals the ring on Play, so this Tab is needed before an arrow can
        // move it.
        g.Key(InputKey.Tab);
        g.Key(key);
        Assert.Equal(expected, g.Scene.Input.Focus.Shown!.Name);
    }

    [Fact]
    public void An_open_panel_owns_the_focus_and_enter_presses_the_focused_button()
    {
        var g = new TestGame();
        g.StepSeconds(1f);
        g.Key(InputKey.Tab);
        g.Key(InputKey.Tab); // settings
        g.Key(InputKey.Enter);
        g.StepSeconds(0.8f);
        Assert.True(g.Obj("settingsCanvas").ActiveSelf);
        Assert.Equal(["closeSettingsButton", "musicButton", "sfxButton", "screenShakeButton"], StopNames(g));
        g.Key(InputKey.Down); // the first move on a new screen only shows the ring
        Assert.Equal("closeSettingsButton", g.Scene.Input.Focus.Shown!.Name);
        g.Key(InputKey.Down);
        Assert.Equal("musicButton", g.Scene.Input.Focus.Shown!.Name);
        g.Key(InputKey.Enter);
        // The default passed here is 1, so a 0 can only be a value that the button press stored.
        Assert.Equal(0, g.Prefs.GetInt("music", 1));
        g.Key(InputKey.Escape);
        g.StepSeconds(1f);
        Assert.False(g.Obj("settingsCanvas").ActiveSelf);
        Assert.Equal("settingsButton", g.Scene.Input.Focus.Shown!.Name); // back on the opener
        g.Key(InputKey.Tab);
        Assert.Equal("leaderboardButton", g.Scene.Input.Focus.Shown!.Name);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_a_run_keeps_its_tap_keys()
    {
        var g = new TestGame();
        g.StepSeconds(1f);
        g.Key(InputKey.Tab);
        g.Key(InputKey.Enter); // Play
        g.StepSeconds(0.6f);
        Assert.True(g.Get<GameManagerScript>("GameManager").isPlaying);
        Assert.Empty(g.Scene.Input.Focus.Stops); // the full-screen tap button is no stop
        // Emptying the flag makes the next tap a miss wherever the marker happens to be.
        g.Marker().isInTrigger = "";
        g.Key(InputKey.Space); // a miss, as a tap
        g.StepSeconds(0.6f);
        Assert.True(g.Obj("gameOverCanvas").ActiveSelf);
        Assert.Null(g.Scene.Input.Focus.Shown); // the run hid the ring: a mashed Space presses nothing here
        g.Key(InputKey.Space);
        // No ad was asked for, which shows that Space did not set off an ad button while the ring
        // was hidden.
        Assert.Empty(g.Ads.Shows);
        g.Key(InputKey.Tab);
        Assert.NotNull(g.Scene.Input.Focus.Shown);
        g.PressAt(new System.Numerics.Vector2(5f, 5f));
        Assert.Null(g.Scene.Input.Focus.Shown);
    }
}

public class FocusRingCostTests
{
    [Fact]
    public void Looking_up_the_shown_focus_and_a_backing_each_frame_allocates_nothing()
    {
        var g = new TestGame();
        g.StepSeconds(1f);
        g.Key(InputKey.Tab);
        g.Press("settingsButton");
        g.StepSeconds(0.8f);
        // Brings the ring up on the open panel, so the loops measure a lookup that finds a button,
        // not the hidden case.
        g.Key(InputKey.Down);
        var focus = g.Scene.Input.Focus;
        var text = ColorF.FromRgba(224, 124, 79);
        // A few calls beforehand keep one-time costs, such as compiling the methods and filling
        // caches on first use, out of the measurement.
        for (int i = 0; i < 10; i++) { _ = focus.Shown; _ = Contrast.BackingFor(text); }
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Over 1000 rounds even one small allocation per call would show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { _ = focus.Shown; _ = Contrast.BackingFor(text); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
