using Microsoft.Extensions.Options;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Builds the leaderboard web application from its command line and settings: one call per concern.</summary>
public static class LeaderboardServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const int MaxBodyBytes = 4096;

    /// <summary>
    /// The application, not yet started. <paramref name="time"/> replaces the clock that sessions,
    /// limits and the audit read (tests move it forward); <paramref name="logging"/> adds to the log's
    /// set-up (tests read the log). A bad command line or setting throws before anything listens.
    /// </summary>
    public static WebApplication Build(string[] args, TimeProvider? time = null, Action<ILoggingBuilder>? logging = null)
    {
        var builder = CreateBuilder(args, logging);
        builder.Services
            .AddSingleton(time ?? TimeProvider.System)
            .AddLeaderboardSettings()
            .AddLeaderboardStores()
            .AddSessionsAndAuthentication()
            .AddLeaderboardLimits()
            .AddConnectionLimits()
            .AddReplay()
            .AddLeaderboardHealth()
            .AddLeaderboardMetrics()
            .AddLeaderboardOpenApi();

        var app = builder.Build();
        app.OpenAtStart();
        app.UseKnownProxies();
        RequestLog.Use(app);
        app.UseLeaderboardProblems();
        app.UseLeaderboardAccess();
        app.MapLeaderboardRoutes();
        return app;
    }

    /// <summary>The host from the command line: the settings file, the listening address, the body limit, the log.</summary>
    private static WebApplicationBuilder CreateBuilder(string[] args, Action<ILoggingBuilder>? logging)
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
        // Each refused token would otherwise be an information line of its own; the answer says it.
        builder.Logging.AddFilter(typeof(SessionTokenHandler).FullName, LogLevel.Warning);
        builder.Logging.AddFilter(typeof(AdminKeyHandler).FullName, LogLevel.Warning);
        // A probe polls readiness every few seconds: an outage is logged once by the requests that meet it (OutageLog), not per poll.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        SafeConsoleFormatter.Use(builder.Logging, builder.Configuration);
        logging?.Invoke(builder.Logging);

        if (!ListensWhereConfigured(builder.Configuration)) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        return builder;
    }

    /// <summary>
    /// Whether ASP.NET Core's own settings name where to listen (<c>--urls</c>, <c>ASPNETCORE_URLS</c>,
    /// <c>ASPNETCORE_HTTP_PORTS</c> or <c>_HTTPS_PORTS</c> as container images set them, or
    /// <c>Kestrel:Endpoints</c>); without any, the server listens on the loopback only.
    /// </summary>
    public static bool ListensWhereConfigured(IConfiguration configuration) =>
        !string.IsNullOrWhiteSpace(configuration["urls"]) || !string.IsNullOrWhiteSpace(configuration["http_ports"])
        || !string.IsNullOrWhiteSpace(configuration["https_ports"]) || configuration.GetSection("Kestrel:Endpoints").Exists();

    /// <summary>The "Leaderboard" settings, bound once and checked when the server starts.</summary>
    public static IServiceCollection AddLeaderboardSettings(this IServiceCollection services)
    {
        services.AddOptions<ServerSettings>().BindConfiguration(ServerSettings.Section).ValidateOnStart();
        services.AddSingleton<IValidateOptions<ServerSettings>, ServerSettingsCheck>();
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<ServerSettings>>().Value);
        return services;
    }

    /// <summary>
    /// Checks the settings and opens the keys, the stores and the audit log now, before anything
    /// listens, so that a bad one stops the start; then says in the log what this server serves.
    /// </summary>
    private static void OpenAtStart(this WebApplication app)
    {
        var services = app.Services;
        var settings = services.GetRequiredService<ServerSettings>();
        var adminKey = services.GetRequiredService<AdminKey>();
        var sessionKeys = services.GetRequiredService<SessionKeys>();
        var stores = services.GetRequiredService<StoreSet>();
        stores.Durability?.CheckAtStart(app.Logger, app.Lifetime.ApplicationStopping);
        services.GetRequiredService<AuditLog>();
        var service = services.GetRequiredService<LeaderboardService>();

        app.Logger.LogInformation("Leaderboard store: {Store}", stores.Description);
        app.Logger.LogInformation("Leaderboards: {Leaderboards}", string.Join(", ", service.Leaderboards.Select(l => $"{l.Key} ({l.Keeping.ToString().ToLowerInvariant()}{(l.OperatorsOnly ? ", operators only" : "")})")));
        app.Logger.LogInformation("Operator writes: {State}", adminKey.IsSet ? "enabled (admin key set)" : $"disabled (set {AdminKey.EnvironmentVariable} to enable them)");
        app.Logger.LogInformation("Scores without a re-played run: {State}", settings.AcceptUnverified ? "accepted (--accept-unverified)" : "refused");
        if (sessionKeys.IsProcessLocal)
            app.Logger.LogWarning("Session tokens are signed with a random key of this process: set {Variable} to one shared secret on every server, or sessions from one server are refused by the others and by this one after a restart", SessionKeys.EnvironmentVariable);
    }

    /// <summary>Before an endpoint: writes refused while the store would not keep them, the limits, the audit, then who is calling.</summary>
    private static void UseLeaderboardAccess(this WebApplication app)
    {
        app.Use(WriteGuard.RefuseWrites);
        app.UseRateLimiter();
        app.UseMiddleware<OperatorAudit>();
        app.UseAuthentication();
        app.UseAuthorization();
    }
}
