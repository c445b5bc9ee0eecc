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

    /// <summary>
    /// When false, the scene is composed without its presentation effects (bursts, pops, flashes,
    /// the extra sounds). They read the game and never write it, so a run plays the same either way.
    /// </summary>
    public bool Effects { get; init; } = true;

    /// <summary>Operator settings by name (from the host's settings file); empty when none are set.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Told when a run starts, at each tap and each reward, for run recordings; null when nothing records.</summary>
    public IRunObserver? Runs { get; init; }

    /// <summary>Where a run that may be ranked on the shared board takes its ticket; null when the game has no shared board.</summary>
    public IRunTickets? Tickets { get; init; }

    /// <summary>The seeds of runs without a ticket; the default sequence starts from 0, so a game without one is still reseeded per run.</summary>
    public IRunSeeds Seeds { get; init; } = new SeedSequence(0);

    /// <summary>Fetches the recording behind a member's best, for watching; null when runs cannot be fetched.</summary>
    public IRunFetch? RunFetch { get; init; }

    /// <summary>Where the game asks the host to show a recorded run.</summary>
    public ReplayRequests Replays { get; init; } = new();

    /// <summary>How this player's best stands with the shared board, for the leaderboard screen; null without a shared board.</summary>
    public IBoardStatus? BoardStatus { get; init; }

    /// <summary>Where services post their answers; drained at the first step of each frame.</summary>
    public MainThreadQueue Queue { get; init; } = new();
}
