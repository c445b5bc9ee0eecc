using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Builds the leaderboard web application from its command line and settings.</summary>
public static class LeaderboardServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const int MaxBodyBytes = 4096;

    /// <summary>
    /// The application, not yet started. <paramref name="time"/> replaces the clock that session
    /// expiry reads (tests move it forward); <paramref name="logging"/> adds to the log's set-up (tests
    /// read the log). A bad command line or setting throws <see cref="StartupException"/> (or the
    /// configuration's own exception) before anything listens.
    /// </summary>
    public static WebApplication Build(string[] args, TimeProvider? time = null, Action<ILoggingBuilder>? logging = null)
    {
        var commandLine = ServerCommandLine.Parse(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = commandLine.ConfigurationArgs,
            ContentRootPath = AppContext.BaseDirectory,
        });
        string? settingsFile = builder.Configuration["settings"];
        if (!string.IsNullOrWhiteSpace(settingsFile))
        {
            string path = Path.GetFullPath(settingsFile);
            if (!File.Exists(path)) throw new StartupException($"the settings file {path} does not exist");
            builder.Configuration.AddJsonFile(path, optional: false);
            // The command line wins over the file.
            builder.Configuration.AddCommandLine(commandLine.ConfigurationArgs);
        }
        // A start-up failure (a port already taken) is reported by Program in one line; the host's
        // own report of it would add a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        logging?.Invoke(builder.Logging);

        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        });

        var settings = builder.Configuration.GetSection("Leaderboard").Get<ServerSettings>() ?? new ServerSettings();
        var adminKey = new AdminKey(Environment.GetEnvironmentVariable(AdminKey.EnvironmentVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : settings.AdminKey);
        var sessionKeys = SessionKeys.From(FromEnvironment(SessionKeys.EnvironmentVariable) ?? settings.SessionKey,
            FromEnvironment(SessionKeys.PreviousEnvironmentVariable) ?? settings.SessionPreviousKey);
        var (leaderboardStore, sessionStore, where, durability) = OpenStore(settings);
        var service = new LeaderboardService(leaderboardStore, settings.Leaderboards.Select(l => l.ToDefinition()));

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(new WriteGuard());
        builder.Services.AddSingleton<OutageLog>();
        builder.Services.AddSingleton(adminKey);
        builder.Services.AddSingleton(service);
        builder.Services.AddSingleton(sessionStore);
        builder.Services.AddSingleton(new Sessions(sessionKeys, time ?? TimeProvider.System, TimeSpan.FromMinutes(Math.Max(1, settings.SessionMinutes))));
        if (leaderboardStore is IDisposable disposable) builder.Services.AddSingleton(new StoreOwner(disposable));
        RunVerification.AddServices(builder.Services, leaderboardStore, settings, time ?? TimeProvider.System);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (context, ct) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString();
                await Problems.Of(StatusCodes.Status429TooManyRequests, Problems.TooManyRequests).ExecuteAsync(context.HttpContext);
            };
            limits.AddPolicy(Api.SessionsLimit, context => PerAddress(context, settings.SessionsPerMinute));
            limits.AddPolicy(Api.ScoresLimit, context => PerAddress(context, settings.ScoresPerMinute));
            limits.AddPolicy(OperatorEndpoints.AdminLimit, context => PerAddress(context, settings.AdminPerMinute));
        });

        builder.Services.AddOpenApi(options => options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info.Title = "Ringlet leaderboard service";
            document.Info.Version = ServiceVersion.Text;
            document.Info.Description = "Leaderboards shared by Ringlet players. Every error is RFC 9457 problem details.";
            return Task.CompletedTask;
        }));
        if (settings.KnownProxies.Count > 0) builder.Services.Configure<ForwardedHeadersOptions>(options => TrustOnly(options, settings.KnownProxies));

        var app = builder.Build();
        try
        {
            durability?.CheckAtStart(app.Logger, app.Lifetime.ApplicationStopping);
        }
        catch
        {
            (leaderboardStore as IDisposable)?.Dispose();
            throw;
        }
        if (durability != null) app.Services.GetRequiredService<WriteGuard>().Add(() => durability.Refusal);
        app.Logger.LogInformation("Leaderboard store: {Store}", where);
        app.Logger.LogInformation("Leaderboards: {Leaderboards}", string.Join(", ", service.Leaderboards.Select(l => $"{l.Key} ({l.Keeping.ToString().ToLowerInvariant()}{(l.OperatorsOnly ? ", operators only" : "")})")));
        app.Logger.LogInformation("Operator writes: {State}", adminKey.IsSet ? "enabled (admin key set)" : $"disabled (set {AdminKey.EnvironmentVariable} to enable them)");
        app.Logger.LogInformation("Scores without a re-played run: {State}", settings.AcceptUnverified ? "accepted (--accept-unverified)" : "refused");
        if (sessionKeys.IsProcessLocal)
            app.Logger.LogWarning("Session tokens are signed with a random key of this process: set {Variable} to one shared secret on every server, or sessions from one server are refused by the others and by this one after a restart", SessionKeys.EnvironmentVariable);
        app.Lifetime.ApplicationStopped.Register(() => app.Services.GetService<StoreOwner>()?.Resource.Dispose());

        if (settings.KnownProxies.Count > 0)
        {
            app.UseForwardedHeaders();
            app.Logger.LogInformation("Forwarded headers: believed from {Proxies} only", string.Join(", ", settings.KnownProxies));
        }
        if (settings.RequestLog) app.UseMiddleware<RequestLog>();
        Api.Map(app);
        app.MapOpenApi();
        return app;
    }

    private static string? FromEnvironment(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : null;

    private static (ILeaderboardStore, ISessionStore, string, RedisDurability?) OpenStore(ServerSettings settings)
    {
        switch (settings.Store.Trim().ToLowerInvariant())
        {
            case "sqlite":
                string folder = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? ServerSettings.DefaultDataDir() : settings.DataDir);
                var sqlite = new SqliteLeaderboardStore(folder);
                return (sqlite, sqlite, $"sqlite at {sqlite.FilePath}", null);
            case "redis":
                if (string.IsNullOrWhiteSpace(settings.Redis))
                    throw new StartupException("the redis store needs an address: --redis HOST:PORT (or Leaderboard:Redis in the settings)");
                string where = RedactedRedis(settings.Redis);
                var redis = new RedisLeaderboardStore(settings.Redis, settings.RedisPrefix, Math.Max(100, settings.RedisTimeoutMs));
                var durability = new RedisDurability(redis.Connection, settings.AllowVolatileRedis, where);
                return (redis, redis, $"redis at {where}, key prefix \"{settings.RedisPrefix}\"", durability);
            case "memory":
                var memory = new InMemoryLeaderboardStore();
                return (memory, memory, "memory (nothing is kept after the server stops)", null);
            default:
                throw new StartupException($"unknown store \"{settings.Store}\": use sqlite, redis or memory");
        }
    }

    private static void TrustOnly(ForwardedHeadersOptions options, IEnumerable<string> proxies)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // Only the named proxies: not the loopback defaults, and only the hop that proxy added.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string proxy in proxies) options.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
        options.ForwardLimit = 1;
    }

    /// <summary>The Redis address for the log, without a password that its options may carry.</summary>
    private static string RedactedRedis(string configuration) =>
        string.Join(",", configuration.Split(',').Where(part => !part.TrimStart().StartsWith("password", StringComparison.OrdinalIgnoreCase)));

    private static RateLimitPartition<string> PerAddress(HttpContext context, int perMinute)
    {
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (perMinute <= 0) return RateLimitPartition.GetNoLimiter(address);
        return RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }

    private sealed record StoreOwner(IDisposable Resource);
}
