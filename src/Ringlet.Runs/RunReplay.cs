using Ringlet.Platform;

namespace Ringlet.Runs;

/// <summary>
/// Plays a recording again in a scene of its own, one step per <see cref="Step"/>: the scene is
/// composed with in-memory services, the run starts the way it started (the marker where it was;
/// the game takes the recording's seed and ticket and draws the first placement from them), and
/// each input is applied at its step in the phase of the frame where the game met it. An input
/// that the game could not have received there (a tap while the game-over screen is up, a second
/// doubling), or a fault inside the game, stops the replay with a reason. Every tap is timed
/// (<see cref="Taps"/>). Headless for verification, or drawn by the window to watch a run.
/// </summary>
public sealed class RunReplay : IRunObserver
{
    /// <summary>At most this much of the home screen is shown before a watched run starts.</summary>
    public const float MaxHomeSecondsWatched = 10f;

    private readonly RunRecording recording;
    private readonly RunRandom random;
    private readonly RunWorld world = new();
    private readonly TapTimer timer;
    private readonly long homeSteps;
    private long frame;
    private int nextEvent;
    private bool started;
    private bool doubledScore;
    private bool doubledCoins;

    /// <summary>
    /// A replay of <paramref name="recording"/>; <paramref name="watched"/> for the window: the home
    /// screen runs as long as it did (up to <see cref="MaxHomeSecondsWatched"/>) so the frames match the original's.
    /// <paramref name="viewer"/> is the watching player's own store: a watched run sounds and moves as
    /// they chose (music, sound effects, screen shake), which no outcome depends on.
    /// </summary>
    public RunReplay(RunRecording recording, bool watched = false, IPreferenceStore? viewer = null)
    {
        this.recording = recording;
        random = new RunRandom(recording.Seed);
        timer = new TapTimer(recording.Step, recording.Outcome.Steps);
        var s = recording.Start;
        bool ticketed = recording.Ticket.Length > 0;
        // Play without a ticket begins from the placement drawn when its scene loaded.
        if (!s.Again && !ticketed) random.Preset(0, s.TargetSize, s.TargetAngle);
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PreferenceKeys.SelectedSprite, s.Skin);
        prefs.SetInt(PreferenceKeys.Coins, s.Coins);
        prefs.SetInt(PreferenceKeys.HighScore, s.Best);
        prefs.SetString(PreferenceKeys.PlayerPrefsCleared, "true");
        if (viewer != null)
        {
            prefs.SetInt(PreferenceKeys.Music, viewer.GetInt(PreferenceKeys.Music, 1));
            prefs.SetInt(PreferenceKeys.Sfx, viewer.GetInt(PreferenceKeys.Sfx, 1));
            prefs.SetInt(PreferenceKeys.ReducedMotion, viewer.GetInt(PreferenceKeys.ReducedMotion, 0));
        }
        var queue = new MainThreadQueue();
        Services = new GameServices
        {
            Prefs = prefs,
            Device = new ReplayDevice(recording.Member),
            WallClock = new FixedWallClock(),
            Random = random,
            Log = new QuietLog(),
            Leaderboard = new SilentLeaderboard(),
            Ads = new SilentAds(),
            Queue = queue,
            Runs = this,
            Seeds = new OneSeed(recording.Seed),
            Tickets = ticketed ? new OneTicket(new RunTicket(recording.Ticket, recording.Seed)) : null,
            ContainBehaviourFaults = true,
        };
        long maxHome = (long)(MaxHomeSecondsWatched / recording.Step);
        homeSteps = watched ? Math.Clamp(s.HomeSteps, 1, Math.Max(1, maxHome)) : 1;

