using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>How the service connects to Redis: one connection per server, shared by every store on it.</summary>
public static class RedisConnection
{
    /// <summary>Connects without waiting for Redis to answer: requests answer 503 until it does.</summary>
    public static ConnectionMultiplexer Connect(string configuration, int timeoutMilliseconds)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = timeoutMilliseconds;
        options.SyncTimeout = timeoutMilliseconds;
        options.AsyncTimeout = timeoutMilliseconds;
        // While the connection is away, a command waits for it at most the command timeout (then the
        // request answers 503); reconnecting is tried every half second so a restart is seen soon.
        options.ReconnectRetryPolicy = new LinearRetry(500);
        // Timeouts are noticed on the heartbeat: every quarter second, so a Redis that is down or hangs
        // answers 503 within about the timeout plus 250 ms, under a second with the default.
        options.HeartbeatInterval = TimeSpan.FromMilliseconds(250);
        // The client lets only admin connections send INFO, which tells whether Redis keeps an
        // append-only file; the stores themselves send no other admin command.
        options.AllowAdmin = true;
        return ConnectionMultiplexer.Connect(options);
    }

    /// <summary>The Redis address for the log, without a password that its options may carry.</summary>
    public static string Redacted(string configuration) =>
        string.Join(",", configuration.Split(',').Where(part => !part.TrimStart().StartsWith("password", StringComparison.OrdinalIgnoreCase)));
}
