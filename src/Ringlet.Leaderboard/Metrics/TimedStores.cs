/*
 * Wraps the leaderboard and player stores so that callers keep the same interfaces while the
 * asynchronous calls are measured. A method starts the inner call and hands its ValueTask to
 * LeaderboardMetrics.TimeAsync, which awaits it, records the seconds under a store and an
 * operation label, and passes the result or the exception on unchanged. The wrappers hold nothing
 * but the inner store and the metrics, and add no retries, caching or checks. A new store method
 * needs a forwarding line with an operation name that is distinct within its store, or its times
 * merge with another's.
 */
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>The leaderboard store with each call timed for <see cref="LeaderboardMetrics"/>, its run ledger too.</summary>
public sealed class TimedLeaderboardStore(ILeaderboardStore inner, LeaderboardMetrics metrics) : ILeaderboardStore, IRunLedger, IDisposable
{
    /// <summary>
    /// The "store" label on these measurements. Dashboards select by this text, so changing it
    /// starts a new series.
    /// </summary>
    private const string Kind = "leaderboards";

    /// <summary>
    /// Passed through untimed: a plain property has no ValueTask to await.
    /// </summary>
    public string Name => inner.Name;

    public ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "get", inner.GetAsync(leaderboard, member, ct));

    public ValueTask<WriteOutcome> WriteAsync(string leaderboard, string member, int score, Replacement when, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "write", inner.WriteAsync(leaderboard, member, score, when, ct));

    public ValueTask<int> GetRankAsync(string leaderboard, string member, StoredScore held, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "rank", inner.GetRankAsync(leaderboard, member, held, ct));

    // Forwarded, not left to the interface's default: a remote store answers it in one round trip.
    public ValueTask<(StoredScore? Held, int Rank)> GetStandingAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "standing", inner.GetStandingAsync(leaderboard, member, ct));

    public ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "top", inner.GetTopAsync(leaderboard, count, ct));

    /// <summary>
    /// Has no result, so it takes the TimeAsync overload that awaits the call as a bool and drops
    /// it; the time is recorded like the others.
    /// </summary>
    public ValueTask PingAsync(CancellationToken ct = default) => metrics.TimeAsync(Kind, "ping", inner.PingAsync(ct));

    public ValueTask<bool> RemoveAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "remove", inner.RemoveAsync(leaderboard, member, ct));

    /// <summary>
    /// The ledger calls need an inner store that implements IRunLedger as well. The cast runs at
    /// each such call, not at construction, so a store without it would serve the board methods and
    /// throw InvalidCastException here, before anything is timed.
    /// </summary>
    public ValueTask<string?> GetClaimAsync(string name, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "claim", Ledger.GetClaimAsync(name, ct));

    /// <summary>
    /// A null outcome still counts as "ok" in the metrics, as does a false from the methods that
    /// return bool. Just an exception, cancellation included, is recorded as "failed".
    /// </summary>
    public ValueTask<WriteOutcome?> WriteClaimedAsync(string leaderboard, string member, int score, Replacement when, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "write_claimed", Ledger.WriteClaimedAsync(leaderboard, member, score, when, claims, ct));

    public ValueTask<bool> HoldClaimedAsync(string leaderboard, HeldRun run, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "hold", Ledger.HoldClaimedAsync(leaderboard, run, claims, ct));

    public ValueTask<HeldRun?> GetHeldAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "held", Ledger.GetHeldAsync(leaderboard, member, ct));

    /// <summary>
    /// Labelled apart from "held", so the time to read a score alone is not averaged with the time
    /// to read the whole run.
    /// </summary>
    public ValueTask<int?> GetHeldScoreAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "held_score", Ledger.GetHeldScoreAsync(leaderboard, member, ct));

    public ValueTask<IReadOnlyList<HeldRun>> ListHeldAsync(string leaderboard, int count, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "held_list", Ledger.ListHeldAsync(leaderboard, count, ct));

    public ValueTask<bool> RemoveHeldAsync(string leaderboard, string member, int score, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "held_remove", Ledger.RemoveHeldAsync(leaderboard, member, score, ct));

    // Every store of the service keeps claims and held runs beside its lines.
    private IRunLedger Ledger => (IRunLedger)inner;

    /// <summary>
    /// The wrapper owns the inner store: disposing it disposes the inner one when that is
    /// disposable, and does nothing otherwise.
    /// </summary>
    public void Dispose() => (inner as IDisposable)?.Dispose();
}

/// <summary>The player store with each call timed for <see cref="LeaderboardMetrics"/>.</summary>
public sealed class TimedPlayerStore(IPlayerStore inner, LeaderboardMetrics metrics) : IPlayerStore, IDisposable
{
    /// <summary>
    /// Keeps this store's series apart where operation names coincide: "claim" is used in both
    /// wrappers, for a ledger read there and for ClaimAsync here.
    /// </summary>
    private const string Kind = "players";

    public ValueTask<BindingResult> BindInstallAsync(string member, byte[] secretDigest, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "bind", inner.BindInstallAsync(member, secretDigest, ct));

    public ValueTask<bool> UnbindInstallAsync(string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "unbind", inner.UnbindInstallAsync(member, ct));

    public ValueTask<long> CountAsync(string counter, TimeSpan lifetime, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "count", inner.CountAsync(counter, lifetime, ct));

    public ValueTask<bool> KeepBestRunAsync(string leaderboard, string member, StoredRun run, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "keep_run", inner.KeepBestRunAsync(leaderboard, member, run, ct));

    public ValueTask<StoredRun?> GetBestRunAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "get_run", inner.GetBestRunAsync(leaderboard, member, ct));

    /// <summary>
    /// Returns no value, so it goes through the same overload as the ping.
    /// </summary>
    public ValueTask RemoveBestRunAsync(string leaderboard, string member, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "remove_run", inner.RemoveBestRunAsync(leaderboard, member, ct));

    public ValueTask<(string Owner, bool Taken)> ClaimAsync(string claim, string owner, CancellationToken ct = default) =>
        metrics.TimeAsync(Kind, "claim", inner.ClaimAsync(claim, owner, ct));

    /// <summary>
    /// Passes disposal on, since a holder of the wrapper has no other way to reach the inner store.
    /// </summary>
    public void Dispose() => (inner as IDisposable)?.Dispose();
}
