using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Where the leaderboards live.</summary>
public enum StoreKind
{
    Sqlite,
    Redis,
    Memory,
}

/// <summary>
/// The "Leaderboard" section of the settings, with command-line and environment overrides; checked
/// at start by <see cref="ServerSettingsCheck"/>, so no code below needs to clamp a value.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Leaderboard";

    /// <summary>"sqlite" (default), "redis" or "memory".</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The store named by <see cref="Store"/>, once the settings are checked.</summary>
    public StoreKind Kind => Enum.Parse<StoreKind>(Store.Trim(), ignoreCase: true);

    /// <summary>The SQLite folder (<c>--data DIR</c>).</summary>
    public string? DataDir { get; set; }

    /// <summary>A StackExchange.Redis configuration string, such as "127.0.0.1:6379" (<c>--redis</c>).</summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of every Redis key, so that several deployments can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "ringlet:";

    public const int DefaultRedisTimeoutMs = 600;

    /// <summary>How long connecting to Redis or one of its commands may take before the request answers 503.</summary>
    public int RedisTimeoutMs { get; set; } = DefaultRedisTimeoutMs;

    /// <summary>Start on a Redis that keeps no append-only file (<c>--allow-volatile-redis</c>).</summary>
    public bool AllowVolatileRedis { get; set; }

    /// <summary>The reverse proxies whose forwarded headers are believed (<c>--known-proxy</c>); none: the headers are ignored.</summary>
    public List<string> KnownProxies { get; set; } = new();

    /// <summary>One log line per request (<c>--request-log</c>).</summary>
    public bool RequestLog { get; set; }

    /// <summary>The operators' key; the environment variable RINGLET_ADMIN_KEY wins over it. Empty: operator writes are refused.</summary>
    public string? AdminKey { get; set; }

    /// <summary>How long a session token is valid, 1 minute to 7 days.</summary>
    public int SessionMinutes { get; set; } = 60;

    /// <summary>
    /// The secret that signs session tokens, shared by every server of one deployment; the environment
    /// variable RINGLET_SESSION_KEY wins over it. Empty: a random key of this process only.
    /// </summary>
    public string? SessionKey { get; set; }

    /// <summary>The key before the last change (RINGLET_SESSION_KEY_PREVIOUS), still accepted until its tokens expire.</summary>
    public string? SessionPreviousKey { get; set; }

    /// <summary>Session starts allowed per client address per minute; 0 turns the limit off.</summary>
    public int SessionsPerMinute { get; set; } = 30;

    /// <summary>Score submissions allowed per client address per minute; 0 turns the limit off.</summary>
    public int ScoresPerMinute { get; set; } = 60;

    /// <summary>Score submissions (runs or bare scores) allowed per member per minute, counted in the store; 0 turns the limit off.</summary>
    public int ScoresPerMemberPerMinute { get; set; } = 20;

    /// <summary>Operator requests allowed per client address per minute; 0 turns the limit off.</summary>
    public int AdminPerMinute { get; set; } = 30;

    /// <summary>The operators' audit log, one JSON line per write; empty: <c>audit.log</c> in the data folder.</summary>
    public string? AuditLog { get; set; }

    /// <summary>Whether the bare-score endpoint takes scores that were not re-played (<c>--accept-unverified</c>).</summary>
    public bool AcceptUnverified { get; set; }

    /// <summary>Runs re-played at once; 0: half the processor count, at least 1.</summary>
    public int ReplayWorkers { get; set; }

    /// <summary>The replay workers in use: <see cref="ReplayWorkers"/>, or the default for this machine.</summary>
    public int Workers => ReplayWorkers > 0 ? ReplayWorkers : Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// The longest run the service plays again, in minutes at the game's own step (a replay costs
    /// about 9 µs a step, so this bounds what one recording can make a worker do).
    /// </summary>
    public int MaxRunMinutes { get; set; } = 30;

    /// <summary>Runs that may wait for a re-play worker before the service answers 503.</summary>
    public int ReplayQueue { get; set; } = 64;

    /// <summary>Whether the boards players write rank only runs started from a ticket this service issued.</summary>
    public bool TicketedRunsOnly { get; set; } = true;

    /// <summary>How many hours after its issue a ticket's run may reach the service.</summary>
    public int TicketHours { get; set; } = 7 * 24;

    /// <summary>Ticket requests allowed per member per minute, counted in the store; 0 turns the limit off.</summary>
    public int TicketsPerMemberPerMinute { get; set; } = 30;

    /// <summary>Whether verified runs are judged for plausibility, and the bot-like ones held for an operator.</summary>
    public bool ReviewRuns { get; set; } = true;

    /// <summary>Connections open at once; 0: the open-file limit of the process less a reserve (<see cref="ConnectionGate"/>).</summary>
    public int MaxConnections { get; set; }

    /// <summary>Connections open at once from one client address (a known proxy's are not counted); 0 turns the limit off.</summary>
    public int ConnectionsPerAddress { get; set; } = 256;

    /// <summary>Wrong admin keys allowed per client address per minute; the right key is counted apart (<see cref="AdminPerMinute"/>).</summary>
    public int WrongAdminKeysPerMinute { get; set; } = 10;

    /// <summary>Leaderboards besides "19334" and "19335" (or overriding them).</summary>
    public List<LeaderboardSetting> Leaderboards { get; set; } = new();

    /// <summary>
    /// The SQLite folder when none is given: the game's data folder name plus "leaderboard". A folder
    /// that an older version made under "Ringlet" (capital R) is kept in use, so no board is lost.
    /// </summary>
    public static string DefaultDataDir() => DefaultDataDir(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    public static string DefaultDataDir(string? xdgDataHome, string home, string localApplicationData)
    {
        string current;
        if (OperatingSystem.IsWindows()) current = Path.Combine(localApplicationData, "Ringlet", "leaderboard");
        else if (OperatingSystem.IsMacOS()) current = Path.Combine(home, "Library", "Application Support", "Ringlet", "leaderboard");
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) current = Path.Combine(xdgDataHome, "ringlet", "leaderboard");
        else if (!string.IsNullOrEmpty(home)) current = Path.Combine(home, ".local", "share", "ringlet", "leaderboard");
        else return Path.GetFullPath("leaderboard-data");
        if (!string.IsNullOrEmpty(localApplicationData))
        {
            string older = Path.Combine(localApplicationData, "Ringlet", "leaderboard");
            if (!Directory.Exists(current) && File.Exists(Path.Combine(older, "leaderboard.db"))) return older;
        }
        return current;
    }
}

/// <summary>One configured leaderboard: "Keep" is "best" or "latest".</summary>
public sealed class LeaderboardSetting
{
    public string Key { get; set; } = "";
    public string Keep { get; set; } = "best";
    public bool OperatorsOnly { get; set; }

    /// <summary>What is wrong with this board's setting, or null.</summary>
    public string? Problem() =>
        !LeaderboardRules.IsValidKey(Key) ? $"leaderboard key \"{Key}\" in the settings is not valid"
        : Keep.ToLowerInvariant() is not ("best" or "latest") ? $"leaderboard \"{Key}\": Keep must be \"best\" or \"latest\""
        : null;

    public LeaderboardDefinition ToDefinition() =>
        new(Key, Keep.Equals("latest", StringComparison.OrdinalIgnoreCase) ? ScoreKeeping.Latest : ScoreKeeping.Best, OperatorsOnly);
}
