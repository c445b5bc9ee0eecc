namespace Ringlet.Leaderboard.Core;

/// <summary>How a session request's install secret compares with the member's registered one.</summary>
public enum BindingResult
{
    /// <summary>The member had no install yet; this secret is now theirs.</summary>
    Registered,

    /// <summary>The secret is the one registered for the member.</summary>
    Matched,

    /// <summary>The member belongs to another install.</summary>
    Refused,
}

/// <summary>A verified run kept behind a member's best: the score it produced and its recording.</summary>
public sealed record StoredRun(int Score, byte[] Recording);

/// <summary>
/// What the service keeps about players besides their scores: which install owns each member, the
/// limit counters, the recordings behind the bests, and once-only claims (a run's owner, a run's
/// doubling). Shared by every server on one store, so limits and claims hold across them.
/// </summary>
public interface IPlayerStore
{
    /// <summary>Registers <paramref name="secretDigest"/> for a member that has none, or compares it with the registered one.</summary>
    ValueTask<BindingResult> BindInstallAsync(string member, byte[] secretDigest, CancellationToken ct = default);

    /// <summary>Forgets the member's install, so the next session for it registers a new one; false when it had none.</summary>
    ValueTask<bool> UnbindInstallAsync(string member, CancellationToken ct = default);

    /// <summary>Adds one to <paramref name="counter"/> and returns its count; the counter disappears after <paramref name="lifetime"/>.</summary>
    ValueTask<long> CountAsync(string counter, TimeSpan lifetime, CancellationToken ct = default);

    /// <summary>Keeps <paramref name="run"/> as the member's best run unless the one kept has a higher or equal score.</summary>
    ValueTask<bool> KeepBestRunAsync(string leaderboard, string member, StoredRun run, CancellationToken ct = default);

    ValueTask<StoredRun?> GetBestRunAsync(string leaderboard, string member, CancellationToken ct = default);

    ValueTask RemoveBestRunAsync(string leaderboard, string member, CancellationToken ct = default);

    /// <summary>
    /// Gives <paramref name="claim"/> to <paramref name="owner"/> if nobody holds it. Returns who holds
    /// it now and whether this call took it.
    /// </summary>
    ValueTask<(string Owner, bool Taken)> ClaimAsync(string claim, string owner, CancellationToken ct = default);
}
