namespace Ringlet.Leaderboard.Core;

/// <summary>One claim of a run's write: it must still hold <see cref="Expected"/> (null: nobody holds it yet), and then holds <see cref="Value"/>.</summary>
public readonly record struct ClaimChange(string Name, string? Expected, string Value);

/// <summary>A verified run kept out of the public lists until an operator has looked at it.</summary>
public sealed record HeldRun(string Member, int Score, byte[] Recording, IReadOnlyList<string> Reasons, DateTimeOffset HeldAt);

/// <summary>
/// What a leaderboard store keeps of runs beside the lines: once-only claims (a ticket's use, a
/// run's doubling) and the runs held for review. A claim is taken in the same step as the write it
/// allows, so a stop of the service can never leave one without the other.
/// </summary>
public interface IRunLedger
{
    /// <summary>What the claim holds, or null when nobody has taken it.</summary>
    ValueTask<string?> GetClaimAsync(string name, CancellationToken ct = default);

    /// <summary>
    /// In one step: applies every claim change, then writes the score as
    /// <see cref="ILeaderboardStore.WriteAsync"/> does. When any claim no longer holds what the change
    /// expects, nothing is written and the answer is null: someone else got there first.
    /// </summary>
    ValueTask<WriteOutcome?> WriteClaimedAsync(string leaderboard, string member, int score, Replacement when, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default);

    /// <summary>
    /// In one step: applies every claim change, then keeps <paramref name="run"/> as the member's held
    /// run unless the one held already scores as much. False (and nothing changed) when a claim has moved on.
    /// </summary>
    ValueTask<bool> HoldClaimedAsync(string leaderboard, HeldRun run, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default);

    ValueTask<HeldRun?> GetHeldAsync(string leaderboard, string member, CancellationToken ct = default);

    /// <summary>The score of the member's held run, or null: what the member's own standing shows as pending (a cheap read).</summary>
    ValueTask<int?> GetHeldScoreAsync(string leaderboard, string member, CancellationToken ct = default);

    /// <summary>The held runs of a leaderboard, highest score first (at most <paramref name="count"/>).</summary>
    ValueTask<IReadOnlyList<HeldRun>> ListHeldAsync(string leaderboard, int count, CancellationToken ct = default);

    /// <summary>Forgets the member's held run if it is still the one with <paramref name="score"/>; false when there was none such.</summary>
    ValueTask<bool> RemoveHeldAsync(string leaderboard, string member, int score, CancellationToken ct = default);
}
