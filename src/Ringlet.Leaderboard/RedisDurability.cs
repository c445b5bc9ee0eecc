using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>What a Redis keeps of the writes it acknowledges.</summary>
public enum RedisPersistence
{
    /// <summary>Every primary writes an append-only file.</summary>
    AppendOnly,

    /// <summary>A primary keeps at most snapshots: a stop of Redis loses acknowledged writes.</summary>
    Volatile,

    /// <summary>No primary answered, or it would not say.</summary>
    Unknown,

    /// <summary>A primary is still loading its data (after a restart): what it says of its file does not hold yet.</summary>
    Loading,
}

/// <summary>
/// Keeps the service from acknowledging writes that a Redis without an append-only file may lose.
/// Checked at start-up and again each time the connection drops or comes back (a Redis restarted
/// with other settings), and then every 200 ms until the Redis keeps its file: a Redis that is
/// still loading that file says it keeps none, so one look would refuse writes for good. While the
/// Redis is volatile (and that was not allowed), loading, or not yet checked, writes answer 503.
/// </summary>
public sealed class RedisDurability
{
    private readonly IConnectionMultiplexer connection;
    private readonly bool allowVolatile;
    private readonly string where;
    private ILogger? log;
    private int warned;
    private readonly object gate = new();
    private volatile string? refusal;
    private int rounds;
    private CancellationToken stopping;

    private const string VolatileRefusal = "the leaderboard store keeps no append-only file; writes are refused until it does";
    // While the connection is away or just back and not yet checked: the same answer as a store that is down.
    private const string Checking = Problems.StoreUnavailable;

    public RedisDurability(IConnectionMultiplexer connection, bool allowVolatile, string where)
    {
        this.connection = connection;
        this.allowVolatile = allowVolatile;
        this.where = where;
    }

    /// <summary>Why writes are refused now, or null.</summary>
    public string? Refusal => refusal;

    public string VolatileMessage =>
        $"Redis at {where} keeps no append-only file (appendonly is not yes), so acknowledged writes would be lost when it stops: " +
        "start it with --appendonly yes --appendfsync everysec, or give --allow-volatile-redis to accept that";

    /// <summary>
    /// The start-up check: a volatile Redis stops the start (unless allowed); one that does not
    /// answer yet is checked when it connects. Checks end when <paramref name="stop"/> is cancelled.
    /// </summary>
    public void CheckAtStart(ILogger logger, CancellationToken stop)
    {
        log = logger;
        stopping = stop;
        var state = Check();
        // A busy Redis may miss one answer's timeout: ask a few times before calling it silent.
        for (int attempt = 1; state == RedisPersistence.Unknown && connection.IsConnected && attempt < 5; attempt++)
        {
            Thread.Sleep(200);
            state = Check();
        }
        switch (state)
        {
            case RedisPersistence.Volatile when !allowVolatile:
                throw new StartupException(VolatileMessage);
            case RedisPersistence.Volatile:
                WarnOnce();
                break;
            case RedisPersistence.Unknown when connection.IsConnected && !allowVolatile:
                throw new StartupException($"Redis at {where} does not tell whether it keeps an append-only file (INFO persistence); give --allow-volatile-redis if it does");
            case RedisPersistence.Unknown when !connection.IsConnected:
                logger.LogWarning("Redis at {Where} does not answer yet: requests answer 503 until it does, and its append-only file is checked when it connects", where);
                Recheck();
                break;
            case RedisPersistence.Loading:
                logger.LogWarning("Redis at {Where} is loading its data: writes answer 503 until it has, and its append-only file is checked then", where);
                Recheck();
                break;
        }
        // A lost connection refuses writes at once, so none slips in on the new connection before its check.
        connection.ConnectionFailed += (_, _) => Recheck();
        connection.ConnectionRestored += (_, _) => Recheck();
    }

    /// <summary>Reads INFO persistence from every connected primary.</summary>
    public RedisPersistence Check()
    {
        bool any = false;
        try
        {
            foreach (var endpoint in connection.GetEndPoints())
            {
                var server = connection.GetServer(endpoint);
                if (!server.IsConnected || server.IsReplica) continue;
                string? info = server.InfoRaw("persistence");
                if (info == null || !info.Contains("aof_enabled:", StringComparison.Ordinal)) return RedisPersistence.Unknown;
                if (info.Contains("loading:1", StringComparison.Ordinal)) return RedisPersistence.Loading;
                if (!info.Contains("aof_enabled:1", StringComparison.Ordinal)) return RedisPersistence.Volatile;
                any = true;
            }
        }
        catch (Exception e) when (e is RedisException or RedisCommandException or TimeoutException or ObjectDisposedException)
        {
            return RedisPersistence.Unknown;
        }
        return any ? RedisPersistence.AppendOnly : RedisPersistence.Unknown;
    }

    private void Recheck()
    {
        // Until the check has answered, a Redis that may have come back without its file gets no writes.
        int round;
        lock (gate)
        {
            round = ++rounds;
            if (!allowVolatile && refusal == null) refusal = Checking;
        }
        // The event comes on the connection's own thread; the check runs beside it, and again every
        // 200 ms until the Redis keeps its file (or a volatile one is allowed), or a newer round takes over.
        _ = Task.Run(async () =>
        {
            while (!stopping.IsCancellationRequested)
            {
                var state = Check();
                lock (gate) if (round != rounds) return;
                if (state is RedisPersistence.AppendOnly or RedisPersistence.Volatile) Apply(round, state);
                if (state == RedisPersistence.AppendOnly || (state == RedisPersistence.Volatile && allowVolatile)) return;
                try { await Task.Delay(200, stopping); } catch (OperationCanceledException) { return; }
            }
        });
    }

    private void Apply(int round, RedisPersistence state)
    {
        lock (gate)
        {
            if (round != rounds) return; // a later round decides
            if (state == RedisPersistence.Volatile && !allowVolatile)
            {
                if (refusal != VolatileRefusal) log?.LogError("{Message}; writes answer 503 until it does", VolatileMessage);
                refusal = VolatileRefusal;
                return;
            }
            if (refusal == VolatileRefusal) log?.LogInformation("Redis at {Where} keeps an append-only file again: writes are accepted", where);
            refusal = null;
        }
        if (state == RedisPersistence.Volatile) WarnOnce();
    }

    private void WarnOnce()
    {
        if (Interlocked.Exchange(ref warned, 1) == 0)
            log?.LogWarning("Redis at {Where} keeps no append-only file (--allow-volatile-redis): acknowledged writes are lost if Redis stops", where);
    }
}
