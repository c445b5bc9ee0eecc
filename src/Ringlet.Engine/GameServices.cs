namespace Ringlet.Platform;

/// <summary>The services a running game reaches; the host (window or tests) supplies them.</summary>
public sealed class GameServices
{
    public required IPreferenceStore Prefs { get; init; }
    public required IDevice Device { get; init; }
    public required IWallClock WallClock { get; init; }
    public required IGameRandom Random { get; init; }
    public required ILog Log { get; init; }
    public required ILeaderboardClient Leaderboard { get; init; }
    public required IAdService Ads { get; init; }

    /// <summary>
    /// When true, an exception thrown by one behaviour's step (creation, start-up, update, press,
    /// trigger, delayed call, routine step, service answer) is written to the error log and the
    /// frame goes on with the others, as a player's game should. Tests leave it off so a fault fails them.
    /// </summary>
    public bool ContainBehaviourFaults { get; init; }

    /// <summary>Operator settings by name (from the host's settings file); empty when none are set.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Told when a run starts, at each tap and each reward, for run recordings; null when nothing records.</summary>
    public IRunObserver? Runs { get; init; }

    /// <summary>Fetches the recording behind a member's best, for watching; null when runs cannot be fetched.</summary>
    public IRunFetch? RunFetch { get; init; }

    /// <summary>Where the game asks the host to show a recorded run.</summary>
    public ReplayRequests Replays { get; init; } = new();

    /// <summary>Where services post their answers; drained at the first step of each frame.</summary>
    public MainThreadQueue Queue { get; init; } = new();
}