        if (!SimulationVersion.IsSupported(recording.SimulationVersion))
        {
            Reject($"simulation version {recording.SimulationVersion} is not one this game plays");
        }
        else if (SkinCatalogue.IndexOf(s.Skin) < 0)
        {
            Reject($"unknown skin \"{s.Skin}\"");
        }
        else if (CircleMovementScript.OnRing(s.MarkerAngle) != s.MarkerAngle)
        {
            // The game keeps the marker's angle below twenty turns; another angle was never recorded by it.
            Reject($"the marker's angle {s.MarkerAngle} is not one the game keeps (0 to {CircleMovementScript.WholeTurns})");
        }
        Scene = new Scene(Services, MainScene.Compose);
        Scene.FaultContained += fault => Reject($"the game failed while replaying: {fault}");
        Scene.Input.BeforeInput += BeforeInput;
        if (Rejection == null && !world.Refresh(Scene)) Reject("the scene lacks the run's objects");
    }

    public Scene Scene { get; }
    public GameServices Services { get; }
    public RunRecording Recording => recording;

    /// <summary>The step of the run that the next <see cref="Step"/> plays (negative on the home screen before it).</summary>
    public long RunStep => frame - homeSteps;

    /// <summary>The scene frames played so far; the run started in frame <c>HomeFrames</c>.</summary>
    public long Frames => frame;
    public long HomeFrames => homeSteps;

    /// <summary>True once the last step is played or an input was refused.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the replay stopped early, or null.</summary>
    public string? Rejection { get; private set; }

    /// <summary>Every tap judged so far, in order, with its timing.</summary>
    public IReadOnlyList<TapTiming> Taps => timer.Taps;

    /// <summary>What the run came to after its last step; null until then.</summary>
    public RunOutcome? Produced { get; private set; }

    /// <summary>True when the replay played to the end and came to the recorded outcome.</summary>
    public bool Verified => Rejection == null && Produced == recording.Outcome;

    /// <summary>Plays one step; after the end the scene keeps running (the game-over screen stays) without inputs.</summary>
    public void Step()
    {
        frame++;
        long k = frame - homeSteps;
        if (!Finished && k >= 1) PostRewards((int)k);
        Scene.Frame(recording.Step);
        if (Finished || Rejection != null) return;
        if (k >= 0 && k + 1 >= recording.Outcome.Steps)
        {
            Produced = world.Refresh(Scene) ? world.Capture((int)(k + 1)) : null;
            Finished = true;
        }
    }

    /// <summary>Plays every step to the end or to a refused input.</summary>
    public void PlayToEnd()
    {
        long limit = homeSteps + Math.Max(recording.Outcome.Steps, 1);
        while (!Finished && frame < limit) Step();
        if (!Finished) Finished = true;
    }

    private void PostRewards(int k)
    {
        var events = recording.Events;
        for (int i = nextEvent; i < events.Count && events[i].Step == k && events[i].IsReward; i++)
        {
            var kind = events[i].Kind;
            Services.Queue.Post(() => ApplyReward(kind, k));
        }
    }

    private void ApplyReward(RunEventKind kind, int k)
    {
        if (Finished || Rejection != null) return;
        nextEvent++;
        var gm = world.Gm;
        bool over = world.GameOverShown;
        switch (kind)
        {
            case RunEventKind.Continue:
                if (!over || !gm.gameOverContinuePanel.ActiveSelf) { Reject($"step {k}: a continue without the continue panel"); return; }
                world.Gameplay.ContinueGame();
                break;
            case RunEventKind.DoubleScore:
                if (!over || !gm.gameOverNotContinuePanel.ActiveSelf || doubledScore) { Reject($"step {k}: a doubled score without the final panel or a second time"); return; }
                doubledScore = true;
                world.Gameplay.DoubleScore();
                break;
            case RunEventKind.DoubleCoins:
                if (!over || !gm.gameOverNotContinuePanel.ActiveSelf || doubledCoins) { Reject($"step {k}: doubled coins without the final panel or a second time"); return; }
                doubledCoins = true;
                world.Gameplay.DoubleCoins();
                break;
        }
    }

    private void BeforeInput()
    {
        if (Finished || Rejection != null) return;
        long k = frame - homeSteps;
        if (k < 0) return;
        if (!world.Refresh(Scene)) { Reject("the scene lost the run's objects"); return; }
        if (k == 0)
        {
            StartRun();
            return;
        }
        timer.Observe((int)k, world.OnTarget);
        var events = recording.Events;
        while (nextEvent < events.Count && events[nextEvent].Step == k)
        {
            var e = events[nextEvent];
            if (e.IsReward) { Reject($"step {k}: a reward that did not arrive before the step's presses"); return; }
            nextEvent++;
            if (e.Kind == RunEventKind.Tap)
            {
                if (world.GameOverShown || !world.Gm.gameplayCanvas.ActiveInHierarchy) { Reject($"step {k}: a tap while the game-over screen is up"); return; }
                timer.Tap((int)k, world.OnTarget, world);
                world.Gameplay.ScreenTap();
            }
            else
            {
                if (!world.GameOverShown || !world.Gm.gameOverContinuePanel.ActiveSelf) { Reject($"step {k}: no thanks without the continue panel"); return; }
                world.Gm.NoThanksButton();
            }
            if (Rejection != null) return;
        }
    }

    private void StartRun()
    {
        // The marker's own step this frame moves it on from here (and sweeps from here next frame).
        world.Marker.angle = recording.Start.MarkerAngle;
        world.Gm.PlayButtonClick();
        if (!started) { Reject("the run could not start from the home screen"); return; }
        if (recording.Start.Again)
        {
            // Play Again placed the target from the run's seed before its restarts; a ticketed Play
            // has just done the same. The restarts leave the next placement plain.
            if (recording.Ticket.Length == 0) world.Target.PlaceFirstTarget();
            world.Target.RestartGame();
        }
        timer.RunStarted(0);
    }

    private void Reject(string reason)
    {
        Rejection ??= reason;
        Finished = true;
    }

    void IRunObserver.RunStarting(in RunBegin run) => started = true;

    void IRunObserver.Tapped() { }
    void IRunObserver.Declined() { }
    void IRunObserver.Granted(Reward reward) { }

    /// <summary>The recording's seed for the run the replay starts.</summary>
    private sealed class OneSeed(ulong seed) : IRunSeeds
    {
        public ulong Next() => seed;
    }

    /// <summary>The recording's ticket, taken once by the game where the run begins.</summary>
    private sealed class OneTicket(RunTicket ticket) : IRunTickets
    {
        private bool taken;

        public bool TryTake(out RunTicket t)
        {
            t = taken ? default : ticket;
            bool first = !taken;
            taken = true;
            return first;
        }
    }
}

