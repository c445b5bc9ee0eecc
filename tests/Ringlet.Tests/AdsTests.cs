/*
 * Follows the ad flow from service start-up through loading and showing to the reward, with a fake
 * service whose outcomes each test triggers by hand. A test triggers an outcome, steps the game so
 * that the callback is handled, and then reads the log, the recorded requests or the score. The
 * tests that depend on operator settings build their scene through GameWithSettings, the others
 * use TestGame. The manager keeps a single reward code between a show and its completion, and
 * several tests turn on that.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The ad service start-up, the one ad manager, loading, showing and the reward dispatch.</summary>
public sealed class AdsTests
{
    private const string NoGameIdMessage =
        "There is no Game Id currently set. Please ensure that Services are linked to a valid project and that Ads have been enabled in Project Settings.";

    /// <summary>
    /// Looked up afresh on each call, so after a reload it returns the manager the scene has then.
    /// The reload test compares that with the one it kept.
    /// </summary>
    private static AdsManagerScript Manager(TestGame g) => g.Scene.GetInstance<AdsManagerScript>()!;

    /// <summary>A game started with operator settings (the harness starts games without any).</summary>
    private static (Scene Scene, FakeAds Ads, ListLog Log) GameWithSettings(Dictionary<string, string> settings, bool iOS = false)
    {
        // The same queue goes to both fakes and to the services, so what the fakes post is handled
        // by the scene's own frames.
        var queue = new MainThreadQueue();
        var ads = new FakeAds(queue);
        var log = new ListLog();
        var services = new GameServices
        {
            Prefs = new MemoryPreferenceStore(),
            Device = new FakeDevice { IsIOS = iOS },
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = new ScriptedRandom(1),
            Log = log,
            Leaderboard = new FakeLeaderboard(queue),
            Ads = ads,
            Queue = queue,
            Settings = settings,
        };
        // Composing the scene already starts the ad service: the callers read ads.Inits without
        // running a frame.
        return (new Scene(services, MainScene.Compose), ads, log);
    }

    [Theory]
    [InlineData(false, "Rewarded_Android")]
    [InlineData(true, "Rewarded_iOS")]
    public void Start_up_initialises_with_the_platforms_game_id_then_loads_its_unit(bool iOS, string unit)
    {
        var g = new TestGame(iOS: iOS);
        var init = g.Scene.FindIncludingInactive("AdsInit")!.Get<AdsInitScript>()!;

        var (gameId, testMode, _) = Assert.Single(g.Ads.Inits);
        Assert.Equal(iOS ? init.IosGameId : init.AndroidGameId, gameId);
        Assert.True(testMode);
        Assert.Contains("Initialize ads", g.Log.DebugLines);
        Assert.Equal(unit, Manager(g).AdUnitId);
        // Nothing may be loaded until the service reports that it is ready. The first load follows
        // CompleteInit and one step.
        Assert.Empty(g.Ads.Loads);

        g.Ads.CompleteInit();
        g.Step();

        var (loaded, listener) = Assert.Single(g.Ads.Loads);
        Assert.Equal(unit, loaded);
        Assert.Same(Manager(g), listener);
        int done = g.Log.DebugLines.IndexOf("Lumora Ads initialization complete.");
        Assert.True(done >= 0);
        // The load must be logged directly after the completion line, which ties it to the
        // completion callback.
        Assert.Equal("Loading Ad: " + unit, g.Log.DebugLines[done + 1]);
    }

    [Fact]
    public void Built_in_game_ids_are_two_different_seven_digit_numbers()
    {
        var init = new TestGame().Scene.FindIncludingInactive("AdsInit")!.Get<AdsInitScript>()!;
        Assert.Matches("^[0-9]{7}$", init.AndroidGameId);
        Assert.Matches("^[0-9]{7}$", init.IosGameId);
        Assert.NotEqual(init.AndroidGameId, init.IosGameId);
    }

    [Theory]
    [InlineData(false, "1111111")]
    [InlineData(true, "2222222")]
    public void Operator_settings_replace_the_game_ids(bool iOS, string expected)
    {
        // Both ids are set to different values, so picking the wrong platform's key would show.
        var (_, ads, _) = GameWithSettings(new() { ["androidGameId"] = "1111111", ["iosGameId"] = "2222222" }, iOS);
        Assert.Equal(expected, Assert.Single(ads.Inits).GameId);
    }

    /// <summary>
    /// Only the word "false" turns test mode off, whatever its case or the spaces around it. A
    /// missing key, an empty string and an unknown word all leave it on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData(" false ", false)]
    [InlineData("maybe", true)]
    [InlineData("", true)]
    public void Test_mode_follows_its_setting_and_is_on_unless_plainly_off(string? setting, bool expected)
    {
        var settings = new Dictionary<string, string>();
        // Null leaves the key out altogether, which is a different case from the stored empty
        // string.
        if (setting != null) settings["adsTestMode"] = setting;
        var (scene, ads, _) = GameWithSettings(settings);
        Assert.Equal(expected, Assert.Single(ads.Inits).TestMode);
        Assert.Equal(expected, scene.FindIncludingInactive("AdsInit")!.Get<AdsInitScript>()!.TestMode);
    }

    [Theory]
    [InlineData(false, "androidGameId")]
    [InlineData(true, "iosGameId")]
    public void An_empty_game_id_logs_the_error_and_leaves_the_service_alone(bool iOS, string key)
    {
        // Only the running platform's key is given, and it is empty. An empty value counts as a
        // setting and replaces the built-in id, while a missing key does not stop the start-up, as
        // the test mode cases show.
        var (scene, ads, log) = GameWithSettings(new() { [key] = "" }, iOS);

        Assert.Empty(ads.Inits);
        Assert.Contains(NoGameIdMessage, log.ErrorLines);
        Assert.DoesNotContain("Initialize ads", log.DebugLines);
        scene.Frame(TestGame.Frame60); // the game runs on
        Assert.Equal(1, scene.Clock.FrameCount);
    }

    [Fact]
    public void A_failed_initialisation_logs_and_loads_nothing()
    {
        var g = new TestGame();
        g.Ads.FailInit(AdsInitializationError.InternalError, "no service");
        // Three steps rather than one give a wrongly requested load time to appear.
        g.Step(3);

        Assert.Contains("Lumora Ads Initialization Failed: InternalError - no service", g.Log.DebugLines);
        Assert.Empty(g.Ads.Loads);
    }

    [Fact]
    public void Load_outcomes_are_logged_and_a_failed_load_is_not_retried()
    {
        var g = new TestGame();
        g.Ads.CompleteInit();
        g.Step();
        g.Ads.LoadSucceeds();
        g.Step();
        Assert.Contains("Ad was loaded", g.Log.DebugLines);

        // A second load, asked for by hand after the one from the start-up. The count of 2 at the
        // end is these two, so the failure led to no third.
        Manager(g).LoadAd();
        g.Ads.LoadFails(AdsLoadError.NoFill, "nothing to show");
        g.Step(3);
        Assert.Contains("Error loading Ad Unit: Rewarded_Android - NoFill - nothing to show", g.Log.DebugLines);
        Assert.Equal(2, g.Ads.Loads.Count);
    }

    [Fact]
    public void A_show_logs_keeps_the_reward_code_and_asks_the_service_for_its_unit()
    {
        var g = new TestGame(iOS: true);
        Manager(g).ShowAd(2);

        Assert.Equal("playing an ad", g.Log.DebugLines[^1]);
        // The code is stored when the show is requested and read when the ad closes.
        Assert.Equal(2, Manager(g).rewardToGive);
        var (unit, listener) = Assert.Single(g.Ads.Shows);
        Assert.Equal("Rewarded_iOS", unit);
        Assert.Same(Manager(g), listener);
    }

    [Fact]
    public void A_show_failure_logs_an_error_grants_nothing_and_loads_nothing()
    {
        var g = new TestGame();
        var gameplay = g.Get<GameplayManagerScript>("GameplayManager");
        // A score that is not zero makes a wrong grant visible: with the same code 1, the
        // closed-ad test below sees 6 become 12.
        gameplay.score = 7;
        Manager(g).ShowAd(1);
        g.Ads.ShowFails(AdsShowError.NotReady, "no ad is ready");
        g.Step(3);

        Assert.Contains("Error showing Ad Unit Rewarded_Android: NotReady - no ad is ready", g.Log.ErrorLines);
        Assert.Equal(7, gameplay.score);
        // Only a closed ad leads to the next load; a show that fails does not.
        Assert.Empty(g.Ads.Loads);
        Assert.DoesNotContain("Ad was closed", g.Log.DebugLines);
    }

    /// <summary>
    /// The completion state makes no difference to the grant, so a skipped ad pays the same as a
    /// completed one.
    /// </summary>
    [Theory]
    [InlineData(AdsShowCompletionState.Completed)]
    [InlineData(AdsShowCompletionState.Skipped)]
    [InlineData(AdsShowCompletionState.Unknown)]
    public void Every_closed_ad_grants_its_reward_and_loads_the_next(AdsShowCompletionState state)
    {
        var g = new TestGame();
        var gameplay = g.Get<GameplayManagerScript>("GameplayManager");
        gameplay.score = 6;
        Manager(g).ShowAd(1);
        g.Ads.ShowCompletes(state);
        g.Step();

        Assert.Equal(12, gameplay.score);
        int closed = g.Log.DebugLines.IndexOf("Ad was closed");
        Assert.True(closed >= 0);
        Assert.Equal("Loading Ad: Rewarded_Android", g.Log.DebugLines[^1]);
        // The start-up was never completed in this test, so the one load can only come from the
        // closed ad.
        Assert.Single(g.Ads.Loads);
        Assert.Equal(1, Manager(g).rewardToGive); // kept after the grant
    }

    [Fact]
    public void Two_shows_before_one_completion_grant_the_second_requests_reward()
    {
        var g = new TestGame();
        g.Step(); // past the start-up, which zeroes the run's coins
        var gameplay = g.Get<GameplayManagerScript>("GameplayManager");
        gameplay.score = 5;
        gameplay.coinsPerRun = 3;
        Manager(g).ShowAd(1);
        Manager(g).ShowAd(2);
        // Finishes the first show, but the second ShowAd has already overwritten the one stored
        // code with 2. So reward 2 is granted: the score stays at 5, the run's coins go from 3 to
        // 6, and the stored balance gains the same 3.
        g.Ads.ShowCompletes(index: 0);
        g.Step();

        Assert.Equal(5, gameplay.score);
        Assert.Equal(6, gameplay.coinsPerRun);
        Assert.Equal(3, g.Prefs.GetInt("coins", 0));
    }

    [Fact]
    public void An_unknown_reward_code_grants_nothing_but_still_loads()
    {
        var g = new TestGame();
        var gameplay = g.Get<GameplayManagerScript>("GameplayManager");
        gameplay.score = 5;
        // Code 9 belongs to no reward. The score stays as it was, and closing the ad still asks
        // for the next load.
        Manager(g).ShowAd(9);
        g.Ads.ShowCompletes();
        g.Step();

        Assert.Equal(5, gameplay.score);
        Assert.Single(g.Ads.Loads);
    }

    [Fact]
    public void The_first_ad_manager_outlives_reloads_and_receives_the_reloaded_scenes_load()
    {
        var g = new TestGame();
        var first = Manager(g);
        // Marks this manager, so that the check after the reload shows its state was kept as well
        // as the object.
        first.rewardToGive = 2;

        g.Scene.Reload();
        g.Step();
        g.Step();

        Assert.Same(first, Manager(g));
        Assert.False(first.IsDestroyed);
        Assert.True(first.Object.KeptAcrossReloads);
        Assert.Equal(2, first.rewardToGive);
        Assert.Same(first, g.Scene.Find("AdsManager")!.Get<AdsManagerScript>());
        // The reloaded scene composes its objects again, so a second manager must not remain
        // beside the kept one.
        Assert.Single(g.Scene.Objects, o => o.Name == "AdsManager");

        Assert.Equal(2, g.Ads.Inits.Count); // every load of the scene starts the service again
        g.Ads.CompleteInit();
        g.Step();
        // The load started from the reloaded scene must report to the kept manager, as a listener
        // from the new scene would not be the one the game finds.
        Assert.Same(first, Assert.Single(g.Ads.Loads).Listener);
    }
}
