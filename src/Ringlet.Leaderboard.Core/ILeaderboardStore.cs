namespace Ringlet.Leaderboard.Core;

/// <summary>
/// Where leaderboard lines live. A store knows nothing of the rules: <see cref="LeaderboardService"/>
/// says when a score replaces the held one (<see cref="Replacement"/>), and the store compares and
/// writes in one atomic step, so several servers may share one store.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Short name for logs and the health answer ("memory", "sqlite", "redis").</summary>
    string Name { get; }

    ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default);

    /// <summary>
    /// In one step: writes <paramref name="score"/> with the next sequence number when the member has
    /// no entry or <paramref name="when"/> says the score replaces the held one, and gives back the
    /// entry held afterwards with its rank. This is how submissions are written; one round trip on a
    /// remote store.
    /// </summary>
    ValueTask<WriteOutcome> WriteAsync(string leaderboard, string member, int score, Replacement when, CancellationToken ct = default);

    /// <summary>The 1-based rank of a member that holds <paramref name="held"/>.</summary>
    ValueTask<int> GetRankAsync(string leaderboard, string member, StoredScore held, CancellationToken ct = default);

    /// <summary>What the member holds and its rank (null and 0 without an entry); a remote store answers in one round trip.</summary>
    async ValueTask<(StoredScore? Held, int Rank)> GetStandingAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var held = await GetAsync(leaderboard, member, ct).ConfigureAwait(false);
        return held is { } h ? (h, await GetRankAsync(leaderboard, member, h, ct).ConfigureAwait(false)) : (null, 0);
    }

    /// <summary>The first <paramref name="count"/> lines in leaderboard order.</summary>
    ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default);

    /// <summary>Throws when the store cannot be reached.</summary>
    ValueTask PingAsync(CancellationToken ct = default);

    /// <summary>Removes the member's line; false when there was none.</summary>
    ValueTask<bool> RemoveAsync(string leaderboard, string member, CancellationToken ct = default);
}

/// <summary>What a one-step write did: whether it wrote, and the entry and rank the member holds now.</summary>
public readonly record struct WriteOutcome(bool Updated, StoredScore Held, int Rank);
