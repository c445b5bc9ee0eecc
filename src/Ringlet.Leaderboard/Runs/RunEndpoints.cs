using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.WebUtilities;
using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard;

/// <summary>
/// Verified runs: a recording in, the score its replay produced on the board; the recording behind a
/// best out. Mapped with the rest of the board in <see cref="BoardEndpoints"/>.
/// </summary>
public static class RunEndpoints
{
    public const string RecordingType = "application/octet-stream";
    public const string PoolFull = "every replay worker is busy; send the run again in a moment";

    public static string UnverifiedRefused(string key) =>
        $"this server keeps only scores it has re-played: send the run to POST /v1/leaderboards/{key}/runs";

    /// <summary>429 for a member over its submissions per minute, with the seconds until the next minute.</summary>
    public static ProblemHttpResult TooManyForMember(HttpContext http, TimeSpan wait)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Problems.Of(429, "Too many submissions for this member; try again in a minute.");
    }

    internal static async Task<Results<Ok<RunAnswer>, ProblemHttpResult>> SubmitRun(string key, HttpContext http, LeaderboardService service,
        MemberLimits limits, ReplayPool pool, VerifiedRuns runs, ServerSettings settings, LeaderboardMetrics metrics, ILoggerFactory logs, CancellationToken ct)
    {
        // One line per run, for operators and for the verified-runs tool: never a token or a secret.
        var log = logs.CreateLogger("Ringlet.Leaderboard.Runs");
        var (answer, reason) = await SubmitRunAsync(key, http, service, limits, pool, runs, settings.MaxRunSteps, metrics, log, ct);
        string board = service.TryGetLeaderboard(key, out var leaderboard) ? leaderboard.Key : "unknown";
        if (answer.Result is ProblemHttpResult problem)
        {
            metrics.Refused(board, reason);
            log.LogInformation("Run refused ({Status}): {Reason}", problem.StatusCode, problem.ProblemDetails.Detail);
        }
        else metrics.Verified(board);
        return answer;
    }

    /// <summary>The answer, and for a refusal the reason the metrics count it under.</summary>
    private static async Task<(Results<Ok<RunAnswer>, ProblemHttpResult> Answer, string Reason)> SubmitRunAsync(string key, HttpContext http,
        LeaderboardService service, MemberLimits limits, ReplayPool pool, VerifiedRuns runs, int maxSteps, LeaderboardMetrics metrics, ILogger log, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return (BoardEndpoints.UnknownLeaderboard(), "unknown_board");
        if (leaderboard.OperatorsOnly) return (Problems.Of(403, LeaderboardRules.OperatorsOnly(leaderboard.Key)), "operators_only");
        string member = http.User.BoundMember();

        using var ticket = pool.TryEnter();
        if (ticket == null)
        {
            http.Response.Headers.RetryAfter = "1";
            return (Problems.Of(503, PoolFull), "pool_full");
        }
        var bytes = await ReadRecordingAsync(http, ct);
        if (bytes == null) return (Problems.Of(413, $"a recording is at most {RunCodec.MaxBytes} bytes"), "too_large");

        var read = RunVerifier.Read(bytes, maxSteps);
        if (read.Verdict == RunVerdict.UnknownSimulation) return (UnknownSimulation(read.Reason), "unknown_simulation");
        if (!read.IsVerified) return (Problems.Of(422, read.Reason), read.Verdict == RunVerdict.TooLong ? "too_long" : "unreadable");
        var recording = read.Recording!;
        if (recording.Member != member) return (Problems.Of(403, InstallSessions.OtherMember), "other_member");
        if (await limits.TakeAsync(member, ct) is { } wait) return (TooManyForMember(http, wait), "member_limit");

        var (check, took) = await ticket.ReplayAsync(recording, ct);
        metrics.Replayed(leaderboard.Key, took);
        if (!check.IsVerified) return (Problems.Of(422, check.Reason), "not_reproduced");
        var submission = await runs.SubmitAsync(leaderboard.Key, recording, check.Produced!.Value, bytes, ct);
        if (submission.Refusal == RunRefusal.None)
            log.LogInformation("Run verified: member {Member}, run score {RunScore}, kept score {Score}, rank {Rank}",
                member, check.Produced.Value.Score, submission.Outcome.Standing.Score, submission.Outcome.Standing.Rank);
        return submission.Refusal switch
        {
            RunRefusal.AnotherMembersRun => (Problems.Of(403, VerifiedRuns.AnotherMembersRunMessage), "another_members_run"),
            RunRefusal.DoubledAgain => (Problems.Of(422, VerifiedRuns.DoubledAgainMessage), "doubled_again"),
            _ => (TypedResults.Ok(new RunAnswer(member, submission.Outcome.Standing.Rank, submission.Outcome.Standing.Score, submission.Outcome.Updated, check.Produced.Value.Score)), ""),
        };
    }

    internal static async Task<Results<FileContentHttpResult, ProblemHttpResult>> GetBestRun(string key, string member, LeaderboardService service, IPlayerStore players, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return BoardEndpoints.UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        var run = await players.GetBestRunAsync(leaderboard.Key, member, ct);
        if (run == null) return Problems.Of(404, "this member has no verified run on this leaderboard");
        return TypedResults.File(run.Recording, RecordingType);
    }

    /// <summary>409 naming the simulation versions this service plays, so a client knows whether to update.</summary>
    private static ProblemHttpResult UnknownSimulation(string reason) =>
        TypedResults.Problem(detail: reason, statusCode: 409, title: ReasonPhrases.GetReasonPhrase(409),
            extensions: new Dictionary<string, object?> { ["error"] = reason, ["versions"] = RunVerifier.SimulationVersions.ToArray() });

    /// <summary>The body, at most <see cref="RunCodec.MaxBytes"/>; null when it is longer.</summary>
    private static async Task<byte[]?> ReadRecordingAsync(HttpContext http, CancellationToken ct)
    {
        if (http.Request.ContentLength > RunCodec.MaxBytes) return null;
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = RunCodec.MaxBytes;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > RunCodec.MaxBytes) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }
}

/// <summary>A verified run's answer: the member's standing after it, and the score the replay produced.</summary>
public sealed record RunAnswer(string Member, int Rank, int Score, bool Updated, int RunScore);
