namespace Ringlet.Leaderboard;

/// <summary>
/// Reasons to refuse every write for a while (a store that would not keep it). Reads go on; a
/// write answers 503 with the reason.
/// </summary>
public sealed class WriteGuard
{
    private readonly List<Func<string?>> checks = new();

    public void Add(Func<string?> refusal) => checks.Add(refusal);

    public string? Refusal
    {
        get
        {
            foreach (var check in checks)
                if (check() is { } reason) return reason;
            return null;
        }
    }

    /// <summary>Answers 503 for a request that could write while a refusal holds.</summary>
    public static async Task RefuseWrites(HttpContext http, Func<Task> next)
    {
        if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method)
            && http.RequestServices.GetRequiredService<WriteGuard>().Refusal is { } reason)
        {
            await Problems.Of(StatusCodes.Status503ServiceUnavailable, reason).ExecuteAsync(http);
            return;
        }
        await next();
    }
}
