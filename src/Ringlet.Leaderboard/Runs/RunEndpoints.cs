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

    internal static async Task<Results<Ok<RunAnswer>, Accepted<HeldAnswer>, ProblemHttpResult>> SubmitRun(string key, HttpContext http, LeaderboardService service,
        MemberLimits limits, ReplayPool pool, VerifiedRuns runs, LeaderboardMetrics metrics, ILoggerFactory logs, CancellationToken ct)
    {
        // One line per run, for operators and for the verified-runs tool: never a token or a secret.
        var log = logs.CreateLogger("Ringlet.Leaderboard.Runs");
        var (answer, reason) = await SubmitRunAsync(key, http, service, limits, pool, runs, metrics, log, ct);
        string board = service.TryGetLeaderboard(key, out var leaderboard) ? leaderboard.Key : "unknown";
        if (answer.Result is ProblemHttpResult problem)
        {
            metrics.Refused(board, reason);
            log.LogInformation("Run refused ({Status}): {Reason}", problem.StatusCode, problem.ProblemDetails.Detail);
        }
        else if (answer.Result is Accepted<HeldAnswer>) metrics.Held(board);
        else metrics.Verified(board);
        return answer;
    }

    /// <summary>
    /// In order of cost: the board and the member, the whole body (before anything else waits on it),
    /// what the bytes say (version, step, length, member), the ticket and the run's claims, the
    /// member's limit, a replay worker, the replay, and the write in one step with its claims. The
    /// answer, and for a refusal the reason the metrics count it under.
    /// </summary>
    private static async Task<(Results<Ok<RunAnswer>, Accepted<HeldAnswer>, ProblemHttpResult> Answer, string Reason)> SubmitRunAsync(string key, HttpContext http,
        LeaderboardService service, MemberLimits limits, ReplayPool pool, VerifiedRuns runs, LeaderboardMetrics metrics, ILogger log, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return (BoardEndpoints.UnknownLeaderboard(), "unknown_board");
        if (leaderboard.OperatorsOnly) return (Problems.Of(403, LeaderboardRules.OperatorsOnly(leaderboard.Key)), "operators_only");
        string member = http.User.BoundMember();

        var (bytes, unread) = await ReadRecordingAsync(http, ct);
        if (unread != null) return (unread, unread.StatusCode == 413 ? "too_large" : "body_not_received");
        var read = RunVerifier.Read(bytes!, runs.Rules);
        if (read.Verdict == RunVerdict.UnknownSimulation) return (UnknownSimulation(read.Reason), "unknown_simulation");
        if (!read.IsVerified) return (Problems.Of(422, read.Reason), read.Verdict switch { RunVerdict.TooLong => "too_long", RunVerdict.WrongStep => "wrong_step", _ => "unreadable" });
        var recording = read.Recording!;
        if (recording.Member != member) return (Problems.Of(403, InstallSessions.OtherMember), "other_member");

        var admission = await runs.AdmitAsync(leaderboard.Key, recording, recording.Ticket, bytes!, ct);
        if (admission.Refusal != RunRefusal.None) return (Refusal(admission.Refusal, admission.Message), ReasonOf(admission.Refusal));
        if (admission.Answer is { } known) return (Answer(member, known), "");
        if (await limits.TakeAsync(member, ct) is { } wait) return (TooManyForMember(http, wait), "member_limit");

        using var slot = pool.TryEnter();
        if (slot == null)
        {
            http.Response.Headers.RetryAfter = "1";
            return (Problems.Of(503, PoolFull), "pool_full");
        }
        var (check, took) = await slot.ReplayAsync(recording, ct);
        metrics.Replayed(leaderboard.Key, took);
        if (!check.IsVerified) return (Problems.Of(422, check.Reason), "not_reproduced");
        var submission = await runs.SubmitAsync(admission, check.Produced!.Value, check.Taps, bytes!, ct);
        if (submission.Refusal != RunRefusal.None) return (Refusal(submission.Refusal, submission.Message), ReasonOf(submission.Refusal));
        if (submission.Held)
            log.LogInformation("Run held for review: member {Member}, run score {RunScore}", member, submission.RunScore);
        else
            log.LogInformation("Run verified: member {Member}, run score {RunScore}, kept score {Score}, rank {Rank}",
                member, submission.RunScore, submission.Outcome.Standing.Score, submission.Outcome.Standing.Rank);
        return (Answer(member, submission), "");
    }

    private static ProblemHttpResult Refusal(RunRefusal refusal, string message) => Problems.Of(VerifiedRuns.StatusOf(refusal), message);

    /// <summary>The metrics' word for a refusal of the board's rules.</summary>
    private static string ReasonOf(RunRefusal refusal) => refusal switch
    {
        RunRefusal.AnotherMembersRun => "another_members_run",
        RunRefusal.DoubledAgain => "doubled_again",
        RunRefusal.NoTicket => "no_ticket",
        RunRefusal.TicketNotIssued => "ticket_not_issued",
        RunRefusal.TicketOtherSeed => "ticket_other_seed",
        RunRefusal.TicketExpired => "ticket_expired",
        RunRefusal.TicketUsed => "ticket_used",
        RunRefusal.TooFast => "too_fast",
        RunRefusal.RejectedOnReview => "rejected_on_review",
        _ => "refused",
    };

    private static Results<Ok<RunAnswer>, Accepted<HeldAnswer>, ProblemHttpResult> Answer(string member, RunSubmission submission)
    {
        if (submission.Held) return TypedResults.Accepted((string?)null, new HeldAnswer(member, submission.RunScore, HeldAnswer.Pending));
        var standing = submission.Outcome.Standing;
        return TypedResults.Ok(new RunAnswer(member, standing.Rank, standing.Score, submission.Outcome.Updated, submission.RunScore));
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

    /// <summary>
    /// The whole body, at most <see cref="RunCodec.MaxBytes"/>, read before the run waits on anything
    /// (Kestrel's minimum data rate ends one that trickles in); otherwise the answer: 413, 408 or 400.
    /// </summary>
    private static async Task<(byte[]? Bytes, ProblemHttpResult? Problem)> ReadRecordingAsync(HttpContext http, CancellationToken ct)
    {
        var tooLarge = Problems.Of(413, $"a recording is at most {RunCodec.MaxBytes} bytes");
        if (http.Request.ContentLength > RunCodec.MaxBytes) return (null, tooLarge);
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = RunCodec.MaxBytes;
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > RunCodec.MaxBytes) return (null, tooLarge);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, tooLarge);
        }
        catch (Exception e) when (Problems.IsClientFault(e, http))
        {
            Problems.LogClientFault(http, e);
            return (null, e is BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout }
                ? Problems.Of(408, Problems.TooSlowMessage)
                : Problems.Of(400, Problems.CutOffMessage));
        }
        return (buffer.ToArray(), null);
    }
}

/// <summary>A verified run's answer: the member's standing after it, and the score the replay produced.</summary>
public sealed record RunAnswer(string Member, int Rank, int Score, bool Updated, int RunScore);

/// <summary>A run held for review: acknowledged (the game need not send it again), not ranked until an operator approves it.</summary>
public sealed record HeldAnswer(string Member, int RunScore, string Review)
{
    public const string Pending = "pending";
}
