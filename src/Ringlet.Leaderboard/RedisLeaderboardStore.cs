using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>
/// The shared store for several servers. Per leaderboard, a hash holds each member's entry and a
/// sorted set holds the order: every line has sorted-set score 0 and a name that sorts in
/// leaderboard order (inverted score, then sequence, then member), so ZRANK is the rank and ZRANGE the
/// top. Sequence numbers come from one counter, so "who reached it first" holds across servers.
/// A submission is one server-side script (the compare, the write and the rank in one round trip).
/// </summary>
public sealed partial class RedisLeaderboardStore : ILeaderboardStore, IDisposable
{
    // Ten digits of inverted score, a colon, nineteen digits of sequence, then the member. The colon
    // keeps the text from reading as a number, which the client would compare only approximately.
    private const int ScoreDigits = 10;
    private const int SequenceDigits = 19;
    private const int PrefixLength = ScoreDigits + 1 + SequenceDigits;

    // KEYS: members hash, order set, sequence counter, top version. ARGV: member, score, "1" when
    // only a higher score replaces, the top size. Returns {written 0/1, entry, 0-based rank or -1}.
    // The top version becomes the sequence number of the last write that changed the first lines,
    // so a server's cached top list stays good until then.
    private const string WriteScript = """
        local member, score, higherOnly, topSize = ARGV[1], tonumber(ARGV[2]), ARGV[3] == '1', tonumber(ARGV[4])
        local held = redis.call('HGET', KEYS[1], member)
        local touchesTop = false
        if held then
          local heldScore = 2147483647 - tonumber(string.sub(held, 1, 10))
          if score == heldScore or (higherOnly and score < heldScore) then
            return {0, held, redis.call('ZRANK', KEYS[2], held .. member) or -1}
          end
          local oldRank = redis.call('ZRANK', KEYS[2], held .. member)
          if oldRank and oldRank < topSize then touchesTop = true end
          redis.call('ZREM', KEYS[2], held .. member)
        end
        local seq = redis.call('INCR', KEYS[3])
        local entry = string.format('%010d:%019d', 2147483647 - score, seq)
        redis.call('HSET', KEYS[1], member, entry)
        redis.call('ZADD', KEYS[2], 0, entry .. member)
        local rank = redis.call('ZRANK', KEYS[2], entry .. member)
        if touchesTop or rank < topSize then redis.call('SET', KEYS[4], seq) end
        return {1, entry, rank}
        """;

    // KEYS: members hash, order set. ARGV: member. Returns {entry, 0-based rank or -1}, or nil.
    private const string StandingScript = """
        local held = redis.call('HGET', KEYS[1], ARGV[1])
        if not held then return nil end
        return {held, redis.call('ZRANK', KEYS[2], held .. ARGV[1]) or -1}
        """;

    private static readonly byte[] StandingScriptSha1 = SHA1.HashData(Encoding.UTF8.GetBytes(StandingScript));
    private static readonly byte[] WriteScriptSha1 = SHA1.HashData(Encoding.UTF8.GetBytes(WriteScript));
    private static readonly RedisValue TopSize = LeaderboardRules.MaxListCount;

    private readonly IConnectionMultiplexer connection;
    private readonly bool ownsConnection;
    private readonly string prefix;
    private readonly ConcurrentDictionary<string, CachedTop> tops = new(StringComparer.Ordinal);

    /// <summary>
    /// A store with a connection of its own to the Redis that <paramref name="configuration"/> names
    /// (tools and tests); the generous default timeout suits a busy machine.
    /// </summary>
    public RedisLeaderboardStore(string configuration, string keyPrefix, int timeoutMilliseconds = 5000)
        : this(RedisConnection.Connect(configuration, timeoutMilliseconds), keyPrefix, ownsConnection: true)
    {
    }

    /// <summary>A store on a connection that the caller owns and shares (the server's one connection).</summary>
    public RedisLeaderboardStore(IConnectionMultiplexer connection, string keyPrefix)
        : this(connection, keyPrefix, ownsConnection: false)
    {
    }

