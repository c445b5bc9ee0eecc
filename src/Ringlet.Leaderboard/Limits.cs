using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// Requests per client address per minute, by policy: an endpoint names its policy with
/// <c>RequireRateLimiting(Limits.Scores)</c>. Behind a known proxy the address is the one it forwards.
/// </summary>
public static class Limits
{
    public const string Sessions = "sessions";
    public const string Scores = "scores";
    public const string Admin = "admin";

    public static IServiceCollection AddLeaderboardLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (context, ct) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString();
                await Problems.Of(StatusCodes.Status429TooManyRequests, Problems.TooManyRequests).ExecuteAsync(context.HttpContext);
            };
            limits.AddPolicy(Sessions, context => PerAddress(context, Settings(context).SessionsPerMinute));
            limits.AddPolicy(Scores, context => PerAddress(context, Settings(context).ScoresPerMinute));
            // Wrong keys are counted apart from the right one: a flood of guesses from an address (a
            // shared office or carrier address) never shuts its operator out. The key is 32
            // characters or more, so the limit keeps guesses out of the audit log, not the key safe.
            limits.AddPolicy(Admin, context => context.RequestServices.GetRequiredService<AdminKey>().Matches(Access.BearerToken(context.Request))
                ? PerAddress(context, Settings(context).AdminPerMinute)
                : PerAddress(context, Settings(context).WrongAdminKeysPerMinute, "wrong key "));
        });
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServerSettings>>((options, settings) => TrustOnly(options, settings.Value.KnownProxies));
        return services;
    }

    /// <summary>Believes forwarded headers from the known proxies only; without one they are ignored.</summary>
    public static WebApplication UseKnownProxies(this WebApplication app)
    {
        var proxies = app.Services.GetRequiredService<ServerSettings>().KnownProxies;
        if (proxies.Count == 0) return app;
        app.UseForwardedHeaders();
        app.Logger.LogInformation("Forwarded headers: believed from {Proxies} only", string.Join(", ", proxies));
        return app;
    }

    private static void TrustOnly(ForwardedHeadersOptions options, IEnumerable<string> proxies)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // Only the named proxies: not the loopback defaults, and only the hop that proxy added.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string proxy in proxies) options.KnownProxies.Add(System.Net.IPAddress.Parse(proxy.Trim()));
        options.ForwardLimit = 1;
    }

    private static ServerSettings Settings(HttpContext http) => http.RequestServices.GetRequiredService<ServerSettings>();

    private static RateLimitPartition<string> PerAddress(HttpContext context, int perMinute, string bucket = "")
    {
        string address = bucket + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        if (perMinute <= 0) return RateLimitPartition.GetNoLimiter(address);
        return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }
}
