/*
 * Holds install bindings, expiring counters, best runs and once-only claims in four dictionaries.
 * One lock covers every access to them, so a lookup and the write that depends on it form a single
 * step when calls race. The methods do their work synchronously and return completed tasks.
 * Bindings and best runs can be removed and counters expire, but a claim stays for the life of the
 * instance.
 */
using System.Security.Cryptography;

namespace Ringlet.Leaderboard.Core;

/// <summary>A player store in this process's memory, thread-safe; nothing is kept after a stop.</summary>
public sealed class InMemoryPlayerStore(TimeProvider? time = null) : IPlayerStore
{
    private const int PruneAbove = 10_000;

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly object gate = new();
    private readonly Dictionary<string, byte[]> bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Count, DateTimeOffset Until)> counters = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), StoredRun> runs = new();
    private readonly Dictionary<string, string> claims = new(StringComparer.Ordinal);

    public ValueTask<BindingResult> BindInstallAsync(string member, byte[] secretDigest, CancellationToken ct = default)
    {
        lock (gate)
        {
            if (!bindings.TryGetValue(member, out var held))
            {
                // Stores a copy, so a caller that later reuses or clears its array cannot change
                // the binding.
                bindings[member] = secretDigest.ToArray();
                return ValueTask.FromResult(BindingResult.Registered);
            }
            // The comparison time does not reveal where the digests differ; digests of unequal
            // length count as refused.
            return ValueTask.FromResult(CryptographicOperations.FixedTimeEquals(held, secretDigest) ? BindingResult.Matched : BindingResult.Refused);
        }
    }

    public ValueTask<bool> UnbindInstallAsync(string member, CancellationToken ct = default)
    {
        lock (gate) return ValueTask.FromResult(bindings.Remove(member));
    }

    public ValueTask<long> CountAsync(string counter, TimeSpan lifetime, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (counters.Count > PruneAbove)
            {
                // Walks a snapshot while removing from the dictionary. Only expired counters go,
                // so running counts survive the sweep.
                foreach (var (key, value) in counters.ToList())
                    if (value.Until <= now) counters.Remove(key);
            }
            // The end time is fixed by the first count and later calls do not extend it. With a 60
            // s lifetime, calls at 0 s and 59 s return 1 and 2, and one at 60 s starts again at 1.
            var entry = counters.TryGetValue(counter, out var held) && held.Until > now ? held : (0, now + lifetime);
            entry.Count++;
            // The tuple is a value copy, so the raised count must be written back.
            counters[counter] = entry;
            return ValueTask.FromResult(entry.Count);
        }
    }

    public ValueTask<bool> KeepBestRunAsync(string leaderboard, string member, StoredRun run, CancellationToken ct = default)
    {
        lock (gate)
        {
            // A tie keeps the earlier run: with 50 held, another 50 returns false and 51 replaces
            // it.
            if (runs.TryGetValue((leaderboard, member), out var held) && held.Score >= run.Score) return ValueTask.FromResult(false);
            runs[(leaderboard, member)] = run;
            return ValueTask.FromResult(true);
        }
    }

    public ValueTask<StoredRun?> GetBestRunAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        lock (gate) return ValueTask.FromResult(runs.TryGetValue((leaderboard, member), out var run) ? run : null);
    }

    public ValueTask RemoveBestRunAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        lock (gate) runs.Remove((leaderboard, member));
        return ValueTask.CompletedTask;
    }

    public ValueTask<(string Owner, bool Taken)> ClaimAsync(string claim, string owner, CancellationToken ct = default)
    {
        lock (gate)
        {
            // A repeat by the same owner also returns false for Taken, so the returned Owner is
            // what tells a retry from a rival.
            if (claims.TryGetValue(claim, out var held)) return ValueTask.FromResult((held, false));
            claims[claim] = owner;
            return ValueTask.FromResult((owner, true));
        }
    }

    /// <summary>The kept runs, for the game's embedded board to save beside its scores.</summary>
    public IReadOnlyList<(string Leaderboard, string Member, StoredRun Run)> Runs()
    {
        // ToList runs the query inside the lock; a lazy one would read the dictionary after its
        // release.
        lock (gate) return runs.Select(r => (r.Key.Item1, r.Key.Item2, r.Value)).ToList();
    }
}
