/*
 * Runs the full scene against a fake leaderboard to check a reset that one preference store goes
 * through once. After opening a session, the launch reads a switch from board 19335; the value 1,
 * with no playerPrefsCleared key stored, sets highScore to 0, stores the key and shows a notice.
 * Launch scripts the leaderboard's answer and Stored prepares the preferences, and giving the same
 * store to several games plays out relaunches. Other tests cover scene reloads and how the notice
 * holds back the home screen until it has closed.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The launch-time check of the operators' reset switch, on the full scene.</summary>
public sealed class ScoreResetTests
{
    /// <summary>A launch whose leaderboard answers the switch with <paramref name="switchValue"/> (status 200).</summary>
    private static TestGame Launch(int switchValue, MemoryPreferenceStore? prefs = null, bool online = true, int status = 200)
    {
        var g = new TestGame(prefs: prefs, online: online);
        // Only the switch read is replaced, so the session before it succeeds by default. The
        // score is sent even with a failing status, which lets the failure test show that it is
        // then ignored.
        g.Leaderboard.Responder = c => c.Op == "rank" && c.Key == "19335"
            ? new MemberRankResponse { Success = status == 200, StatusCode = status, MemberId = c.Member, Score = switchValue }
            : FakeLeaderboard.DefaultAnswer(c);
        return g;
    }

    private static MemoryPreferenceStore Stored(string? flag, int best = 250)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("highScore", best);
        prefs.SetInt("coins", 77);
        prefs.SetString("avocado", "owned-marker");
        // A null flag leaves the key absent, which is not the same as storing an empty text: the
        // first allows a reset, the second prevents it.
        if (flag != null) prefs.SetString("playerPrefsCleared", flag);
        return prefs;
    }

    private static SceneObject Notice(TestGame g) => g.Obj("scoreResetCanvas");

    [Fact]
    public void Switch_one_with_the_flag_absent_resets_the_best_once_and_shows_the_notice()
    {
        var prefs = Stored(null);
        var g = Launch(1, prefs);

        g.Step(3);

        var calls = g.Leaderboard.Calls;
        Assert.Equal(2, calls.Count);
        Assert.Equal(("session", "Player23"), (calls[0].Op, calls[0].Guest));
        Assert.Equal(("rank", "19335", "shouldReset"), (calls[1].Op, calls[1].Key, calls[1].Member));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt("highScore", -1));
        Assert.Equal("true", prefs.GetString("playerPrefsCleared", ""));
        Assert.Contains("Display now!", g.Log.DebugLines);
        // The notice is active as soon as the answer is handled, while its alpha needs the
        // following second to reach 1.
        Assert.True(Notice(g).ActiveSelf);
        g.StepSeconds(1f);
        Assert.Equal(1f, Notice(g).Get<PanelGroup>()!.Alpha);
        // Nothing else is touched.
        Assert.Equal(77, prefs.GetInt("coins", 0));
        Assert.Equal("owned-marker", prefs.GetString("avocado", ""));
        Assert.DoesNotContain(calls, c => c.Op == "submit");
    }

    /// <summary>
    /// With the switch at 1, any stored flag blocks the reset, whatever its text. With the flag
    /// absent, the values 0, 2 and -1 do nothing, so the switch is compared with exactly 1 and not
    /// with "more than zero".
    /// </summary>
    [Theory]
    [InlineData(1, "true")]
    [InlineData(1, "False")]
    [InlineData(1, "")]
    [InlineData(0, null)]
    [InlineData(0, "false")]
    [InlineData(2, null)]
    [InlineData(2, "false")]
    [InlineData(-1, null)]
    public void Any_other_case_leaves_everything_as_it_was(int switchValue, string? flag)
    {
        var prefs = Stored(flag);
        var g = Launch(switchValue, prefs);

        g.Step(3);
        g.StepSeconds(1f);

        Assert.Equal(2, g.Leaderboard.Calls.Count);
        Assert.Equal(250, prefs.GetInt("highScore", -1));
        // A launch that does not reset must not store the flag either, or a switch set to 1 later
        // would find the reset already marked as done.
        Assert.Equal(flag != null, prefs.HasKey("playerPrefsCleared"));
        if (flag != null) Assert.Equal(flag, prefs.GetString("playerPrefsCleared", "?"));
        Assert.DoesNotContain("Display now!", g.Log.DebugLines);
        Assert.False(Notice(g).ActiveSelf);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]
    public void A_failed_read_logs_failed_and_changes_nothing(int status)
    {
        var prefs = Stored(null);
        var g = Launch(1, prefs, status: status);

        g.Step(3);

        Assert.Contains("failed", g.Log.DebugLines);
        Assert.Equal(250, prefs.GetInt("highScore", -1));
        // With the flag still absent, a later launch can try again after a failed read.
        Assert.False(prefs.HasKey("playerPrefsCleared"));
        Assert.False(Notice(g).ActiveSelf);
    }

    [Fact]
    public void A_refused_session_asks_nothing_more_and_logs_nothing()
    {
        var prefs = Stored(null);
        var g = Launch(1, prefs);
        // The responder can still be replaced here, because the session is not requested until the
        // game steps.
        g.Leaderboard.Responder = c => c.Op == "session" ? FakeLeaderboard.Fail() : FakeLeaderboard.DefaultAnswer(c);

        g.Step(3);

        // The one call is the session itself; the switch is not read without it, and the "failed"
        // line belongs to that read.
        Assert.Single(g.Leaderboard.Calls);
        Assert.DoesNotContain("failed", g.Log.DebugLines);
        Assert.DoesNotContain("Display now!", g.Log.DebugLines);
        Assert.Equal(250, prefs.GetInt("highScore", -1));
    }

    [Fact]
    public void An_offline_launch_then_an_online_one_resets_at_the_online_launch()
    {
        // One store serves all three launches: the offline one leaves it alone, the online one
        // resets it, and the last finds the flag and shows nothing.
        var prefs = Stored(null);
        var offline = Launch(1, prefs, online: false);
        offline.Step(3);
        offline.Device.IsNetworkReachable = true; // the network returning later brings no second attempt
        offline.StepSeconds(2f);
        Assert.Empty(offline.Leaderboard.Calls);
        Assert.Equal(250, prefs.GetInt("highScore", -1));
        Assert.False(prefs.HasKey("playerPrefsCleared"));

        var online = Launch(1, prefs);
        online.Step(3);
        Assert.Equal(0, prefs.GetInt("highScore", -1));
        Assert.Equal("true", prefs.GetString("playerPrefsCleared", ""));
        Assert.True(Notice(online).ActiveSelf);

        var later = Launch(1, prefs);
        later.Step(3);
        Assert.False(Notice(later).ActiveSelf);
    }

    [Fact]
    public void Main_menu_reloads_make_no_second_check_and_keep_one_checker()
    {
        var g = Launch(0);
        g.Step(3);
        var survivor = g.Get<ScoreResetCheckScript>("ScoreResetCheck");

        for (int i = 0; i < 3; i++)
        {
            g.Scene.Reload();
            g.Step(3);
        }

        // These are the session and switch calls of the first launch; the reloads add none,
        // because the checker that made them lives on.
        Assert.Equal(2, g.Leaderboard.Calls.Count);
        Assert.Same(survivor, g.Scene.GetInstance<ScoreResetCheckScript>());
        Assert.Single(g.Scene.Objects, o => o.Name == "ScoreResetCheck");
        Assert.Single(g.Scene.Objects, o => o.Name == "scoreResetCanvas");
    }

    [Fact]
    public void An_answer_after_a_reload_shows_the_notice_of_the_scene_now_loaded()
    {
        var prefs = Stored(null);
        var g = Launch(1, prefs);
        // Answers are given by hand from here on, so that the scene can be reloaded while the
        // switch read is still waiting.
        g.Leaderboard.AutoAnswer = false;
        g.Step();
        g.Leaderboard.Calls[0].Respond(FakeLeaderboard.Ok());
        g.Step();
        g.Scene.Reload();
        g.Step();

        // The checker outlives the reload but the first scene's canvas does not, so the notice has
        // to be looked up when the answer arrives and not when the request is sent.
        g.Leaderboard.Calls[1].Respond(new MemberRankResponse { Success = true, StatusCode = 200, Score = 1 });
        g.Step();
        g.StepSeconds(1f);

        var notice = Notice(g);
        Assert.False(notice.IsDestroyed);
        Assert.True(notice.ActiveSelf);
        Assert.Same(notice, g.Get<GameManagerScript>("GameManager").scoreResetCanvas);
        g.Press("closeScoreResetButton");
        g.StepSeconds(0.6f);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Closing_the_notice_makes_no_click_and_fades_it_out()
    {
        var g = Launch(1, Stored(null));
        g.Step(3);
        g.StepSeconds(1f);
        var click = g.Get<SoundManagerScript>("SoundManager").sfx;
        int clicks = click.PlayCount;

        g.Press("closeScoreResetButton");

        Assert.Equal(clicks, click.PlayCount);
        // Closing only starts the fade; the object is switched off once it ends, within 0.6 s.
        Assert.True(Notice(g).ActiveSelf);
        g.StepSeconds(0.6f);
        Assert.False(Notice(g).ActiveSelf);
        Assert.Equal(0f, Notice(g).Get<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void Escape_closes_the_notice()
    {
        var g = Launch(1, Stored(null));
        g.Step(3);
        g.StepSeconds(1f);

        g.Key(InputKey.Escape);
        g.StepSeconds(0.6f);

        Assert.False(Notice(g).ActiveSelf);
    }

    [Fact]
    public void The_notice_counts_as_an_open_home_panel()
    {
        var g = Launch(1, Stored(null));
        g.Step(3);
        var gm = g.Get<GameManagerScript>("GameManager");

        Assert.True(gm.checkIfCanvasOpen());
        // With the notice open this click must be turned away, so the count stays at the two
        // launch calls.
        g.Get<GameManagerScript>("GameManager").LeaderboardButtonClick();
        Assert.Equal(2, g.Leaderboard.Calls.Count);
    }

    [Fact]
    public void Play_is_refused_while_the_notice_is_up_and_works_once_it_is_closed()
    {
        var g = Launch(1, Stored(null));
        g.Step(3);
        g.StepSeconds(1f);
        var gm = g.Get<GameManagerScript>("GameManager");
        int clicks = g.Get<SoundManagerScript>("SoundManager").sfx.PlayCount;

        // Calling the method directly gets past the input layer and tests the script's own guard;
        // the press further down tests that the notice also covers the button.
        gm.PlayButtonClick();
        Assert.False(gm.isPlaying);
        Assert.Equal(clicks, g.Get<SoundManagerScript>("SoundManager").sfx.PlayCount);
        Assert.Equal(HitKind.BlockedByUi, g.Press("playButton").Kind);

        g.Press("closeScoreResetButton");
        gm.PlayButtonClick();
        Assert.False(gm.isPlaying); // still fading out
        g.StepSeconds(0.6f);
        g.Press("playButton");
        Assert.True(gm.isPlaying);
    }

    [Fact]
    public void After_the_reset_the_next_run_with_a_score_is_a_new_best()
    {
        var prefs = Stored(null, best: 250);
        var g = Launch(1, prefs);
        g.Step(3);
        g.StepSeconds(1f);
        g.Press("closeScoreResetButton");
        g.StepSeconds(0.6f);
        Assert.Equal(0, prefs.GetInt("highScore", -1));

        g.Press("playButton");
        g.StepSeconds(0.6f);
        HitOnce(g);
        var gameplay = g.Get<GameplayManagerScript>("GameplayManager");
        Assert.Equal(1, gameplay.score);
        g.StepSeconds(0.1f);
        MissOnce(g);

        Assert.Equal(1, prefs.GetInt("highScore", -1));
        g.Step(2);
        // Scores go to board 19334, apart from the switch on 19335. A score of 1 counts as a best
        // because the stored value is 0; against 250 it would not.
        Assert.Single(g.Leaderboard.Calls, c => c.Op == "submit" && c.Score == 1 && c.Key == "19334");

        // Back on the home screen the check does not run again, and the flag holds.
        g.StepSeconds(1f);
        g.Press("noThanksButton");
        g.Press("mainMenuButton");
        g.Step(3);
        Assert.Single(g.Leaderboard.Calls, c => c.Key == "19335");
        Assert.False(Notice(g).ActiveSelf);
        Assert.Equal("true", prefs.GetString("playerPrefsCleared", ""));
    }

    /// <summary>Taps the run's tap button in the first frame whose physics step has the marker on a target.</summary>
    private static void HitOnce(TestGame g)
    {
        var marker = g.Get<CircleMovementScript>("Triangle");
        var tap = g.Obj("tapButton");
        bool tapped = false;
        // The hook runs ahead of input handling in each frame, so the press lands in the frame
        // where the overlap is seen, before the marker can move off the target.
        g.Scene.Input.BeforeInput = () =>
        {
            if (tapped || marker.isInTrigger != g.Obj("Triangle").Tag) return;
            tapped = true;
            g.Scene.Input.QueuePress(g.Scene.Input.CenterOf(tap));
        };
        // The limit of 600 steps turns a target that is never reached into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 600 && !tapped; i++) g.Step();
        g.Scene.Input.BeforeInput = null;
        Assert.True(tapped, "the marker never reached the target");
    }

    private static void MissOnce(TestGame g)
    {
        var marker = g.Get<CircleMovementScript>("Triangle");
        // Right after a hit the marker may still report an overlap, and a tap then would score, so
        // this waits for the flag to clear.
        for (int i = 0; i < 600 && marker.isInTrigger != ""; i++) g.Step();
        g.Press("tapButton");
    }
}
