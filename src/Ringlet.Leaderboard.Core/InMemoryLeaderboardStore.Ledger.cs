/*
 * Keeps named claims and held runs in memory, so that a change of claims and the write it permits
 * happen as one step. Both claimed writes take the gate, let TakeClaims compare and store the
 * claim values, and go on only if it succeeds. Held runs live apart from the boards, at most one
 * per leaderboard and member.
 */
namespace Ringlet.Leaderboard.Core;

/// <summary>The memory store's claims and held runs, under the same lock as its lines.</summary>
public sealed partial class InMemoryLeaderboardStore : IRunLedger
{
    private readonly Dictionary<string, string> claims = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Leaderboard, string Member), HeldRun> held = new();

    public ValueTask<string?> GetClaimAsync(string name, CancellationToken ct = default)
    {
        lock (gate) return ValueTask.FromResult(claims.TryGetValue(name, out var value) ? value : null);
    }

    public ValueTask<WriteOutcome?> WriteClaimedAsync(string leaderboard, string member, int score, Replacement when, IReadOnlyList<ClaimChange> changes, CancellationToken ct = default)
    {
        lock (gate)
        {
            // Null means a claim did not match and nothing changed; an outcome whose Updated is
            // false still means the claims were taken.
            if (!TakeClaims(changes)) return ValueTask.FromResult<WriteOutcome?>(null);
            // WriteAsync locks the gate again, which the same thread may do, and completes
            // synchronously, so Result does not block.
            return ValueTask.FromResult<WriteOutcome?>(WriteAsync(leaderboard, member, score, when, ct).Result);
        }
    }

    public ValueTask<bool> HoldClaimedAsync(string leaderboard, HeldRun run, IReadOnlyList<ClaimChange> changes, CancellationToken ct = default)
    {
        lock (gate)
        {
            if (!TakeClaims(changes)) return ValueTask.FromResult(false);
            // Only a higher score displaces the kept run: with 70 kept, another 70 is dropped, yet
            // the claims stay taken and the answer is true.
            if (!held.TryGetValue((leaderboard, run.Member), out var kept) || kept.Score < run.Score) held[(leaderboard, run.Member)] = run;
            return ValueTask.FromResult(true);
        }
    }

    public ValueTask<HeldRun?> GetHeldAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        lock (gate) return ValueTask.FromResult(held.TryGetValue((leaderboard, member), out var run) ? run : null);
    }

    public ValueTask<int?> GetHeldScoreAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        lock (gate) return ValueTask.FromResult(held.TryGetValue((leaderboard, member), out var run) ? run.Score : (int?)null);
    }

    public ValueTask<IReadOnlyList<HeldRun>> ListHeldAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        lock (gate)
        {
            // ToList runs the query under the gate; a lazy one would read the dictionary after its
            // release.
            IReadOnlyList<HeldRun> list = held.Where(h => h.Key.Leaderboard == leaderboard).Select(h => h.Value)
                .OrderByDescending(r => r.Score).ThenBy(r => r.HeldAt).ThenBy(r => r.Member, StringComparer.Ordinal).Take(count).ToList();
            return ValueTask.FromResult(list);
        }
    }

    public ValueTask<bool> RemoveHeldAsync(string leaderboard, string member, int score, CancellationToken ct = default)
    {
        lock (gate)
        {
            // The score must match, so a caller that saw a run of 70 does not remove the 90 that
            // has since replaced it.
            bool removed = held.TryGetValue((leaderboard, member), out var run) && run.Score == score && held.Remove((leaderboard, member));
            return ValueTask.FromResult(removed);
        }
    }

    /// <summary>Takes every claim change if each still holds what it expects; under the lock.</summary>
    private bool TakeClaims(IReadOnlyList<ClaimChange> changes)
    {
        // All claims are checked before the first is stored, so one mismatch leaves them
        // untouched. A missing name reads as null, which is what Expected must be to create a
        // claim.
        foreach (var change in changes)
        {
            string? now = claims.TryGetValue(change.Name, out var value) ? value : null;
            if (now != change.Expected) return false;
        }
        foreach (var change in changes) claims[change.Name] = change.Value;
        return true;
    }
}
