using System.Globalization;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>
/// The shared store for several servers. Per leaderboard, a hash holds each member's entry and a
/// sorted set holds the order: every line has sorted-set score 0 and a name that sorts in
/// leaderboard order (inverted score, then sequence, then member), so ZRANK is the rank and ZRANGE the
/// top. Sequence numbers come from one counter, so "who reached it first" holds across servers.
/// Writes are compare-and-set transactions on the member's hash field.
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore, ISessionStore, IDisposable
{
    // Ten digits of inverted score, a colon, nineteen digits of sequence, then the member. The colon
    // keeps the text from reading as a number, which the client would compare only approximately.
    private const int ScoreDigits = 10;
    private const int SequenceDigits = 19;
    private const int PrefixLength = ScoreDigits + 1 + SequenceDigits;

    private readonly ConnectionMultiplexer connection;
    private readonly string prefix;

    public RedisLeaderboardStore(string configuration, string keyPrefix, int timeoutMilliseconds = ServerSettings.DefaultRedisTimeoutMs)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = timeoutMilliseconds;
        options.SyncTimeout = timeoutMilliseconds;
        options.AsyncTimeout = timeoutMilliseconds;
        // While Redis is known to be down, a command fails at once (the request answers 503) instead
        // of waiting in a backlog; reconnecting is tried every half second so a restart is seen soon.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        // The client lets only admin connections send INFO, which tells whether Redis keeps an
        // append-only file; the store itself sends no other admin command.
        options.AllowAdmin = true;
        connection = ConnectionMultiplexer.Connect(options);
        prefix = keyPrefix;
    }

    public string Name => "redis";

    public IConnectionMultiplexer Connection => connection;

    private IDatabase Db => connection.GetDatabase();

    public async ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        var value = await Db.HashGetAsync(MembersKey(leaderboard), member).ConfigureAwait(false);
        return value.IsNull ? null : Decode(value.ToString());
    }

    public async ValueTask<StoredScore?> TryWriteAsync(string leaderboard, string member, StoredScore? expected, int score, CancellationToken ct = default)
    {
        var db = Db;
        long sequence = await db.StringIncrementAsync(prefix + "seq").ConfigureAwait(false);
        var written = new StoredScore(score, sequence);
        var membersKey = MembersKey(leaderboard);
        var orderKey = OrderKey(leaderboard);
        var transaction = db.CreateTransaction();
        transaction.AddCondition(expected is { } old
            ? Condition.HashEqual(membersKey, member, Encode(old))
            : Condition.HashNotExists(membersKey, member));
        _ = transaction.HashSetAsync(membersKey, member, Encode(written));
        if (expected is { } previous) _ = transaction.SortedSetRemoveAsync(orderKey, Encode(previous) + member);
        _ = transaction.SortedSetAddAsync(orderKey, Encode(written) + member, 0);
        bool committed = await transaction.ExecuteAsync().ConfigureAwait(false);
        return committed ? written : null;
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

    public async ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        var names = await Db.SortedSetRangeByRankAsync(OrderKey(leaderboard), 0, count - 1).ConfigureAwait(false);
        var lines = new List<RankedEntry>(names.Length);
        foreach (var name in names)
        {
            string text = name.ToString();
            lines.Add(new RankedEntry(text.Substring(PrefixLength), lines.Count + 1, Decode(text).Score));
        }
        return lines;
    }

    public async ValueTask PingAsync(CancellationToken ct = default) => await Db.PingAsync().ConfigureAwait(false);

    public async ValueTask CreateAsync(string tokenHash, string guest, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default)
    {
        var lifetime = expiresAt - now;
        if (lifetime < TimeSpan.FromSeconds(1)) lifetime = TimeSpan.FromSeconds(1);
        await Db.StringSetAsync(SessionKey(tokenHash), expiresAt.ToUnixTimeMilliseconds(), lifetime).ConfigureAwait(false);
    }

    public async ValueTask<bool> IsValidAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        var value = await Db.StringGetAsync(SessionKey(tokenHash)).ConfigureAwait(false);
        return value.TryParse(out long expiresMs) && now.ToUnixTimeMilliseconds() < expiresMs;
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

    public void Dispose() => connection.Dispose();

    private string MembersKey(string leaderboard) => prefix + "lb:" + leaderboard + ":members";

    private string OrderKey(string leaderboard) => prefix + "lb:" + leaderboard + ":order";

    private string SessionKey(string tokenHash) => prefix + "session:" + tokenHash;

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
