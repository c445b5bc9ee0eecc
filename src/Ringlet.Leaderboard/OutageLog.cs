using System.Diagnostics;

namespace Ringlet.Leaderboard;

/// <summary>
/// One warning when the store starts failing, then at most one every ten seconds with the count
/// since the last, so an outage under load does not flood the log with a line per request.
/// </summary>
public sealed class OutageLog(ILoggerFactory loggers)
{
    private static readonly long Interval = Stopwatch.Frequency * 10;

    private readonly ILogger log = loggers.CreateLogger("Ringlet.Leaderboard.Requests");
    private readonly object gate = new();
    private long lastLine = long.MinValue;
    private int quiet;

    public void StoreFailed(HttpContext http, Exception failure)
    {
        int more;
        lock (gate)
        {
            long now = Stopwatch.GetTimestamp();
            if (lastLine != long.MinValue && now - lastLine < Interval)
            {
                quiet++;
                return;
            }
            (more, quiet, lastLine) = (quiet, 0, now);
        }
        log.LogWarning("{Method} {Path}: answered 503, the store failed: {Reason}{More}", http.Request.Method, http.Request.Path,
            Short(failure), more > 0 ? $" (and {more} more since the last line)" : "");
    }

    /// <summary>The first clause of the store's message: its client's full diagnostics run to a kilobyte.</summary>
    private static string Short(Exception e)
    {
        string text = e.Message.ReplaceLineEndings(" ");
        int end = text.IndexOfAny(new[] { ';', '(' });
        if (end > 0) text = text[..end];
        return (text.Length > 160 ? text[..160] : text).Trim();
    }
}