    private RedisLeaderboardStore(IConnectionMultiplexer connection, string keyPrefix, bool ownsConnection)
    {
        this.connection = connection;
        this.ownsConnection = ownsConnection;
        prefix = keyPrefix;
        // A Redis that restarted may have lost its last writes and handed their sequence numbers out
        // again, so a cached top list's version could match lines it no longer has.
        connection.ConnectionRestored += (_, _) => tops.Clear();
    }

    public string Name => "redis";

    public IConnectionMultiplexer Connection => connection;

    private IDatabase Db => connection.GetDatabase();

    public async ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var value = await Db.HashGetAsync(MembersKey(leaderboard), member).ConfigureAwait(false);
        return value.IsNull ? null : Decode(value.ToString());
    }

    public async ValueTask<WriteOutcome> WriteAsync(string leaderboard, string member, int score, Replacement when, CancellationToken ct = default)
    {
        RedisKey[] keys = [MembersKey(leaderboard), OrderKey(leaderboard), prefix + "seq", TopVersionKey(leaderboard)];
        RedisValue[] values = [member, score, when == Replacement.WhenHigher ? "1" : "0", TopSize];
        var parts = (RedisResult[])(await EvaluateAsync(WriteScript, WriteScriptSha1, keys, values).ConfigureAwait(false))!;
        long index = (long)parts[2];
        return new WriteOutcome((long)parts[0] == 1, Decode(parts[1].ToString()), index < 0 ? 0 : (int)index + 1);
    }

    public async ValueTask<(StoredScore? Held, int Rank)> GetStandingAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var result = await EvaluateAsync(StandingScript, StandingScriptSha1, [MembersKey(leaderboard), OrderKey(leaderboard)], [member]).ConfigureAwait(false);
        if (result.IsNull) return (null, 0);
        var parts = (RedisResult[])result!;
        long index = (long)parts[1];
        return (Decode(parts[0].ToString()), index < 0 ? 0 : (int)index + 1);
    }

    /// <summary>Runs a script by its SHA-1; when Redis has forgotten it (a restart, SCRIPT FLUSH), EVAL sends it and caches it again.</summary>
    private async Task<RedisResult> EvaluateAsync(string script, byte[] sha1, RedisKey[] keys, RedisValue[] values)
    {
        try
        {
            return await Db.ScriptEvaluateAsync(sha1, keys, values).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal))
        {
            return await Db.ScriptEvaluateAsync(script, keys, values).ConfigureAwait(false);
        }
    }

    public async ValueTask<int> GetRankAsync(string leaderboard, string member, StoredScore held, CancellationToken ct = default)
    {
        long? index = await Db.SortedSetRankAsync(OrderKey(leaderboard), Encode(held) + member).ConfigureAwait(false);
        if (index is { } i) return (int)i + 1;
        // Overtaken by a write between the read and now: rank what is stored now.
        var now = await GetAsync(leaderboard, member, ct).ConfigureAwait(false);
        if (now is { } current && current != held) return await GetRankAsync(leaderboard, member, current, ct).ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// The first lines, from this server's cached top list while the leaderboard's top version is
    /// the one it was read at: a small GET instead of a hundred lines when nothing above changed.
    /// </summary>
    public async ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        var db = Db;
        // The version is read before the lines, so lines cached under it are never older than it.
        var version = await db.StringGetAsync(TopVersionKey(leaderboard)).ConfigureAwait(false);
        if (!version.IsNull && tops.TryGetValue(leaderboard, out var cached) && cached.Version == version && count <= LeaderboardRules.MaxListCount)
            return First(cached.Lines, count);
        int fetch = Math.Max(count, LeaderboardRules.MaxListCount);
        var names = await db.SortedSetRangeByRankAsync(OrderKey(leaderboard), 0, fetch - 1).ConfigureAwait(false);
        var lines = new RankedEntry[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            string text = names[i].ToString();
            lines[i] = new RankedEntry(text.Substring(PrefixLength), i + 1, Decode(text).Score);
        }
        // Without a version (no write since the keys were made) nothing is cached.
        if (!version.IsNull) tops[leaderboard] = new CachedTop(version, lines);
        return First(lines, count);
    }

    public async ValueTask PingAsync(CancellationToken ct = default) => await Db.PingAsync().ConfigureAwait(false);

    public async ValueTask<bool> RemoveAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var membersKey = MembersKey(leaderboard);
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var value = await Db.HashGetAsync(membersKey, member).ConfigureAwait(false);
            if (value.IsNull) return false;
            // A fresh top version, so no server keeps showing the removed line from its cache.
            long version = await Db.StringIncrementAsync(prefix + "seq").ConfigureAwait(false);
            var transaction = Db.CreateTransaction();
            transaction.AddCondition(Condition.HashEqual(membersKey, member, value));
            _ = transaction.HashDeleteAsync(membersKey, member);
            _ = transaction.SortedSetRemoveAsync(OrderKey(leaderboard), value.ToString() + member);
            _ = transaction.StringSetAsync(TopVersionKey(leaderboard), version);
            if (await transaction.ExecuteAsync().ConfigureAwait(false)) return true;
        }
        throw new LeaderboardBusyException();
    }

    /// <summary>
    /// Fills an empty leaderboard with <paramref name="count"/> lines, sequence numbers 1 to
    /// <paramref name="count"/> in line order, in pipelined batches (the benchmark's large leaderboard).
    /// </summary>
    public async Task SeedAsync(string leaderboard, int count, Func<int, (string Member, int Score)> line)
    {
        const int BatchSize = 2_000;
        var db = Db;
        var pending = new List<Task>();
        for (int start = 0; start < count; start += BatchSize)
        {
            int size = Math.Min(BatchSize, count - start);
            var fields = new HashEntry[size];
            var order = new SortedSetEntry[size];
            for (int i = 0; i < size; i++)
            {
                var (member, score) = line(start + i);
                string entry = Encode(new StoredScore(score, start + i + 1L));
                fields[i] = new HashEntry(member, entry);
                order[i] = new SortedSetEntry(entry + member, 0);
            }
            pending.Add(db.HashSetAsync(MembersKey(leaderboard), fields));
            pending.Add(db.SortedSetAddAsync(OrderKey(leaderboard), order));
            if (pending.Count >= 16)
            {
                await Task.WhenAll(pending).ConfigureAwait(false);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending).ConfigureAwait(false);
        await db.StringSetAsync(prefix + "seq", count).ConfigureAwait(false);
    }

    /// <summary>Removes every key under this store's prefix (tests and the benchmark clean up with it).</summary>
    public async Task DeleteAllAsync()
    {
        foreach (var endpoint in connection.GetEndPoints())
        {
            var server = connection.GetServer(endpoint);
            if (server.IsReplica) continue;
            await foreach (var key in server.KeysAsync(pattern: prefix + "*"))
                await Db.KeyDeleteAsync(key).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (ownsConnection) connection.Dispose();
    }

    private string MembersKey(string leaderboard) => prefix + "lb:" + leaderboard + ":members";

    private string OrderKey(string leaderboard) => prefix + "lb:" + leaderboard + ":order";

    private string TopVersionKey(string leaderboard) => prefix + "lb:" + leaderboard + ":topver";

    private static IReadOnlyList<RankedEntry> First(RankedEntry[] lines, int count) =>
        count >= lines.Length ? lines : new ArraySegment<RankedEntry>(lines, 0, count);

    private sealed record CachedTop(RedisValue Version, RankedEntry[] Lines);

    private static string Encode(StoredScore held) =>
        (LeaderboardRules.MaxScore - (long)held.Score).ToString("D10", CultureInfo.InvariantCulture)
        + ":" + held.Sequence.ToString("D19", CultureInfo.InvariantCulture);

    private static StoredScore Decode(string text)
    {
        long inverted = long.Parse(text.AsSpan(0, ScoreDigits), NumberStyles.None, CultureInfo.InvariantCulture);
        long sequence = long.Parse(text.AsSpan(ScoreDigits + 1, SequenceDigits), NumberStyles.None, CultureInfo.InvariantCulture);
        return new StoredScore((int)(LeaderboardRules.MaxScore - inverted), sequence);
    }
}
