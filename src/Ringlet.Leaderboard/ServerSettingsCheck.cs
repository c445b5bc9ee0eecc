/*
 * Judges a bound ServerSettings together with the raw configuration behind it, and answers with
 * success or a single message. Validate leaves the work to Problem, which goes through the raw key
 * names, the store, the numbers, the proxies and the boards in that order. The accepted names are
 * read by reflection from the settings classes, so a new settable property is known at once. A new
 * number setting, however, is range-checked only when it gets a row of its own in Ranges.
 */
using System.Net;
using System.Reflection;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// Checks the "Leaderboard" settings when the server starts: a key it does not know (a misspelt
/// setting would otherwise be ignored), a store it cannot open, a number out of its range. The
/// first problem stops the start as one line.
/// </summary>
public sealed class ServerSettingsCheck(IConfiguration configuration) : IValidateOptions<ServerSettings>
{
    /// <summary>The settings' own names, as the section spells them.</summary>
    public static IReadOnlyList<string> Known { get; } = NamesOf(typeof(ServerSettings));

    private static readonly IReadOnlyList<string> KnownPerBoard = NamesOf(typeof(LeaderboardSetting));

    /// <summary>Each number setting with the smallest and largest value it takes, and what it counts.</summary>
    private static readonly (string Name, Func<ServerSettings, int> Value, int Min, int Max, string Unit)[] Ranges =
    {
        (nameof(ServerSettings.SessionMinutes), s => s.SessionMinutes, 1, 7 * 24 * 60, "minutes"),
        (nameof(ServerSettings.RedisTimeoutMs), s => s.RedisTimeoutMs, 100, 60_000, "milliseconds"),
        (nameof(ServerSettings.SessionsPerMinute), s => s.SessionsPerMinute, 0, 1_000_000, "requests (0: no limit)"),
        (nameof(ServerSettings.ScoresPerMinute), s => s.ScoresPerMinute, 0, 1_000_000, "requests (0: no limit)"),
        (nameof(ServerSettings.ScoresPerMemberPerMinute), s => s.ScoresPerMemberPerMinute, 0, 1_000_000, "submissions (0: no limit)"),
        (nameof(ServerSettings.AdminPerMinute), s => s.AdminPerMinute, 0, 1_000_000, "requests (0: no limit)"),
        (nameof(ServerSettings.ReplayWorkers), s => s.ReplayWorkers, 0, 1024, "workers (0: half the cores)"),
        (nameof(ServerSettings.ReplayQueue), s => s.ReplayQueue, 0, 100_000, "waiting runs"),
        // An hour at the game's step is the most the replay itself plays (RunVerifier.DefaultMaxSteps).
        (nameof(ServerSettings.MaxRunMinutes), s => s.MaxRunMinutes, 1, 60, "minutes"),
        (nameof(ServerSettings.TicketHours), s => s.TicketHours, 1, 90 * 24, "hours"),
        (nameof(ServerSettings.TicketsPerMemberPerMinute), s => s.TicketsPerMemberPerMinute, 0, 1_000_000, "requests (0: no limit)"),
        (nameof(ServerSettings.MaxConnections), s => s.MaxConnections, 0, 10_000_000, "connections (0: from the open-file limit)"),
        (nameof(ServerSettings.ConnectionsPerAddress), s => s.ConnectionsPerAddress, 0, 10_000_000, "connections (0: no limit)"),
        (nameof(ServerSettings.WrongAdminKeysPerMinute), s => s.WrongAdminKeysPerMinute, 0, 1_000_000, "requests (0: no limit)"),
    };

    /// <summary>
    /// A null from Problem means nothing is wrong. The options name plays no part, so named
    /// instances would be judged alike.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerSettings settings) =>
        Problem(settings) is { } problem ? ValidateOptionsResult.Fail(problem) : ValidateOptionsResult.Success;

    private string? Problem(ServerSettings settings)
    {
        // The raw section is needed because binding drops a key that matches no property, and the
        // settings object then shows no trace of it.
        var section = configuration.GetSection(ServerSettings.Section);
        foreach (var entry in section.GetChildren())
        {
            if (!Known.Contains(entry.Key, StringComparer.OrdinalIgnoreCase))
                return $"unknown setting {ServerSettings.Section}:{entry.Key}; the settings are {string.Join(", ", Known)}";
        }
        // The children here are list entries, such as "0", and their children are the properties,
        // so a wrong name is reported with a path like Leaderboard:Leaderboards:0:Kep.
        foreach (var board in section.GetSection(nameof(ServerSettings.Leaderboards)).GetChildren())
        {
            foreach (var entry in board.GetChildren())
            {
                if (!KnownPerBoard.Contains(entry.Key, StringComparer.OrdinalIgnoreCase))
                    return $"unknown setting {entry.Path}; a leaderboard has {string.Join(", ", KnownPerBoard)}";
            }
        }

        // Enum.TryParse also takes digits, so "1" would pass as Redis; the int.TryParse test turns
        // such text away. The trimming and case rule match those of ServerSettings.Kind.
        if (!Enum.TryParse<StoreKind>(settings.Store.Trim(), ignoreCase: true, out var kind) || int.TryParse(settings.Store, out _))
            return $"unknown store \"{settings.Store}\": use sqlite, redis or memory";
        if (kind == StoreKind.Redis && string.IsNullOrWhiteSpace(settings.Redis))
            return "the redis store needs an address: --redis HOST:PORT (or Leaderboard:Redis in the settings)";
        // Both ends are allowed: SessionMinutes may be 10080 (7 * 24 * 60), while 10081 is
        // refused.
        foreach (var (setting, value, min, max, unit) in Ranges)
        {
            int given = value(settings);
            if (given < min || given > max) return $"{ServerSettings.Section}:{setting} takes {min} to {max} {unit}, not {given}";
        }
        foreach (string proxy in settings.KnownProxies)
        {
            if (!IPAddress.TryParse(proxy.Trim(), out _)) return $"--known-proxy needs an IP address, not \"{proxy}\"";
        }
        // ToDefinition reads any Keep other than "latest" as best, so a misspelt value has to be
        // stopped here.
        foreach (var board in settings.Leaderboards)
        {
            if (board.Problem() is { } problem) return problem;
        }
        return null;
    }

    /// <summary>
    /// Only properties with a setter count, which leaves out the computed Kind and Workers; setting
    /// either one is refused as unknown.
    /// </summary>
    private static IReadOnlyList<string> NamesOf(Type settings) =>
        settings.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).Select(p => p.Name).ToArray();
}
