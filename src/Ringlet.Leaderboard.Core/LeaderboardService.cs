namespace Ringlet.Leaderboard.Core;

/// <summary>A member's place: rank 0 and score 0 when the member has no entry.</summary>
public readonly record struct MemberStanding(string Member, int Rank, int Score);

/// <summary>The result of a write: whether it changed the entry, and the member's standing after it.</summary>
public readonly record struct SubmitOutcome(bool Updated, MemberStanding Standing);

/// <summary>Thrown when a store cannot take a write for now (contention); the caller may try again later.</summary>
public sealed class LeaderboardBusyException() : Exception("the leaderboard is busy; try again");

/// <summary>
/// The leaderboard rules over any store: best or latest per member, ranks from 1, ties ordered by
/// who reached the score first. The server and the game's embedded leaderboard both use it.
/// Arguments are expected to be valid (<see cref="LeaderboardRules"/>); invalid ones throw.
/// </summary>
public sealed class LeaderboardService
{
    private readonly ILeaderboardStore store;
    private readonly Dictionary<string, LeaderboardDefinition> leaderboards = new(StringComparer.Ordinal);

    public LeaderboardService(ILeaderboardStore store, IEnumerable<LeaderboardDefinition>? extraLeaderboards = null)
    {
        this.store = store;
        foreach (var definition in LeaderboardRules.DefaultLeaderboards) leaderboards[definition.Key] = definition;
        foreach (var definition in extraLeaderboards ?? Array.Empty<LeaderboardDefinition>())
        {
            if (!LeaderboardRules.IsValidKey(definition.Key))
                throw new ArgumentException($"invalid leaderboard key '{definition.Key}'");
            leaderboards[definition.Key] = definition;
        }
    }

    public ILeaderboardStore Store => store;

    public IEnumerable<LeaderboardDefinition> Leaderboards => leaderboards.Values;

    public bool TryGetLeaderboard(string key, out LeaderboardDefinition definition) =>
        leaderboards.TryGetValue(key, out definition!);

    /// <summary>A player's submission, kept or not by the leaderboard's rule.</summary>
    public ValueTask<SubmitOutcome> SubmitAsync(string key, string member, int score, CancellationToken ct = default) =>
        WriteAsync(key, member, score, byOperator: false, ct);

    /// <summary>An operator's write: the member's score becomes exactly <paramref name="score"/>.</summary>
    public ValueTask<SubmitOutcome> SetAsync(string key, string member, int score, CancellationToken ct = default) =>
        WriteAsync(key, member, score, byOperator: true, ct);

    /// <summary>An operator's removal of a member's line; false when it had none.</summary>
    public ValueTask<bool> RemoveAsync(string key, string member, CancellationToken ct = default)
    {
        Check(key, member);
        return store.RemoveAsync(key, member, ct);
    }

    public async ValueTask<MemberStanding> GetMemberAsync(string key, string member, CancellationToken ct = default)
    {
        Check(key, member);
        var (held, rank) = await store.GetStandingAsync(key, member, ct).ConfigureAwait(false);
        return held is { } h ? new MemberStanding(member, rank, h.Score) : new MemberStanding(member, 0, 0);
    }

    public ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string key, int count, CancellationToken ct = default)
    {
        Leaderboard(key);
        if (!LeaderboardRules.IsValidListCount(count)) throw new ArgumentOutOfRangeException(nameof(count));
        return store.GetTopAsync(key, count, ct);
    }

    private async ValueTask<SubmitOutcome> WriteAsync(string key, string member, int score, bool byOperator, CancellationToken ct)
    {
        var definition = Check(key, member);
        if (!LeaderboardRules.IsValidScore(score)) throw new ArgumentOutOfRangeException(nameof(score));
        var when = LeaderboardRules.ReplacementFor(definition.Keeping, byOperator);
        var outcome = await store.WriteAsync(key, member, score, when, ct).ConfigureAwait(false);
        return new SubmitOutcome(outcome.Updated, new MemberStanding(member, outcome.Rank, outcome.Held.Score));
    }

    private LeaderboardDefinition Check(string key, string member)
    {
        var definition = Leaderboard(key);
        if (!LeaderboardRules.IsValidMember(member)) throw new ArgumentException("invalid member", nameof(member));
        return definition;
    }

    private LeaderboardDefinition Leaderboard(string key) =>
        leaderboards.TryGetValue(key, out var definition)
            ? definition
            : throw new KeyNotFoundException($"no leaderboard '{key}'");
}
