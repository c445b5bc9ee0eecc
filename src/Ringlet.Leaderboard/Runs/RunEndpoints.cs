using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Verified runs: the recording behind a best.</summary>
public static class RunEndpoints
{
    public const string RecordingType = "application/octet-stream";

    public static void MapRunEndpoints(this WebApplication app)
    {
        app.MapGet("/v1/leaderboards/{key}/members/{member}/run", GetBestRun);
    }

    public static string UnverifiedRefused(string key) =>
        $"this server keeps only scores it has re-played: send the run to POST /v1/leaderboards/{key}/runs";

    /// <summary>429 for a member over its submissions per minute, with the seconds until the next minute.</summary>
    public static Microsoft.AspNetCore.Http.HttpResults.ProblemHttpResult TooManyForMember(HttpContext http, TimeSpan wait)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Problems.Of(429, "Too many submissions for this member; try again in a minute.");
    }

    private static async Task<IResult> GetBestRun(string key, string member, LeaderboardService service, IPlayerStore players, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return Problems.Of(404, "no such leaderboard");
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        var run = await players.GetBestRunAsync(leaderboard.Key, member, ct);
        if (run == null) return Problems.Of(404, "this member has no verified run on this leaderboard");
        return Results.Bytes(run.Recording, RecordingType);
    }
}