/// <summary>Verifies recordings: plays each again headless and compares what it comes to.</summary>
public static class RunReplayer
{
    /// <summary>Plays <paramref name="recording"/> again and returns what the simulation produces.</summary>
    public static ReplayResult Replay(RunRecording recording)
    {
        var replay = new RunReplay(recording);
        if (replay.Rejection == null) replay.PlayToEnd();
        return new ReplayResult(replay.Produced, replay.Rejection, recording.Outcome) { Taps = replay.Taps };
    }
}

/// <summary>What a replay came to: the produced outcome, or why the recording was refused.</summary>
public sealed record ReplayResult(RunOutcome? Produced, string? Rejection, RunOutcome Claimed)
{
    /// <summary>One per judged tap, in order (up to where a refused replay stopped).</summary>
    public IReadOnlyList<TapTiming> Taps { get; init; } = Array.Empty<TapTiming>();

    /// <summary>The replay played to the end and produced exactly the claimed outcome.</summary>
    public bool Verified => Rejection == null && Produced == Claimed;

    /// <summary>Why it is not verified, in a sentence; empty when it is.</summary>
    public string Reason =>
        Rejection ?? (Produced is not { } p ? "the replay did not reach the end"
        : p == Claimed ? ""
        : $"the replay comes to score {p.Score}, coins {p.CoinsEarned}, level {p.Level} after {p.Steps} steps (state {p.StateHash:x16}); the recording claims score {Claimed.Score}, coins {Claimed.CoinsEarned}, level {Claimed.Level} after {Claimed.Steps} steps (state {Claimed.StateHash:x16})");
}
