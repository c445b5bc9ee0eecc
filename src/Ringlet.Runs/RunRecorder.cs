using Ringlet.Platform;

namespace Ringlet.Runs;

/// <summary>
/// Records every run of a running game, from Play or Play Again to its end: the seed and ticket the
/// game began it with, its start and its inputs. The host steps the game at <see cref="FixedStep.Default"/>,
/// the one step every recording carries. Give it to the scene's services as
/// <see cref="GameServices.Runs"/> (with a <see cref="RunRandom"/> as <see cref="GameServices.Random"/>,
/// so the run replays on any machine), then <see cref="Attach"/> it.
/// <para>
/// For whoever sends scores (the leaderboard clients): <see cref="AtEndOfStep"/> gives the recording
/// of the run that is going on or has just ended, as of the end of the step in progress, which is
/// the run behind a score the game submits in that step (a doubled score is that run with the
/// double-score reward after its game over). <see cref="Current"/> is the same as of the last
/// finished step. <see cref="RunEnded"/> fires once per run when it ends (the next run starts, the
/// scene reloads, or <see cref="Finish"/> at exit); <see cref="Changed"/> after every step that
/// added an input and left the game-over screen up, so a game over can be kept at once.
/// </para>
/// Everything runs on the game's main thread.
/// </summary>
public sealed class RunRecorder : IRunObserver
{
    private readonly RunWorld world = new();
    private readonly List<RunEvent> events = new();
    private readonly List<TaskCompletionSource<RunRecording?>> waiting = new();
    private Scene? scene;

    private bool running;
    private long startFrame;
    private int startLoad;
    private ulong seed;
    private string member = "";
    private string ticket = "";
    private RunStart start = new();
    private bool eventThisStep;
    private int committedEvents;
    private RunOutcome committed;
    private RunRecording? built;
    private RunRecording? finished;

    public event Action<RunRecording>? RunEnded;
    public event Action<RunRecording>? Changed;

    public void Attach(Scene scene)
    {
        this.scene = scene;
        scene.Input.BeforeInput += BeforeInput;
        scene.BeforeEndOfFrame += EndOfStep;
    }

    /// <summary>The run going on or the latest one, as of the last finished step that held an input; null before the first.</summary>
    public RunRecording? Current => running ? Snapshot() : finished;

    /// <summary>The recording as of the end of the step in progress (at once when no step is in progress).</summary>
    public Task<RunRecording?> AtEndOfStep()
    {
        if (scene == null) return Task.FromResult(Current);
        var tcs = new TaskCompletionSource<RunRecording?>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Ends the run going on (at exit), so it is reported and kept.</summary>
    public void Finish()
    {
        if (running) EndRun();
    }

    void IRunObserver.RunStarting(in RunBegin run)
    {
        if (scene == null) return;
        if (running) EndRun();
        if (!world.Refresh(scene)) return;
        bool again = run.Again;
        seed = run.Seed;
        ticket = run.Ticket;
        running = true;
        startFrame = scene.Clock.FrameCount;
        startLoad = scene.LoadCount;
        member = scene.Services.Device.UniqueIdentifier;
        var target = world.Target;
        start = new RunStart
        {
            Again = again,
            HomeSteps = scene.Clock.FrameCount - scene.LoadFrame,
            MarkerAngle = world.Marker.angle,
            // A ticketed run places its first target from its seed; Play without one keeps the scene load's.
            TargetSize = again || ticket.Length > 0 ? 0 : (int)MathF.Round(target.Object.Scale.X * 10f),
            TargetAngle = again || ticket.Length > 0 ? 0 : Math.Clamp((int)target.angle, 0, 359),
            Skin = SkinShown(scene.Services.Prefs.GetString(PreferenceKeys.SelectedSprite, SkinCatalogue.DefaultSkin)),
            Coins = scene.Services.Prefs.GetInt(PreferenceKeys.Coins, 0),
            Best = scene.Services.Prefs.GetInt(PreferenceKeys.HighScore, 0),
        };
        events.Clear();
        committedEvents = 0;
        committed = world.Capture(1);
        built = null;
        eventThisStep = false;
    }

    void IRunObserver.Tapped() => Add(RunEventKind.Tap);

    void IRunObserver.Declined() => Add(RunEventKind.NoThanks);

    void IRunObserver.Granted(Reward reward) => Add(reward switch
    {
        Reward.Continue => RunEventKind.Continue,
        Reward.DoubleScore => RunEventKind.DoubleScore,
        _ => RunEventKind.DoubleCoins,
    });

    // A stored skin the catalogue does not know leaves the scene's own picture, the default skin.
    private static string SkinShown(string stored) => SkinCatalogue.IndexOf(stored) >= 0 ? stored : SkinCatalogue.DefaultSkin;

    private int StepNow => (int)(scene!.Clock.FrameCount - startFrame);

    private void Add(RunEventKind kind)
    {
        if (!running || scene == null || StepNow < 1) return;
        events.Add(new RunEvent(StepNow, kind));
        eventThisStep = true;
    }

    private void BeforeInput()
    {
        if (!running || scene == null) return;
        if (StepNow == 1 && world.Refresh(scene)) start = start with { OnTargetAtFirstStep = world.OnTarget };
    }

    private void EndOfStep()
    {
        if (running && scene!.LoadCount != startLoad) EndRun();
        if (running && eventThisStep && world.Refresh(scene!))
        {
            eventThisStep = false;
            committed = world.Capture(StepNow + 1);
            committedEvents = events.Count;
            built = null;
            if (world.GameOverShown) Changed?.Invoke(Snapshot());
        }
        if (waiting.Count == 0) return;
        var answer = Current;
        for (int i = 0; i < waiting.Count; i++) waiting[i].TrySetResult(answer);
        waiting.Clear();
    }

    private RunRecording Snapshot()
    {
        if (built != null) return built;
        var list = new RunEvent[committedEvents];
        events.CopyTo(0, list, 0, committedEvents);
        built = new RunRecording
        {
            Seed = seed, Step = FixedStep.Default, Member = member, Ticket = ticket, Start = start, Events = list, Outcome = committed,
        };
        return built;
    }

    private void EndRun()
    {
        running = false;
        if (committedEvents == 0) return;
        finished = Snapshot();
        RunEnded?.Invoke(finished);
    }
}
