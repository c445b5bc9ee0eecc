/*
 * Stands in for the ad service by recording each initialize, load and show request with its
 * listener and calling nothing back by itself. A test then picks a recorded request and decides
 * its outcome, which is posted to the main thread queue shared with the game. The listener
 * therefore hears of it only when a frame runs the queue, so a test must step after choosing an
 * outcome.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Records the ad requests; the test decides each outcome, delivered at the next frame.</summary>
public sealed class FakeAds : IAdService
{
    private readonly MainThreadQueue queue;

    public FakeAds(MainThreadQueue queue) => this.queue = queue;

    public List<(string GameId, bool TestMode, IAdsInitializationListener Listener)> Inits { get; } = new();
    public List<(string Unit, IAdsLoadListener Listener)> Loads { get; } = new();
    public List<(string Unit, IAdsShowListener Listener)> Shows { get; } = new();

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener) => Inits.Add((gameId, testMode, listener));
    public void Load(string adUnitId, IAdsLoadListener listener) => Loads.Add((adUnitId, listener));
    public void Show(string adUnitId, IAdsShowListener listener) => Shows.Add((adUnitId, listener));

    /// <summary>
    /// The request is picked when the queue runs, so -1 means the latest initialization at that
    /// moment. The load and show outcomes pick theirs at the call.
    /// </summary>
    public void CompleteInit(int index = -1) => Post(() => Pick(Inits, index).Listener.OnInitializationComplete());
    public void FailInit(AdsInitializationError error, string message, int index = -1) => Post(() => Pick(Inits, index).Listener.OnInitializationFailed(error, message));
    public void LoadSucceeds(int index = -1) { var l = Pick(Loads, index); Post(() => l.Listener.OnAdLoaded(l.Unit)); }
    public void LoadFails(AdsLoadError error, string message, int index = -1) { var l = Pick(Loads, index); Post(() => l.Listener.OnAdFailedToLoad(l.Unit, error, message)); }

    /// <summary>
    /// Start and completion are posted as one action, so the listener gets both in the same frame
    /// and in that order.
    /// </summary>
    public void ShowCompletes(AdsShowCompletionState state = AdsShowCompletionState.Completed, int index = -1)
    {
        var s = Pick(Shows, index);
        Post(() =>
        {
            s.Listener.OnShowStart(s.Unit);
            s.Listener.OnShowComplete(s.Unit, state);
        });
    }

    /// <summary>
    /// Reports the failure without a preceding start.
    /// </summary>
    public void ShowFails(AdsShowError error, string message, int index = -1)
    {
        var s = Pick(Shows, index);
        Post(() => s.Listener.OnShowFailure(s.Unit, error, message));
    }

    private void Post(Action a) => queue.Post(a);

    /// <summary>
    /// A negative index takes the newest request, 0 the oldest. With nothing recorded, either one
    /// throws.
    /// </summary>
    private static T Pick<T>(List<T> list, int index) => index < 0 ? list[^1] : list[index];
}
