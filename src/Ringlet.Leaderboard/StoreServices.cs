using Microsoft.Extensions.Options;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>
/// The stores of one server, opened together for the configured kind: the leaderboards, the player
/// store beside them, and for Redis the watch on its durability. The container owns each of them
/// and disposes them when the server stops.
/// </summary>
public sealed record StoreSet(ILeaderboardStore Leaderboards, IPlayerStore Players, string Description, string? DataFolder, RedisDurability? Durability)
{
    /// <summary>The one place that turns the store setting into stores.</summary>
    public static StoreSet Open(ServerSettings settings, IServiceProvider services)
    {
        var time = services.GetRequiredService<TimeProvider>();
        switch (settings.Kind)
        {
            case StoreKind.Sqlite:
                string folder = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? ServerSettings.DefaultDataDir() : settings.DataDir);
                var sqlite = new SqliteLeaderboardStore(folder);
                return new StoreSet(sqlite, new SqlitePlayerStore(folder, time), $"sqlite at {sqlite.FilePath}", folder, null);
            case StoreKind.Redis:
                var connection = services.GetRequiredService<IConnectionMultiplexer>();
                string where = RedisConnection.Redacted(settings.Redis!);
                return new StoreSet(new RedisLeaderboardStore(connection, settings.RedisPrefix), new RedisPlayerStore(connection, settings.RedisPrefix),
                    $"redis at {where}, key prefix \"{settings.RedisPrefix}\"", DataFolderGiven(settings),
                    new RedisDurability(connection, settings.AllowVolatileRedis, where));
            default:
                return new StoreSet(new InMemoryLeaderboardStore(), new InMemoryPlayerStore(time),
                    "memory (nothing is kept after the server stops)", DataFolderGiven(settings), null);
        }
    }

    /// <summary>The operators' audit file: the setting, or <c>audit.log</c> in the data folder; null (the log only) without either.</summary>
    public string? AuditLogPath(ServerSettings settings) =>
        !string.IsNullOrWhiteSpace(settings.AuditLog) ? Path.GetFullPath(settings.AuditLog)
        : DataFolder != null ? Path.Combine(DataFolder, "audit.log")
        : null;

    private static string? DataFolderGiven(ServerSettings settings) =>
        string.IsNullOrWhiteSpace(settings.DataDir) ? null : Path.GetFullPath(settings.DataDir);
}

public static class StoreServices
{
    /// <summary>
    /// The stores, the rules over them and what guards their writes. Each is made by the container
    /// on first use (the server opens them before it listens) and disposed by it at the end.
    /// </summary>
    public static IServiceCollection AddLeaderboardStores(this IServiceCollection services)
    {
        services.AddSingleton(provider => StoreSet.Open(Settings(provider), provider));
        // One connection to Redis for every store on it; made only when the store is Redis.
        services.AddSingleton<IConnectionMultiplexer>(provider =>
        {
            var settings = Settings(provider);
            return RedisConnection.Connect(settings.Redis!, settings.RedisTimeoutMs);
        });
        // Each call timed for the metrics; disposing the timed store disposes the store.
        services.AddSingleton<ILeaderboardStore>(provider =>
            new TimedLeaderboardStore(provider.GetRequiredService<StoreSet>().Leaderboards, provider.GetRequiredService<LeaderboardMetrics>()));
        services.AddSingleton<IPlayerStore>(provider =>
            new TimedPlayerStore(provider.GetRequiredService<StoreSet>().Players, provider.GetRequiredService<LeaderboardMetrics>()));
        services.AddSingleton(provider => new LeaderboardService(provider.GetRequiredService<ILeaderboardStore>(),
            Settings(provider).Leaderboards.Select(l => l.ToDefinition())));
        services.AddSingleton(provider =>
        {
            var guard = new WriteGuard();
            if (provider.GetRequiredService<StoreSet>().Durability is { } durability) guard.Add(() => durability.Refusal);
            return guard;
        });
        services.AddSingleton<OutageLog>();
        services.AddSingleton(provider =>
        {
            string? path = provider.GetRequiredService<StoreSet>().AuditLogPath(Settings(provider));
            return new AuditLog(path == null ? null : AuditLog.Open(path), provider.GetRequiredService<ILogger<AuditLog>>(), provider.GetRequiredService<TimeProvider>());
        });
        return services;
    }

    private static ServerSettings Settings(IServiceProvider provider) => provider.GetRequiredService<IOptions<ServerSettings>>().Value;
}
