using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The rewarded-ad service of the desktop game. Initialisation and loading answer on the next
/// frame; showing an ad opens an in-window "rewarded video" over the game: a short animated clip
/// with a countdown, a "Skip" button after <see cref="SkipAfter"/> seconds and a close button once
/// the clip has run <see cref="Duration"/> seconds. Close reports the show complete, Skip reports it
/// skipped. While the video shows, every press goes to it and none to the game. Every answer is
/// posted through the <see cref="MainThreadQueue"/>. Time is the host's frame time, so scripted
/// runs with a fixed step see the same video frames every time.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const float Duration = 5f;
    public const float SkipAfter = 2f;

    /// <summary>The corner button (Skip, then close), in reference pixels, shared by scripts and the renderer.</summary>
    public static readonly Vector2 CornerButtonCenter = new(960f, 110f);
    public static readonly Vector2 CornerButtonSize = new(200f, 120f);

    private readonly AdMode mode;
    private readonly MainThreadQueue queue;
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private bool initialized;
    private bool clickReported;

    public LocalAdService(AdMode mode, MainThreadQueue queue)
    {
        this.mode = mode;
        this.queue = queue;
    }

    /// <summary>The unit whose video shows now, or null.</summary>
    public string? ShowingUnit { get; private set; }

    private IAdsShowListener? showListener;

    public bool IsShowing => ShowingUnit != null;

    /// <summary>Seconds the current video has run.</summary>
    public float Elapsed { get; private set; }

    public bool SkipAvailable => IsShowing && Elapsed >= SkipAfter && Elapsed < Duration;

    public bool CloseAvailable => IsShowing && Elapsed >= Duration;

    /// <summary>Whole seconds left on the countdown, 0 once the close button is offered.</summary>
    public int SecondsLeft => CloseAvailable ? 0 : (int)MathF.Ceiling(Duration - Elapsed);

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        if (string.IsNullOrEmpty(gameId))
        {
            queue.Post(() => listener.OnInitializationFailed(AdsInitializationError.InvalidArgument, "The game identifier is empty."));
            return;
        }
        initialized = true;
        queue.Post(listener.OnInitializationComplete);
    }

    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        if (mode == AdMode.FailLoad)
        {
            queue.Post(() => listener.OnAdFailedToLoad(adUnitId, AdsLoadError.NoFill, "No ad is available right now."));
            return;
        }
        if (!initialized)
        {
            queue.Post(() => listener.OnAdFailedToLoad(adUnitId, AdsLoadError.Initializing, "The ad service is not initialised yet."));
            return;
        }
        loaded.Add(adUnitId);
        queue.Post(() => listener.OnAdLoaded(adUnitId));
    }

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        AdsShowError? error = null;
        string message = "";
        if (mode == AdMode.FailShow) { error = AdsShowError.VideoPlayerError; message = "The video could not be played."; }
        else if (IsShowing) { error = AdsShowError.AlreadyShowing; message = "An ad is already showing."; }
        else if (!initialized) { error = AdsShowError.NotInitialized; message = "The ad service is not initialised."; }
        else if (!loaded.Contains(adUnitId)) { error = AdsShowError.NotReady; message = "No ad is loaded for " + adUnitId + "."; }
        if (error != null)
        {
            var e = error.Value;
            queue.Post(() => listener.OnShowFailure(adUnitId, e, message));
            return;
        }
        loaded.Remove(adUnitId); // a shown ad is used up; the next one needs a new load
        ShowingUnit = adUnitId;
        showListener = listener;
        Elapsed = 0f;
        clickReported = false;
        queue.Post(() => listener.OnShowStart(adUnitId));
    }

    /// <summary>Runs the video clock by one frame.</summary>
    public void Advance(float seconds)
    {
        if (IsShowing && seconds > 0f) Elapsed += seconds;
    }

    /// <summary>A press while the video shows, at a point of the reference screen.</summary>
    public void Press(Vector2 point)
    {
        if (!IsShowing) return;
        var d = point - CornerButtonCenter;
        bool onCorner = MathF.Abs(d.X) <= CornerButtonSize.X * 0.5f && MathF.Abs(d.Y) <= CornerButtonSize.Y * 0.5f;
        if (onCorner && CloseAvailable) { Finish(AdsShowCompletionState.Completed); return; }
        if (onCorner && SkipAvailable) { Finish(AdsShowCompletionState.Skipped); return; }
        if (onCorner || clickReported) return;
        clickReported = true;
        var unit = ShowingUnit!;
        var l = showListener!;
        queue.Post(() => l.OnShowClick(unit));
    }

    private void Finish(AdsShowCompletionState state)
    {
        var unit = ShowingUnit!;
        var l = showListener!;
        ShowingUnit = null;
        showListener = null;
        queue.Post(() => l.OnShowComplete(unit, state));
    }
}
