using System.Security.Cryptography;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>
/// The player store on the shared Redis, under the same key prefix as the leaderboards, so every
/// server behind a load balancer sees the same bindings, limits, runs and claims. Each operation
/// is one atomic command or script.
/// </summary>
public sealed class RedisPlayerStore : IPlayerStore, IDisposable
{
    // Increments a counter and starts its lifetime on the first count.
    private const string CountScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    // Keeps the run whose score is higher than the one held.
    private const string KeepRunScript = """
        local held = redis.call('HGET', KEYS[1], 'score')
        if held and tonumber(held) >= tonumber(ARGV[1]) then return 0 end
        redis.call('HSET', KEYS[1], 'score', ARGV[1], 'recording', ARGV[2])
        return 1
        """;

    private readonly IConnectionMultiplexer connection;
    private readonly bool ownsConnection;
    private readonly string prefix;

    /// <summary>A player store with a connection of its own (tools and tests).</summary>
    public RedisPlayerStore(string configuration, string keyPrefix, int timeoutMilliseconds = 5000)
        : this(RedisConnection.Connect(configuration, timeoutMilliseconds), keyPrefix, ownsConnection: true)
    {
    }

    /// <summary>The player store on a connection that the caller owns (the server's one connection to Redis).</summary>
    public RedisPlayerStore(IConnectionMultiplexer connection, string keyPrefix)
        : this(connection, keyPrefix, ownsConnection: false)
    {
    }

    private RedisPlayerStore(IConnectionMultiplexer connection, string keyPrefix, bool ownsConnection)
    {
        this.connection = connection;
        this.ownsConnection = ownsConnection;
        prefix = keyPrefix;
    }

    private IDatabase Db => connection.GetDatabase();

    public async ValueTask<BindingResult> BindInstallAsync(string member, byte[] secretDigest, CancellationToken ct = default)
    {
        string key = prefix + "binding:" + member;
        if (await Db.StringSetAsync(key, secretDigest, when: When.NotExists).ConfigureAwait(false)) return BindingResult.Registered;
        byte[]? held = await Db.StringGetAsync(key).ConfigureAwait(false);
        return held != null && CryptographicOperations.FixedTimeEquals(held, secretDigest) ? BindingResult.Matched : BindingResult.Refused;
    }

    public async ValueTask<bool> UnbindInstallAsync(string member, CancellationToken ct = default) =>
        await Db.KeyDeleteAsync(prefix + "binding:" + member).ConfigureAwait(false);

    public async ValueTask<long> CountAsync(string counter, TimeSpan lifetime, CancellationToken ct = default)
    {
        var result = await Db.ScriptEvaluateAsync(CountScript, new RedisKey[] { prefix + "count:" + counter },
            new RedisValue[] { Math.Max(1, (long)lifetime.TotalMilliseconds) }).ConfigureAwait(false);
        return (long)result;
    }

    public async ValueTask<bool> KeepBestRunAsync(string leaderboard, string member, StoredRun run, CancellationToken ct = default)
    {
        var result = await Db.ScriptEvaluateAsync(KeepRunScript, new RedisKey[] { RunKey(leaderboard, member) },
            new RedisValue[] { run.Score, run.Recording }).ConfigureAwait(false);
        return (long)result == 1;
    }

    public async ValueTask<StoredRun?> GetBestRunAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var values = await Db.HashGetAsync(RunKey(leaderboard, member), new RedisValue[] { "score", "recording" }).ConfigureAwait(false);
        if (values[0].IsNull || values[1].IsNull || !values[0].TryParse(out int score)) return null;
        return new StoredRun(score, (byte[])values[1]!);
    }

    public async ValueTask RemoveBestRunAsync(string leaderboard, string member, CancellationToken ct = default) =>
        await Db.KeyDeleteAsync(RunKey(leaderboard, member)).ConfigureAwait(false);

    public async ValueTask<(string Owner, bool Taken)> ClaimAsync(string claim, string owner, CancellationToken ct = default)
    {
        string key = prefix + "claim:" + claim;
        if (await Db.StringSetAsync(key, owner, when: When.NotExists).ConfigureAwait(false)) return (owner, true);
        string? held = await Db.StringGetAsync(key).ConfigureAwait(false);
        return (held ?? "", false);
    }

    public void Dispose()
    {
        if (ownsConnection) connection.Dispose();
    }

    private string RunKey(string leaderboard, string member) => prefix + "run:" + leaderboard + ":" + member;
}
