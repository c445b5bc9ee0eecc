/*
 * Lets operators list held runs, fetch a recording, and approve or reject a run. The handlers
 * check the board and the input first, then work through VerifiedRuns, which does the reading and
 * changing. The two writes share a strict order: read the held run, record the request in the
 * audit log with the run's score, and only then apply the decision. If the record cannot be made,
 * nothing is applied.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// <c>/v1/admin/leaderboards/{key}/held</c>: the runs held for review, with why, and the operators'
/// yes (the run goes on the board) or no (it is forgotten). Both are in the audit log.
/// </summary>
public static class HeldRunEndpoints
{
    public const string NoneHeld = "this member has no run held for review on this leaderboard";

    /// <summary>
    /// Adds routes relative to the group it is given and sets no authorization itself, so the
    /// caller's group must bring the prefix and the admin key policy.
    /// </summary>
    public static void MapHeldRunEndpoints(this RouteGroupBuilder admin)
    {
        const string Held = "/leaderboards/{key}/held";
        admin.MapGet(Held, ListHeld).ProducesProblem(400).ProducesProblem(404)
            .WithName("ListHeldRuns").WithSummary("The runs held for review, highest score first, with the reasons; needs the admin key");
        // Declared as a byte array for the OpenAPI document, where LeaderboardOpenApi rewrites the
        // schema to raw binary.
        admin.MapGet(Held + "/{member}/run", GetHeldRun).ProducesProblem(400).ProducesProblem(404)
            .WithName("GetHeldRun").WithSummary("The recording of a held run, to watch it; needs the admin key")
            .Produces<byte[]>(200, RunEndpoints.RecordingType);
        // The writes carry an OperatorAction naming the action, and the reads carry none. A new
        // write needs this metadata and its own call to RecordBeforeApplying.
        admin.MapPost(Held + "/{member}/approve", Approve).WithMetadata(new OperatorAction("approve")).ProducesProblem(400).ProducesProblem(404)
            .WithName("ApproveHeldRun").WithSummary("Puts a held run on the board; needs the admin key");
        admin.MapPost(Held + "/{member}/reject", Reject).WithMetadata(new OperatorAction("reject")).ProducesProblem(400).ProducesProblem(404)
            .WithName("RejectHeldRun").WithSummary("Turns a held run down: it is forgotten and never ranked; needs the admin key");
    }

    private static async Task<Results<Ok<HeldListAnswer>, ProblemHttpResult>> ListHeld(string key, HttpContext http, LeaderboardService service, VerifiedRuns runs, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return BoardEndpoints.UnknownLeaderboard();
        // Stands when the query has no count, so a bare request asks for the longest list allowed.
        int count = LeaderboardRules.MaxListCount;
        var given = http.Request.Query["count"];
        // Accepts one count made of digits alone. "count=5" passes if the rules allow 5, while
        // "count=", "count=+5", "count=-1" and "count=5&count=6" are answered with 400 rather than
        // falling back to the default.
        if (given.Count > 0 && (given.Count > 1 || !int.TryParse(given[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || !LeaderboardRules.IsValidListCount(count)))
            return Problems.Of(400, Api.CountRule);
        var list = await runs.ListHeldAsync(leaderboard.Key, count, ct);
        return TypedResults.Ok(new HeldListAnswer(list.Select(r => new HeldRunAnswer(r.Member, r.Score, r.HeldAt, r.Reasons)).ToList()));
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> GetHeldRun(string key, string member, LeaderboardService service, VerifiedRuns runs, CancellationToken ct)
    {
        if (Check(key, member, service) is { } refused) return refused;
        var run = await runs.GetHeldAsync(key, member, ct);
        return run == null ? Problems.Of(404, NoneHeld) : TypedResults.File(run.Recording, RunEndpoints.RecordingType);
    }

    private static async Task<Results<Ok<SubmitAnswer>, ProblemHttpResult>> Approve(string key, string member, HttpContext http, LeaderboardService service, VerifiedRuns runs, CancellationToken ct)
    {
        if (Check(key, member, service) is { } refused) return refused;
        // Read before anything changes, for two reasons: a member with nothing held gets a 404,
        // and the audit entry needs the run's score.
        var run = await runs.GetHeldAsync(key, member, ct);
        if (run == null) return Problems.Of(404, NoneHeld);
        // Must stay ahead of ApproveAsync: once the run is on the board, a failed record could no
        // longer stop it.
        if (!OperatorAudit.RecordBeforeApplying(http, run.Score)) return OperatorAudit.Unavailable();
        // The run can be gone since it was read above, for instance when another operator has just
        // decided on it. Null then gives the same 404, though the audit log already has the entry.
        if (await runs.ApproveAsync(key, member, ct) is not { } approved) return Problems.Of(404, NoneHeld);
        var standing = approved.Outcome.Standing;
        // Rank and score come from the standing the approval returned, not from the run read
        // earlier.
        return TypedResults.Ok(new SubmitAnswer(member, standing.Rank, standing.Score, approved.Outcome.Updated));
    }

    private static async Task<Results<Ok<RejectedAnswer>, ProblemHttpResult>> Reject(string key, string member, HttpContext http, LeaderboardService service, VerifiedRuns runs, CancellationToken ct)
    {
        if (Check(key, member, service) is { } refused) return refused;
        var run = await runs.GetHeldAsync(key, member, ct);
        if (run == null) return Problems.Of(404, NoneHeld);
        // Same order as in Approve: without a record the run stays held.
        if (!OperatorAudit.RecordBeforeApplying(http, run.Score)) return OperatorAudit.Unavailable();
        var rejected = await runs.RejectAsync(key, member, ct);
        // Answers with the score of the run that was actually removed; null means it went between
        // the read and this call.
        return rejected == null ? Problems.Of(404, NoneHeld) : TypedResults.Ok(new RejectedAnswer(member, rejected.Score, true));
    }

    /// <summary>
    /// Returns the refusal to send, or null to go on. The board is tested first, so a request wrong
    /// in both gets the unknown-board answer.
    /// </summary>
    private static ProblemHttpResult? Check(string key, string member, LeaderboardService service)
    {
        if (!service.TryGetLeaderboard(key, out _)) return BoardEndpoints.UnknownLeaderboard();
        return LeaderboardRules.IsValidMember(member) ? null : Problems.Of(400, Api.MemberRule);
    }
}

/// <summary>
/// Leaves the recording out, which keeps the list small; GetHeldRun fetches it for one member.
/// </summary>
public sealed record HeldRunAnswer(string Member, int Score, DateTimeOffset HeldAt, IReadOnlyList<string> Reasons);
public sealed record HeldListAnswer(IReadOnlyList<HeldRunAnswer> Held);
/// <summary>
/// Rejected is true whenever this is sent, because a run that was not there is answered with a 404
/// instead of false.
/// </summary>
public sealed record RejectedAnswer(string Member, int Score, bool Rejected);
