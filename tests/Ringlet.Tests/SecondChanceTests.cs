/*
 * Plays runs to a miss and checks what the ad buttons of the game-over screen give back. Run
 * brings a game into play with a number of hits, Hit and Miss set the marker's overlap flag by
 * hand before tapping, and WatchAd completes the ad a button has started. Continue is pressed on
 * the first panel, the two double buttons on the final panel that MissToFinalPanel reaches. Runs
 * without network or with a failing ad check that nothing is granted and which buttons stay
 * usable.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The game-over screen's three second chances: continue, double score and double coins.</summary>
public sealed class SecondChanceTests
{
    /// <summary>
    /// The sprite tag, with its leading space, that coin labels carry after the number.
    /// </summary>
    private const string Coin = " <sprite=\"CoinForText\" index=0>";

    private static GameplayManagerScript Gameplay(TestGame g) => g.Get<GameplayManagerScript>("GameplayManager");
    private static CircleMovementScript Marker(TestGame g) => g.Get<CircleMovementScript>("Triangle");

    /// <summary>A tap while the marker overlaps a target.</summary>
    internal static void Hit(TestGame g)
    {
        // Parking must come before the flag is set: it steps the game, and that step's physics may
        // rewrite isInTrigger.
        ParkTargets(g);
        Marker(g).isInTrigger = g.Obj("Triangle").Tag;
        g.Press("tapButton");
    }

    /// <summary>A tap while the marker overlaps nothing.</summary>
    internal static void Miss(TestGame g)
    {
        ParkTargets(g);
        Marker(g).isInTrigger = "";
        g.Press("tapButton");
        g.StepSeconds(0.6f); // the game-over screen fades in
    }

    /// <summary>
    /// Both targets a quarter of the ring from the marker, with a frame for the physics step to
    /// report it, so the flag the test sets is not changed by an overlap the placements made.
    /// </summary>
    private static void ParkTargets(TestGame g)
    {
        float angle = Marker(g).angle;
        // With the marker at 30 degrees the targets go to 120 and -60, as far from it as two
        // targets on opposite sides can both be.
        g.Obj("TapHere").Position = Ring.PointAt(System.Numerics.Vector3.Zero, 1.68f, angle + 90f);
        g.Obj("TapHere2").Position = Ring.PointAt(System.Numerics.Vector3.Zero, 1.68f, angle - 90f);
        g.Step();
    }

    internal static void MissToFinalPanel(TestGame g)
    {
        Miss(g);
        // The first panel, with its continue offer, is not shown once a continue has been used;
        // the final panel is then up already and there is nothing to decline.
        if (g.Obj("gameOverPanel").ActiveSelf) g.Press("noThanksButton");
        Assert.True(g.Obj("gameOverPanelNotContinue").ActiveSelf);
    }

    private static TestGame Run(bool online = true, int hits = 0, MemoryPreferenceStore? prefs = null)
    {
        var g = new TestGame(online: online, prefs: prefs);
        g.Step(2);
        g.Press("playButton");
        g.StepSeconds(1.5f);
        g.Leaderboard.Calls.Clear(); // the launch-time reset check is not part of the run
        for (int i = 0; i < hits; i++) Hit(g);
        return g;
    }

    private static void WatchAd(TestGame g, AdsShowCompletionState state = AdsShowCompletionState.Completed)
    {
        g.Ads.ShowCompletes(state);
        // The reward is looked at after one more frame, not straight after the ad reports back.
        g.Step();
    }

    [Fact]
    public void A_watched_ad_continues_the_run_from_where_it_stopped()
    {
        var g = Run(hits: 3);
        var gameplay = Gameplay(g);
        Miss(g);
        float angle = Marker(g).angle;

        g.Press("continueButton");
        var (unit, _) = Assert.Single(g.Ads.Shows);
        Assert.Equal("Rewarded_Android", unit);
        // The reward is chosen by number: 0 continues the run, 1 doubles the score and 2 doubles
        // the coins.
        Assert.Equal(0, g.Scene.GetInstance<AdsManagerScript>()!.rewardToGive);
        // Starting the ad does not resume the run; the marker stands still until the ad completes.
        Assert.False(Marker(g).shouldMove);

        WatchAd(g);

        Assert.True(Marker(g).shouldMove);
        Assert.False(g.Get<ProgressBarScript>("Slider").isGameOver);
        Assert.True(g.Obj("particleSystem").ActiveSelf);
        Assert.True(g.Obj("particleSystemLevelUp").ActiveSelf);
        Assert.False(g.Obj("gameOverCanvas").ActiveSelf);
        Assert.Equal(0f, g.Obj("gameOverCanvas").Get<PanelGroup>()!.Alpha);
        Assert.Equal(3, gameplay.score);
        // The used-up flag is what rules out a second continue, since the button itself is left
        // interactable.
        Assert.True(gameplay.continueUsedUp);
        Assert.True(g.Get<UiButton>("continueButton").Interactable);
        g.Step(10);
        Assert.True(Marker(g).angle > angle);
    }

    [Fact]
    public void A_second_miss_after_a_continue_shows_the_final_panel()
    {
        var g = Run(hits: 1);
        Miss(g);
        g.Press("continueButton");
        WatchAd(g);
        Hit(g);

        Miss(g);

        // The continue is spent, so this miss skips the first panel and goes straight to the final
        // one.
        Assert.False(g.Obj("gameOverPanel").ActiveSelf);
        Assert.True(g.Obj("gameOverPanelNotContinue").ActiveSelf);
        Assert.True(g.Obj("gameOverCanvas").ActiveSelf);
    }

    [Fact]
    public void A_failed_show_grants_nothing_and_leaves_the_continue_usable()
    {
        var g = Run(hits: 1);
        Miss(g);
        g.Press("continueButton");
        g.Ads.ShowFails(AdsShowError.NotReady, "no ad");
        g.Step(3);

        Assert.False(Marker(g).shouldMove);
        Assert.True(g.Obj("gameOverCanvas").ActiveSelf);
        Assert.True(g.Get<UiButton>("continueButton").Interactable);
        // The failed show did not use up the offer, so pressing again starts a second one.
        g.Press("continueButton");
        Assert.Equal(2, g.Ads.Shows.Count);
    }

    [Fact]
    public void A_double_score_of_zero_stays_zero_and_sends_nothing()
    {
        var g = Run();
        MissToFinalPanel(g);
        g.Press("doubleScoreButton");
        WatchAd(g);
        g.Step(3);

        Assert.Equal(0, Gameplay(g).score);
        Assert.Equal("Score: 0", Gameplay(g).scorePanelTwo.Text);
        // Run cleared the launch calls, so this also shows that the miss with score 0 submitted
        // nothing.
        Assert.Empty(g.Leaderboard.Calls);
    }

    [Fact]
    public void A_double_score_is_sent_but_the_stored_best_stays_as_the_miss_left_it()
    {
        var g = Run(hits: 3);
        MissToFinalPanel(g);
        g.Step(3);
        Assert.Equal(3, g.Prefs.GetInt("highScore", 0));
        Assert.Equal(3, Assert.Single(g.Leaderboard.Of("submit")).Score);

        g.Press("doubleScoreButton");
        WatchAd(g);
        g.Step(3);

        Assert.Equal(6, Gameplay(g).score);
        Assert.Equal("Score: 6", Gameplay(g).scorePanelOne.Text);
        Assert.Equal("Score: 6", Gameplay(g).scorePanelTwo.Text);
        var submits = g.Leaderboard.Of("submit").ToList();
        Assert.Equal(2, submits.Count);
        Assert.Equal(6, submits[1].Score);
        Assert.Equal("19334", submits[1].Key);
        // The doubled 6 reaches the leaderboard, but the stored best remains the 3 written at the
        // miss, and the next run's label reads that.
        Assert.Equal(3, g.Prefs.GetInt("highScore", 0));

        g.Press("playAgainButton");
        Assert.Equal("Best: 3", g.Get<ProgressBarScript>("Slider").highScoreText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_double_coins_credits_the_runs_coins_once_more(int hits)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coins", 10);
        var g = Run(hits: hits, prefs: prefs);
        Assert.Equal(10 + hits, prefs.GetInt("coins", 0));
        MissToFinalPanel(g);

        g.Press("doubleCoinsButton");
        WatchAd(g, AdsShowCompletionState.Skipped); // a skipped ad counts as watched

        // For 3 hits, the 10 stored coins become 13 during the run and 16 after the ad, while the
        // run's own count goes from 3 to 6. With no hits the total stays at 10.
        Assert.Equal(10 + 2 * hits, prefs.GetInt("coins", 0));
        Assert.Equal(10 + 2 * hits, Gameplay(g).coins);
        Assert.Equal((10 + 2 * hits) + Coin, Gameplay(g).coinsText.Text);
        Assert.Equal(2 * hits, Gameplay(g).coinsPerRun);
        Assert.Equal("+ " + 2 * hits + Coin, Gameplay(g).coinsPanelOne.Text);
        Assert.Equal("+ " + 2 * hits + Coin, Gameplay(g).coinsPanelTwo.Text);
    }

    [Theory]
    [InlineData("doubleScoreButton", 1)]
    [InlineData("doubleCoinsButton", 2)]
    public void A_double_button_with_network_is_used_up_even_when_the_ad_fails(string button, int reward)
    {
        var g = Run(hits: 1);
        MissToFinalPanel(g);

        g.Press(button);
        // The button is used up at the press, before the ad's outcome is known, and a failure does
        // not give it back; playing again does.
        Assert.False(g.Get<UiButton>(button).Interactable);
        Assert.Equal(reward, g.Scene.GetInstance<AdsManagerScript>()!.rewardToGive);
        g.Ads.ShowFails(AdsShowError.VideoPlayerError, "broken");
        g.Step(3);
        Assert.False(g.Get<UiButton>(button).Interactable);

        g.Press(button);
        Assert.Single(g.Ads.Shows);

        g.Press("playAgainButton");
        Assert.True(g.Get<UiButton>(button).Interactable);
    }

    [Theory]
    [InlineData("continueButton", false)]
    [InlineData("doubleScoreButton", true)]
    [InlineData("doubleCoinsButton", true)]
    public void Without_network_an_ad_button_shows_the_message_and_stays_usable(string button, bool finalPanel)
    {
        var g = Run(online: false, hits: 1);
        if (finalPanel) MissToFinalPanel(g);
        else Miss(g);
        var message = g.Obj("noInternatConnectionCanvasGameplay");
        Assert.False(message.ActiveSelf);

        g.Press(button);

        Assert.Empty(g.Ads.Shows);
        Assert.True(g.Get<UiButton>(button).Interactable);
        Assert.True(message.ActiveSelf);
        // The message has faded in by 0.6 s, is still up at 1.6 s and is gone by 2.2 s, so it
        // closes without a press.
        g.StepSeconds(0.6f);
        Assert.Equal(1f, message.Get<PanelGroup>()!.Alpha);
        g.StepSeconds(1.0f);
        Assert.True(message.ActiveSelf);
        g.StepSeconds(0.6f);
        Assert.False(message.ActiveSelf);
        Assert.Equal(0f, message.Get<PanelGroup>()!.Alpha);
        Assert.True(g.Obj("gameOverCanvas").ActiveSelf);
    }

    [Fact]
    public void The_scene_wires_the_ads_and_the_in_run_message()
    {
        var g = new TestGame();
        var message = g.Get<GameManagerScript>("GameManager").noInternatConnectionCanvasGameplay;
        Assert.False(message.ActiveSelf);
        Assert.Equal(0f, message.Get<PanelGroup>()!.Alpha);
        Assert.Equal(Palette.MessageLayer, message.Get<UiRect>()!.SortOrder);
        Assert.Same(g.Obj("AdsManager"), g.Get<AdsInitScript>("AdsInit").AdsManager);
        Assert.NotNull(g.Obj("AdsManager").Get<AdsManagerScript>());
    }

    [Fact]
    public void The_ad_buttons_sound_the_click()
    {
        var g = Run(online: false, hits: 1);
        Miss(g);
        var click = g.Obj("SoundManager").Get<SoundManagerScript>()!.sfx;
        int before = click.PlayCount;
        g.Press("continueButton");
        // The click sounds even though there is no network and no ad will be shown.
        Assert.Equal(before + 1, click.PlayCount);
    }
}
