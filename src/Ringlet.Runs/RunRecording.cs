namespace Ringlet.Runs;

/// <summary>What a recorded input did, at its step of the run.</summary>
public enum RunEventKind : byte
{
    /// <summary>A tap of the in-run screen, judged in the step's input phase.</summary>
    Tap = 0,

    /// <summary>The continue reward, applied where service answers land (before the step's physics).</summary>
    Continue = 1,

    /// <summary>The double-score reward, applied where service answers land.</summary>
    DoubleScore = 2,

    /// <summary>The double-coins reward, applied where service answers land.</summary>
    DoubleCoins = 3,

    /// <summary>No thanks on the continue panel, in the step's input phase.</summary>
    NoThanks = 4,
}

/// <summary>One input of a run; <see cref="Step"/> counts from 0, the step in which the run started.</summary>
public readonly record struct RunEvent(int Step, RunEventKind Kind)
{
    /// <summary>Rewards land with the service answers, before the physics and input of their step.</summary>
    public bool IsReward => Kind is RunEventKind.Continue or RunEventKind.DoubleScore or RunEventKind.DoubleCoins;
}

/// <summary>
/// What a run takes over from before it started. <see cref="HomeSteps"/>, <see cref="Skin"/>,
/// <see cref="Coins"/>, <see cref="Best"/> and <see cref="OnTargetAtFirstStep"/> decide nothing (a
/// watched replay shows the first four); the marker's angle and, for Play without a ticket, the
/// first placement are where the run begins (docs/run-recordings.md says what they can buy).
/// </summary>
public sealed record RunStart
{
    /// <summary>Started with Play Again (the target was placed from the run's seed) rather than Play.</summary>
    public bool Again { get; init; }

    /// <summary>Steps of the scene between its load and the start (for Play: the home screen's time).</summary>
    public long HomeSteps { get; init; }

    /// <summary>The marker's angle in degrees when the run started.</summary>
    public float MarkerAngle { get; init; }

    /// <summary>
    /// For Play without a ticket: the target's size draw (2 to 5) and angle draw (0 to 359) made when
    /// the scene loaded; 0 for Play Again and for a ticketed run (its first placement comes from its seed).
    /// </summary>
    public int TargetSize { get; init; }
    public int TargetAngle { get; init; }

    /// <summary>
    /// Whether the marker's trigger flag held the hit tag in the first step after the start, as the
    /// game saw it. Kept for reading only: a run starts its flag afresh, so the replay comes to the
    /// same flag from where the marker and the targets are, and this value decides nothing.
    /// </summary>
    public bool OnTargetAtFirstStep { get; init; }

    /// <summary>The marker's skin (a skin key), for watching: every skin has the same trigger.</summary>
    public string Skin { get; init; } = "";

    /// <summary>The stored coin balance and best score when the run started.</summary>
    public int Coins { get; init; }
    public int Best { get; init; }
}

/// <summary>What a run came to when its recording ends.</summary>
public readonly record struct RunOutcome(int Score, int CoinsEarned, int Level, int Steps, ulong StateHash);

/// <summary>
/// One run from Play or Play Again to its end: with the same simulation it is played again step by
/// step from <see cref="Seed"/>, <see cref="Step"/>, <see cref="Start"/> and <see cref="Events"/>, and must
/// come to <see cref="Outcome"/>. See docs/run-recordings.md for the bytes.
/// </summary>
public sealed record RunRecording
{
    /// <summary>The layout the recording was read from; encoding always writes <see cref="RunCodec.FormatVersion"/>.</summary>
    public int FormatVersion { get; init; } = RunCodec.FormatVersion;
    public int SimulationVersion { get; init; } = Runs.SimulationVersion.Current;

    /// <summary>Seeds the run's one generator of random draws.</summary>
    public ulong Seed { get; init; }

    /// <summary>Seconds of game time per step.</summary>
    public float Step { get; init; } = FixedStep.Default;

    /// <summary>The device identifier of the player (the member on the leaderboard).</summary>
    public string Member { get; init; } = "";

    /// <summary>
    /// The service's ticket the run started from, unchanged (its <see cref="Seed"/> is the ticket's);
    /// "" for a run without one, which the shared board does not rank.
    /// </summary>
    public string Ticket { get; init; } = "";

    public RunStart Start { get; init; } = new();

    /// <summary>In the order they happened; steps never go back.</summary>
    public IReadOnlyList<RunEvent> Events { get; init; } = Array.Empty<RunEvent>();

    public RunOutcome Outcome { get; init; }
}
