using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>The services behind verified runs: the replay workers, member limits and the board's run rules.</summary>
public static class RunVerification
{
    public const string AcceptUnverifiedFlag = "--accept-unverified";

    public static IServiceCollection AddReplay(this IServiceCollection services)
    {
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            return new ReplayPool(settings.Workers, settings.ReplayQueue);
        });
        services.AddSingleton<MemberLimits>();
        services.AddSingleton<VerifiedRuns>();
        return services;
    }
}
