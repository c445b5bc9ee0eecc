namespace Ringlet.Leaderboard;

/// <summary>The OpenAPI document at <c>/openapi/v1.json</c>.</summary>
public static class LeaderboardOpenApi
{
    public static IServiceCollection AddLeaderboardOpenApi(this IServiceCollection services) =>
        services.AddOpenApi(options => options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Ringlet leaderboard service";
            document.Info.Version = ServiceVersion.Text;
            document.Info.Description = "Leaderboards shared by Ringlet players. Every error is RFC 9457 problem details.";
            return Task.CompletedTask;
        }));
}
