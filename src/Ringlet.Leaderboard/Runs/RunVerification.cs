using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>The services behind verified runs: the replay workers, member limits, the tickets and the board's run rules.</summary>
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
        // Tickets are signed with a key of their own, derived from the session key, so every server
        // of a deployment (one RINGLET_SESSION_KEY) accepts the others' tickets and a key change keeps
        // the previous key's tickets good.
        services.AddSingleton(provider => new RunTickets(provider.GetRequiredService<SessionKeys>().Secrets.Select(RunTickets.DeriveSecret).ToList(),
            TimeSpan.FromHours(provider.GetRequiredService<ServerSettings>().TicketHours), provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<ServerSettings>();
            return new RunRules
            {
                Tickets = provider.GetRequiredService<RunTickets>(),
                RanksOnlyTicketed = _ => settings.TicketedRunsOnly,
                Review = settings.ReviewRuns,
                FixedStepOnly = true,
                MaxGameSeconds = settings.MaxRunMinutes * 60.0,
            };
        });
        services.AddSingleton(provider => new VerifiedRuns(provider.GetRequiredService<LeaderboardService>(), provider.GetRequiredService<IPlayerStore>(),
            provider.GetRequiredService<RunRules>(), provider.GetRequiredService<TimeProvider>()));
        return services;
    }
}
