using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Opens the player store that sits beside the configured leaderboard store.</summary>
public static class PlayerStores
{
    /// <summary>The player store for the leaderboard store just opened; SQLite's goes in the same folder.</summary>
    public static IPlayerStore Open(ILeaderboardStore leaderboards, ServerSettings settings, TimeProvider time) => leaderboards switch
    {
        SqliteLeaderboardStore sqlite => new SqlitePlayerStore(Path.GetDirectoryName(sqlite.FilePath)!, time),
        RedisLeaderboardStore => new RedisPlayerStore(settings.Redis!, settings.RedisPrefix, Math.Max(100, settings.RedisTimeoutMs)),
        _ => new InMemoryPlayerStore(time),
    };

    /// <summary>
    /// The audit log's file: the setting, or <c>audit.log</c> beside the SQLite file or in the folder
    /// given with <c>--data</c>; null (the service's log only) for Redis or memory without a folder.
    /// </summary>
    public static string? AuditLogPath(ILeaderboardStore leaderboards, ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.AuditLog)) return Path.GetFullPath(settings.AuditLog);
        if (leaderboards is SqliteLeaderboardStore sqlite) return Path.Combine(Path.GetDirectoryName(sqlite.FilePath)!, "audit.log");
        return string.IsNullOrWhiteSpace(settings.DataDir) ? null : Path.Combine(Path.GetFullPath(settings.DataDir), "audit.log");
    }
}

/// <summary>
/// Submissions per member per minute, counted in the player store, so that every server sharing
/// the store shares the limit and a member cannot spread a flood over several servers or addresses.
/// </summary>
public sealed class MemberLimits(IPlayerStore players, TimeProvider time, ServerSettings settings)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>Counts one submission; null when it is allowed, otherwise how long until the next window.</summary>
    public async ValueTask<TimeSpan?> TakeAsync(string member, CancellationToken ct)
    {
        int perMinute = settings.ScoresPerMemberPerMinute;
        if (perMinute <= 0) return null;
        var now = time.GetUtcNow();
        long window = now.ToUnixTimeMilliseconds() / (long)Window.TotalMilliseconds;
        long count = await players.CountAsync($"scores:{member}:{window}", Window + Window, ct).ConfigureAwait(false);
        if (count <= perMinute) return null;
        var next = DateTimeOffset.FromUnixTimeMilliseconds((window + 1) * (long)Window.TotalMilliseconds);
        return next - now;
    }
}
