using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary><c>/v1/health</c>: whether the server and its store answer.</summary>
public static class HealthEndpoints
{
    public static void MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v1/health", Health).WithTags("Service")
            .WithName("Health").WithSummary("Whether the server and its store answer, and the server's version")
            .Produces<HealthAnswer>(StatusCodes.Status503ServiceUnavailable);
    }

    private static async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> Health(LeaderboardService service, WriteGuard guard, CancellationToken ct)
    {
        string store = service.Store.Name;
        try
        {
            await service.Store.PingAsync(ct);
            if (guard.Refusal is { } refusal)
                return TypedResults.Json(new HealthAnswer("store unavailable", store, ServiceVersion.Text, refusal), statusCode: StatusCodes.Status503ServiceUnavailable);
            return TypedResults.Ok(new HealthAnswer("ok", store, ServiceVersion.Text));
        }
        catch (Exception e) when (Problems.IsStoreFailure(e))
        {
            return TypedResults.Json(new HealthAnswer("store unavailable", store, ServiceVersion.Text, $"the {store} store does not answer"),
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
