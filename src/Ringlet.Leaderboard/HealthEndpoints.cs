using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// Health for probes: <c>/health/live</c> (the process answers; a store outage must not restart
/// it), <c>/health/ready</c> (the store answers and would keep writes), and the older
/// <c>/v1/health</c>, which says the same as ready with the store's name and the version. The
/// Prometheus scrape is at <c>/metrics</c>.
/// </summary>
public static class HealthEndpoints
{
    public const string ReadyTag = "ready";

    /// <summary>The checks: the store, tagged for readiness only.</summary>
    public static IServiceCollection AddLeaderboardHealth(this IServiceCollection services)
    {
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: new[] { ReadyTag });
        return services;
    }

    public static void MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        var health = routes.MapGroup("/health").WithTags("Service");
        health.MapGet("/live", (HealthCheckService checks, CancellationToken ct) => Report(checks, _ => false, ct))
            .WithName("Live").WithSummary("Whether the process answers; the store is not asked (a liveness probe)")
            .Produces<HealthReportAnswer>(StatusCodes.Status503ServiceUnavailable);
        health.MapGet("/ready", (HealthCheckService checks, CancellationToken ct) => Report(checks, check => check.Tags.Contains(ReadyTag), ct))
            .WithName("Ready").WithSummary("Whether the store answers and keeps writes (a readiness probe)")
            .Produces<HealthReportAnswer>(StatusCodes.Status503ServiceUnavailable);

        routes.MapGet("/v1/health", Health).WithTags("Service")
            .WithName("Health").WithSummary("Whether the server and its store answer, and the server's version (older probes; see /health/ready)")
            .Produces<HealthAnswer>(StatusCodes.Status503ServiceUnavailable);
        routes.MapPrometheusScrapingEndpoint("/metrics").WithMetadata(new HttpMethodMetadata(new[] { HttpMethods.Get }));
    }

    private static async Task<Results<Ok<HealthReportAnswer>, JsonHttpResult<HealthReportAnswer>>> Report(HealthCheckService checks,
        Func<HealthCheckRegistration, bool> which, CancellationToken ct)
    {
        var report = await checks.CheckHealthAsync(which, ct);
        var answer = new HealthReportAnswer(report.Status.ToString(), ServiceVersion.Text,
            report.Entries.ToDictionary(e => e.Key, e => new HealthCheckAnswer(e.Value.Status.ToString(), e.Value.Description)));
        return report.Status == HealthStatus.Unhealthy
            ? TypedResults.Json(answer, statusCode: StatusCodes.Status503ServiceUnavailable)
            : TypedResults.Ok(answer);
    }

    private static async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> Health(LeaderboardService service, HealthCheckService checks, CancellationToken ct)
    {
        string store = service.Store.Name;
        var report = await checks.CheckHealthAsync(check => check.Tags.Contains(ReadyTag), ct);
        return report.Status == HealthStatus.Healthy
            ? TypedResults.Ok(new HealthAnswer("ok", store, ServiceVersion.Text))
            : TypedResults.Json(new HealthAnswer("store unavailable", store, ServiceVersion.Text, report.Entries["store"].Description),
                statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}

/// <summary>A health report: "Healthy" or "Unhealthy", and each check with what is wrong.</summary>
public sealed record HealthReportAnswer(string Status, string Version, IReadOnlyDictionary<string, HealthCheckAnswer> Checks);

public sealed record HealthCheckAnswer(string Status, string? Description);

/// <summary>The store answers a ping, and nothing refuses writes (a Redis that would not keep them).</summary>
public sealed class StoreHealthCheck(ILeaderboardStore store, WriteGuard guard) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await store.PingAsync(ct);
        }
        catch (Exception e) when (Problems.IsStoreFailure(e))
        {
            return HealthCheckResult.Unhealthy($"the {store.Name} store does not answer");
        }
        return guard.Refusal is { } refusal ? HealthCheckResult.Unhealthy(refusal) : HealthCheckResult.Healthy($"the {store.Name} store answers");
    }
}
