using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>The services behind verified runs, install-bound sessions, member limits and the audit log.</summary>
public static class RunVerification
{
    public const string AcceptUnverifiedFlag = "--accept-unverified";

    public static void AddServices(IServiceCollection services, ILeaderboardStore leaderboards, ServerSettings settings, TimeProvider time)
    {
        var players = PlayerStores.Open(leaderboards, settings, time);
        var auditFile = PlayerStores.AuditLogPath(leaderboards, settings) is { } path ? AuditLog.Open(path) : null;
        // Made by factories, so the container disposes them when the server stops.
        services.AddSingleton<IPlayerStore>(_ => players);
        services.AddSingleton(_ => new MemberLimits(players, time, settings));
        services.AddSingleton(provider => new AuditLog(auditFile, provider.GetRequiredService<ILogger<AuditLog>>(), time));
        services.AddSingleton(new ReplayPool(settings.ReplayWorkers > 0 ? settings.ReplayWorkers : ReplayPool.DefaultWorkers, settings.ReplayQueue));
        services.AddSingleton(provider => new VerifiedRuns(provider.GetRequiredService<LeaderboardService>(), players));
    }
}
