using System.Diagnostics;
using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Ringlet.Leaderboard;

/// <summary>
/// The service's own measurements, scraped with the host's at <c>/metrics</c>: runs verified and
/// refused (by reason), the replay queue and replay time, and how long each store call takes.
/// A new refusal is counted with <see cref="Refused"/> and a short reason in snake case.
/// </summary>
public sealed class LeaderboardMetrics
{
    public const string MeterName = "Ringlet.Leaderboard";

    // Seconds: a store call is a fraction of a millisecond to a timeout; a replay up to a few seconds.
    private static readonly double[] StoreBuckets = { 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5 };
    private static readonly double[] ReplayBuckets = { 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10 };

    private readonly Counter<long> verified;
    private readonly Counter<long> refused;
    private readonly Counter<long> held;
    private readonly Histogram<double> replay;
    private readonly Histogram<double> store;

    public LeaderboardMetrics(IMeterFactory meters, ReplayPool pool)
    {
        var meter = meters.Create(MeterName);
        verified = meter.CreateCounter<long>("ringlet.runs.verified", "{run}", "Runs played again and kept on the board");
        refused = meter.CreateCounter<long>("ringlet.runs.refused", "{run}", "Runs refused, by reason");
        held = meter.CreateCounter<long>("ringlet.runs.held", "{run}", "Runs played again and held for an operator's review");
        replay = meter.CreateHistogram("ringlet.replay.duration", "s", "Time to play one run again on a worker", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = ReplayBuckets });
        meter.CreateObservableGauge("ringlet.replay.queue", () => pool.Waiting, "{run}", "Runs waiting for a replay worker");
        store = meter.CreateHistogram("ringlet.store.duration", "s", "Time of one store call, by store and operation", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = StoreBuckets });
    }

    /// <summary>Counts a run kept on <paramref name="board"/>, a configured key.</summary>
    public void Verified(string board) => verified.Add(1, new KeyValuePair<string, object?>("board", board));

    /// <summary>Counts a run held for review on <paramref name="board"/>, a configured key.</summary>
    public void Held(string board) => held.Add(1, new KeyValuePair<string, object?>("board", board));

    /// <summary>
    /// Counts a refused run; <paramref name="reason"/> is one of a few fixed words and
    /// <paramref name="board"/> a configured key or "unknown", never what a request sent.
    /// </summary>
    public void Refused(string board, string reason) =>
        refused.Add(1, new KeyValuePair<string, object?>("board", board), new KeyValuePair<string, object?>("reason", reason));

    public void Replayed(string board, TimeSpan took) => replay.Record(took.TotalSeconds, new KeyValuePair<string, object?>("board", board));

    /// <summary>Times a store call: <paramref name="store"/> "leaderboards" or "players", <paramref name="operation"/> the method.</summary>
    public async ValueTask<T> TimeAsync<T>(string store, string operation, ValueTask<T> call)
    {
        long started = Stopwatch.GetTimestamp();
        bool failed = true;
        try
        {
            var result = await call.ConfigureAwait(false);
            failed = false;
            return result;
        }
        finally
        {
            this.store.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("store", store),
                new KeyValuePair<string, object?>("operation", operation), new KeyValuePair<string, object?>("outcome", failed ? "failed" : "ok"));
        }
    }

    public async ValueTask TimeAsync(string store, string operation, ValueTask call) =>
        await TimeAsync(store, operation, AsValue(call)).ConfigureAwait(false);

    private static async ValueTask<bool> AsValue(ValueTask call)
    {
        await call.ConfigureAwait(false);
        return true;
    }
}

public static class MetricsServices
{
    /// <summary>The meters exported at <c>/metrics</c>: requests (the host's own), rate limits, and the service's.</summary>
    public static IServiceCollection AddLeaderboardMetrics(this IServiceCollection services)
    {
        services.AddSingleton<LeaderboardMetrics>();
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("ringlet-leaderboard", serviceVersion: ServiceVersion.Text, autoGenerateServiceInstanceId: false))
            .WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting", LeaderboardMetrics.MeterName)
            .AddPrometheusExporter());
        return services;
    }
}
