/*
 * Holds the memory, SQLite and Redis player stores to one contract: each theory makes the same
 * calls through IPlayerStore, so a store that behaves differently shows up as a failing row.
 * PlayerStoreScope creates the store on a private folder or key prefix, lets time pass in the way
 * that store measures it, and clears up on disposal. Tests reach the store through a scope they
 * dispose, because a SQLite folder and Redis keys would otherwise stay behind.
 */
using System.Security.Cryptography;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Every player store keeps bindings, counters, best runs and claims under the same rules.</summary>
public class PlayerStoreContractTests
{
    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task The_first_secret_of_a_member_is_registered_and_only_it_matches_later(string kind)
    {
        await using var scope = new PlayerStoreScope(kind);
        // The store is given SHA-256 digests, not the secrets themselves.
        byte[] mine = SHA256.HashData("mine"u8), theirs = SHA256.HashData("theirs"u8);
        Assert.Equal(BindingResult.Registered, await scope.Store.BindInstallAsync("dev", mine));
        Assert.Equal(BindingResult.Matched, await scope.Store.BindInstallAsync("dev", mine));
        Assert.Equal(BindingResult.Refused, await scope.Store.BindInstallAsync("dev", theirs));
        // Repeating the first digest shows that the refused one did not take its place.
        Assert.Equal(BindingResult.Matched, await scope.Store.BindInstallAsync("dev", mine));
        // Bindings are kept per member: the digest refused for dev can still register other.
        Assert.Equal(BindingResult.Registered, await scope.Store.BindInstallAsync("other", theirs));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_counter_counts_until_its_lifetime_ends_and_then_starts_again(string kind)
    {
        await using var scope = new PlayerStoreScope(kind);
        // Long enough that three calls to a busy Redis fall inside it (that store counts in real time).
        var lifetime = TimeSpan.FromMilliseconds(1000);
        // The elements are evaluated from left to right and each call is awaited before the next,
        // so the counts must come back as 1, 2, 3.
        Assert.Equal(new long[] { 1, 2, 3 }, new[] { await scope.Store.CountAsync("a", lifetime), await scope.Store.CountAsync("a", lifetime), await scope.Store.CountAsync("a", lifetime) });
        Assert.Equal(1, await scope.Store.CountAsync("b", lifetime));
        // 1300 ms is longer than the 1000 ms lifetime even when measured from the last call, so
        // the count has ended whichever call it runs from.
        await scope.PassAsync(TimeSpan.FromMilliseconds(1300));
        Assert.Equal(1, await scope.Store.CountAsync("a", lifetime));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Only_a_higher_run_replaces_the_kept_one_and_removal_forgets_it(string kind)
    {
        await using var scope = new PlayerStoreScope(kind);
        var store = scope.Store;
        Assert.Null(await store.GetBestRunAsync("19334", "dev"));
        Assert.True(await store.KeepBestRunAsync("19334", "dev", new StoredRun(40, [1, 2, 3])));
        // An equal score does not replace the kept run, so the first recording to reach 40 stays.
        Assert.False(await store.KeepBestRunAsync("19334", "dev", new StoredRun(40, [9])));
        Assert.False(await store.KeepBestRunAsync("19334", "dev", new StoredRun(12, [9])));
        // The bytes 0 and 255 show that a recording comes back as raw bytes, not cut short or
        // altered as text would be.
        Assert.True(await store.KeepBestRunAsync("19334", "dev", new StoredRun(41, [0, 255, 7])));
        var kept = await store.GetBestRunAsync("19334", "dev");
        Assert.Equal(41, kept!.Score);
        Assert.Equal(new byte[] { 0, 255, 7 }, kept.Recording);
        Assert.Null(await store.GetBestRunAsync("weekly", "dev"));

        await store.RemoveBestRunAsync("19334", "dev");
        Assert.Null(await store.GetBestRunAsync("19334", "dev"));
        // A score of 3 is accepted after 41 was removed, so no trace of the old best holds it
        // back.
        Assert.True(await store.KeepBestRunAsync("19334", "dev", new StoredRun(3, [5])));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_claim_is_taken_once_and_names_its_owner_after(string kind)
    {
        await using var scope = new PlayerStoreScope(kind);
        // The eight claims are started without waiting for one another, so a store that checks and
        // writes in separate steps could let two of them win. AsTask is needed because
        // Task.WhenAll takes tasks.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => scope.Store.ClaimAsync("double:run-1", $"m{i}").AsTask()));
        Assert.Single(claims, c => c.Taken);
        string owner = claims.Single(c => c.Taken).Owner;
        // The losers are told the winner's name too.
        Assert.All(claims, c => Assert.Equal(owner, c.Owner));
        // Even the owner gets false on a second claim, so a caller recognises its own claim by the
        // owner's name and not by the flag.
        Assert.Equal((owner, false), await scope.Store.ClaimAsync("double:run-1", owner));
        Assert.Equal(("m9", true), await scope.Store.ClaimAsync("double:run-2", "m9"));
    }
}

/// <summary>A player store of each kind on a private space, with a clock the memory and SQLite stores read.</summary>
public sealed class PlayerStoreScope : IAsyncDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
    private readonly string prefix = $"ringlet-test-{Guid.NewGuid():N}:";
    private readonly ManualClock clock = new();

    public PlayerStoreScope(string kind)
    {
        Kind = kind;
        // The Redis store gets no clock, because its keys expire by the Redis server's own time.
        Store = kind switch
        {
            "memory" => new InMemoryPlayerStore(clock),
            "sqlite" => new SqlitePlayerStore(folder, clock),
            "redis" => new RedisPlayerStore(TestRedis.Address ?? throw new InvalidOperationException("no Redis"), prefix),
            _ => throw new ArgumentException(kind),
        };
    }

    public string Kind { get; }
    public IPlayerStore Store { get; }
    public string Folder => folder;

    /// <summary>Lets time pass: the manual clock for memory and SQLite, real time for Redis's own expiry.</summary>
    public async Task PassAsync(TimeSpan time)
    {
        // Advancing the manual clock takes no real time, whereas the Redis rows really wait.
        if (Kind == "redis") await Task.Delay(time);
        else clock.Advance(time);
    }

    public async ValueTask DisposeAsync()
    {
        if (Kind == "redis")
        {
            // The cleaner is a leaderboard store opened on the same prefix, which confines the
            // deletion to this scope's keys.
            using var cleaner = new RedisLeaderboardStore(TestRedis.Address!, prefix);
            await cleaner.DeleteAllAsync();
        }
        (Store as IDisposable)?.Dispose();
        // Pooled connections would keep the database file open and could make the deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Only the SQLite store is given the folder, so for the other kinds it does not exist.
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
