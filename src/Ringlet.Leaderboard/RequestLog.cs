using System.Diagnostics;

namespace Ringlet.Leaderboard;

/// <summary>
/// <c>--request-log</c>: one information line per request, after it is answered: method, path,
/// status, milliseconds and the client's address (the player's, behind a known proxy). Neither
/// headers nor bodies are logged, so no token or key reaches the log.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    /// <summary>Outermost, so each line has the status the client got.</summary>
    public static void Use(WebApplication app)
    {
        if (app.Services.GetRequiredService<ServerSettings>().RequestLog) app.UseMiddleware<RequestLog>();
    }

    private readonly ILogger log = loggers.CreateLogger("Ringlet.Leaderboard.Requests");

    public async Task InvokeAsync(HttpContext http)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            log.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms {Client}", http.Request.Method, http.Request.Path.Value,
                http.RequestAborted.IsCancellationRequested ? 499 : http.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds, http.Connection.RemoteIpAddress);
        }
    }
}
