/*
 * Declares the calls that start the ad service, load an ad and show it, each paired with a
 * listener interface that brings back its outcome, since the calls themselves return nothing.
 */
namespace Ringlet.Platform;

/// <summary>
/// The rewarded-video advertising service. Notifications reach the listeners later, on the main
/// thread (through <see cref="MainThreadQueue"/>).
/// </summary>
public interface IAdService
{
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);
    void Load(string adUnitId, IAdsLoadListener listener);
    void Show(string adUnitId, IAdsShowListener listener);
}

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    /// <summary>
    /// The ad unit id comes back with the answer, so one listener can tell the loads of several
    /// units apart.
    /// </summary>
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnShowFailure(string adUnitId, AdsShowError error, string message);
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    /// <summary>
    /// The state can also be Skipped or Unknown, so this call alone does not prove that the video
    /// was watched through.
    /// </summary>
    void OnShowComplete(string adUnitId, AdsShowCompletionState state);
}

public enum AdsInitializationError { Unknown, InternalError, InvalidArgument }

public enum AdsLoadError { Unknown, Initializing, InternalError, InvalidArgument, NoFill, Timeout }

public enum AdsShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError }

public enum AdsShowCompletionState { Completed, Skipped, Unknown }
