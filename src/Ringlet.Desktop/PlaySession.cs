using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop;

/// <summary>
/// What the window plays, frame by frame, without drawing anything: the live game stepped from an
/// accumulator of fixed steps, or a recorded run watched in its place. A run asked for from the
/// leaderboard panel (<see cref="ReplayRequests"/>) takes over at the start of a frame and plays at
/// its own step until Escape gives the live game back exactly where it was; a session made to watch
/// one recording (<see cref="Watch"/>) ends when it is left. A fault in a step is logged and the
/// next step goes on, the same fault frame after frame once with a count.
/// </summary>
public sealed class PlaySession
{
    private readonly Scene live;
    private readonly PressRouter router;
    private readonly ReplayRequests? requests;
    private readonly ILog log;
    private readonly bool oneStepPerFrame;
    private readonly bool watchOnly;
    private readonly FixedStepper liveStepper;
    private readonly Action askToLeave;
    private FixedStepper stepper;
    private bool leave;
    private string? lastFault;
    private int repeatedFaults;
    private int collectedAtLoad = 1;

    /// <summary>
    /// The live game in <paramref name="live"/>, stepped at <paramref name="step"/> seconds; with
    /// <paramref name="oneStepPerFrame"/> every frame is one step whatever its time (scripted runs).
    /// <paramref name="requests"/> brings the runs the game asks to watch.
    /// </summary>
    public PlaySession(Scene live, PressRouter router, ILog log, float step, bool oneStepPerFrame = false, ReplayRequests? requests = null)
    {
        this.live = live;
        this.router = router;
        this.requests = requests;
        this.log = log;
        this.oneStepPerFrame = oneStepPerFrame;
        liveStepper = stepper = new FixedStepper(step);
        askToLeave = () => leave = true;
        Scene = live;
    }

    private PlaySession(RunReplay watched, PressRouter router, ILog log, bool oneStepPerFrame)
        : this(watched.Scene, router, log, watched.Recording.Step, oneStepPerFrame)
    {
        watchOnly = true;
        Watching = watched;
        router.LeaveReplay = askToLeave;
    }

    /// <summary>A session that only watches <paramref name="watched"/> (the window's --replay) and ends when it is left.</summary>
    public static PlaySession Watch(RunReplay watched, PressRouter router, ILog log, bool oneStepPerFrame = false) =>
        new(watched, router, log, oneStepPerFrame);

    /// <summary>The scene to draw and to hear this frame: the live game's, or the watched run's.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The recorded run playing in place of the live game, or null.</summary>
    public RunReplay? Watching { get; private set; }

    /// <summary>True once a watch-only session's run was left: the window closes.</summary>
    public bool Ended { get; private set; }

    /// <summary>Seconds of game time in one step of what plays now.</summary>
    public float Step => stepper.Step;

    /// <summary>
    /// One frame of <paramref name="seconds"/>: the whole steps it holds, with
    /// <paramref name="takeInput"/> called before the last of them, so the frame's presses fall in
    /// its last step (or wait for the next step when none is due). While the pause holds a run,
    /// no step runs and the pause's own count goes on.
    /// </summary>
    public void Frame(float seconds, Action takeInput)
    {
        if (Ended) return;
        TakeAskedReplay();
        int due = oneStepPerFrame ? 1 : stepper.Advance(seconds);
        for (int i = 0; i < due - 1 && !router.Pause.HoldsGame; i++) RunStep();
        takeInput();
        if (leave)
        {
            leave = false;
            if (watchOnly)
            {
                Ended = true;
                return;
            }
            GiveBackLive();
            due = 0;
        }
        if (router.Pause.HoldsGame) router.Pause.Advance(seconds); // the scene is not stepped: the run stays exactly where it was
        else if (due > 0) RunStep();
        stepper.Paused = router.Pause.HoldsGame;
    }

    // A run asked for from the leaderboard panel plays in place of the game until Escape.
    private void TakeAskedReplay()
    {
        if (watchOnly || requests?.Take() is not { } asked || !RunCodec.TryDecode(asked, out var run, out _)) return;
        Watching = new RunReplay(run!, viewer: live.Services.Prefs);
        stepper = new FixedStepper(run!.Step);
        Scene = Watching.Scene;
        router.LeaveReplay = askToLeave;
    }

    private void GiveBackLive()
    {
        Watching = null;
        Scene = live;
        stepper = liveStepper;
        router.LeaveReplay = null;
    }

    private void RunStep()
    {
        try
        {
            if (Watching != null) Watching.Step();
            else live.Frame(stepper.Step);
            repeatedFaults = 0;
        }
        catch (Exception e)
        {
            ReportFault(e);
        }
        CollectAfterLoad();
    }

    // Play allocates nothing; a scene load (Main Menu) composes a new scene and leaves the old one
    // behind. It is collected right away, in the frame the player sees the home screen appear,
    // so memory stays flat however long one plays and no collection ever falls in a run.
    private void CollectAfterLoad()
    {
        if (Scene.LoadCount == collectedAtLoad) return;
        collectedAtLoad = Scene.LoadCount;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
    }

    // A fault in the game's code is logged and the game goes on with the next step, as engines do;
    // the same fault step after step is logged once with a count.
    private void ReportFault(Exception e)
    {
        string text = $"{e.GetType().Name}: {e.Message}";
        if (text == lastFault)
        {
            repeatedFaults++;
            if (repeatedFaults is 10 or 100 or 1000) log.Error($"Game error repeated {repeatedFaults} times: {text}");
            return;
        }
        lastFault = text;
        repeatedFaults = 1;
        log.Error($"Game error: {text} {FirstFrame(e)}");
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int nl = trace.IndexOf('\n');
        return (nl < 0 ? trace : trace[..nl]).Trim();
    }
}
