/*
 * Checks LocalAdService, an ad service that plays a timed clip, by driving its clock and presses
 * by hand. Calls such as Load and Show change the service's state at once, but their answers go
 * into a MainThreadQueue and reach the Listener only when the queue is drained. The tests
 * therefore read properties such as IsShowing directly and compare the Listener's texts after
 * Drain. The usual order is Initialize, Load, Show, then Advance and Press; a show uses up the
 * loaded ad.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Tests;

public class LocalAdServiceTests
{
    private sealed class Listener : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
    {
        /// <summary>
        /// Callbacks are kept as text in order of arrival, so one list comparison checks which
        /// came, with what arguments, in what order, and that nothing else did.
        /// </summary>
        public List<string> Heard { get; } = new();
        public void OnInitializationComplete() => Heard.Add("init");
        public void OnInitializationFailed(AdsInitializationError error, string message) => Heard.Add($"init failed {error}");
        public void OnAdLoaded(string adUnitId) => Heard.Add($"loaded {adUnitId}");
        public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) => Heard.Add($"load failed {adUnitId} {error}");
        public void OnShowFailure(string adUnitId, AdsShowError error, string message) => Heard.Add($"show failed {adUnitId} {error}");
        public void OnShowStart(string adUnitId) => Heard.Add($"start {adUnitId}");
        public void OnShowClick(string adUnitId) => Heard.Add($"click {adUnitId}");
        public void OnShowComplete(string adUnitId, AdsShowCompletionState state) => Heard.Add($"complete {adUnitId} {state}");
    }

    /// <summary>
    /// Drains and clears the answers to its own calls, so a test hears only what it causes itself.
    /// In FailLoad mode the load is left to the test.
    /// </summary>
    private static (LocalAdService Ads, MainThreadQueue Queue, Listener L) Ready(AdMode mode = AdMode.Normal)
    {
        var queue = new MainThreadQueue();
        var ads = new LocalAdService(mode, queue);
        var l = new Listener();
        ads.Initialize("1234567", true, l);
        if (mode != AdMode.FailLoad) ads.Load("Rewarded_Android", l);
        queue.Drain();
        l.Heard.Clear();
        return (ads, queue, l);
    }

    private static void Run(LocalAdService ads, float seconds)
    {
        // Advances in frames of 1/60 second. The small margin keeps rounding in the summed t from
        // adding a frame: 1.5 seconds should give 90 frames, not 91.
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60f) ads.Advance(1f / 60f);
    }

    [Fact]
    public void Answers_wait_for_the_main_thread_queue()
    {
        var queue = new MainThreadQueue();
        var ads = new LocalAdService(AdMode.Normal, queue);
        var l = new Listener();
        ads.Initialize("1234567", false, l);
        ads.Load("Rewarded_Android", l);
        // Load is accepted although the answer to Initialize is still queued: being initialised
        // does not depend on the queue having been drained.
        Assert.Empty(l.Heard);
        queue.Drain();
        Assert.Equal(["init", "loaded Rewarded_Android"], l.Heard);
    }

    [Fact]
    public void Close_after_the_clip_completes_and_skip_after_two_seconds_skips()
    {
        var (ads, queue, l) = Ready();
        ads.Show("Rewarded_Android", l);
        Assert.True(ads.IsShowing);
        Assert.Equal(5, ads.SecondsLeft);

        // Before two seconds the corner does nothing.
        Run(ads, 1.5f);
        ads.Press(LocalAdService.CornerButtonCenter);
        Assert.True(ads.IsShowing);
        Assert.False(ads.SkipAvailable);

        Run(ads, 1f);
        Assert.True(ads.SkipAvailable);
        // By now 2.5 of the 5 seconds have run; the 2.5 left are shown rounded up, as 3.
        Assert.Equal(3, ads.SecondsLeft);
        ads.Press(LocalAdService.CornerButtonCenter);
        Assert.False(ads.IsShowing);
        queue.Drain();
        Assert.Equal(["start Rewarded_Android", "complete Rewarded_Android Skipped"], l.Heard);

        // A shown ad is used up: the next show needs a new load.
        l.Heard.Clear();
        ads.Show("Rewarded_Android", l);
        queue.Drain();
        Assert.Equal(["show failed Rewarded_Android NotReady"], l.Heard);

        l.Heard.Clear();
        ads.Load("Rewarded_Android", l);
        ads.Show("Rewarded_Android", l);
        Run(ads, 5.05f);
        Assert.True(ads.CloseAvailable);
        Assert.Equal(0, ads.SecondsLeft);
        // This point is the middle of the 1080 by 1920 reference scene, away from the corner
        // button. It is pressed twice, yet the list below holds one click, so a repeated press is
        // not reported again.
        ads.Press(new System.Numerics.Vector2(540, 960)); // the clip itself: a click, not a close
        ads.Press(new System.Numerics.Vector2(540, 960));
        Assert.True(ads.IsShowing);
        ads.Press(LocalAdService.CornerButtonCenter);
        queue.Drain();
        Assert.Equal(["loaded Rewarded_Android", "start Rewarded_Android", "click Rewarded_Android", "complete Rewarded_Android Completed"], l.Heard);
    }

    [Fact]
    public void A_second_show_while_one_runs_fails()
    {
        var (ads, queue, l) = Ready();
        ads.Show("Rewarded_Android", l);
        // Loading during a show is allowed and makes another ad ready, so the refusal that follows
        // is due to the running show and not to a missing ad.
        ads.Load("Rewarded_Android", l);
        ads.Show("Rewarded_Android", l);
        queue.Drain();
        Assert.Equal(["start Rewarded_Android", "loaded Rewarded_Android", "show failed Rewarded_Android AlreadyShowing"], l.Heard);
    }

    /// <summary>
    /// FailShow still loads and fails only at the show. FailLoad never has an ad, so its show fails
    /// with NotReady.
    /// </summary>
    [Theory]
    [InlineData(AdMode.FailShow, "show failed Rewarded_Android VideoPlayerError")]
    [InlineData(AdMode.FailLoad, "show failed Rewarded_Android NotReady")]
    public void Failing_modes(AdMode mode, string shown)
    {
        var (ads, queue, l) = Ready(mode);
        ads.Load("Rewarded_Android", l);
        ads.Show("Rewarded_Android", l);
        queue.Drain();
        Assert.Equal(mode == AdMode.FailLoad ? "load failed Rewarded_Android NoFill" : "loaded Rewarded_Android", l.Heard[0]);
        Assert.Equal(shown, l.Heard[1]);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void An_empty_game_identifier_fails_initialisation_and_nothing_loads()
    {
        var queue = new MainThreadQueue();
        var ads = new LocalAdService(AdMode.Normal, queue);
        var l = new Listener();
        ads.Initialize("", false, l);
        ads.Load("Rewarded_Android", l);
        queue.Drain();
        // The failed initialisation leaves the service uninitialised, and the later load is
        // answered with the Initializing error instead of being ignored.
        Assert.Equal(["init failed InvalidArgument", "load failed Rewarded_Android Initializing"], l.Heard);
    }
}
