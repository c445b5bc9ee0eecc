/*
 * Maps the operator writes onto one route group, whose authorization, rate limit and score filter
 * its routes inherit. The audit middleware recognises such a route by its OperatorAction metadata
 * and attaches a note to the request before the handler runs. The three handlers here keep one
 * order: check the route values, record the write, then change a store. A refusal returned before
 * the record leaves the audit line to the middleware.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// <c>/v1/admin</c>: the operators' writes. Every one needs the admin key, is limited per address
/// and goes to the audit log, whatever it answers (<see cref="OperatorAudit"/>).
/// </summary>
public static class OperatorEndpoints
{
    public static void MapOperatorEndpoints(this IEndpointRouteBuilder routes)
    {
        var admin = routes.MapGroup("/v1/admin").WithTags("Operators").RequireAuthorization(Access.Operator).RequireRateLimiting(Limits.Admin)
            .AddEndpointFilter<OperatorAudit.ScoreNote>()
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(429).ProducesProblem(503);
        // The OperatorAction metadata is required: without it the middleware attaches no note, and
        // RecordBeforeApplying throws InvalidOperationException instead of recording.
        admin.MapPut("/leaderboards/{key}/members/{member}", SetByOperator).WithMetadata(new OperatorAction("set"))
            .WithName("SetByOperator").WithSummary("Sets a member's score exactly; needs the admin key")
            .Accepts<OperatorScore>("application/json").ProducesProblem(400).ProducesProblem(404).ProducesProblem(413);
        admin.MapDelete("/leaderboards/{key}/members/{member}", RemoveByOperator).WithMetadata(new OperatorAction("delete"))
            .WithName("RemoveByOperator").WithSummary("Removes a member's entry and the recording behind it; needs the admin key").ProducesProblem(400).ProducesProblem(404);
        admin.MapDelete("/members/{member}/install", ReleaseInstall).WithMetadata(new OperatorAction("release-install"))
            .WithName("ReleaseInstall").WithSummary("Forgets which install owns a member, so its next session registers a new one; needs the admin key").ProducesProblem(400);
        // Mapped on the group, not on routes, so these endpoints come under the same key, limit
        // and filter.
        admin.MapHeldRunEndpoints();
    }

    private static async Task<Results<Ok<SubmitAnswer>, ProblemHttpResult>> SetByOperator(string key, string member, OperatorScore body, HttpContext http, LeaderboardService service, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return BoardEndpoints.UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        // Must stay after the checks and before SetAsync. The line already says 200 with the
        // requested score, so a successful answer adds no second one; if SetAsync throws, the
        // middleware adds a line with 503 or 500.
        if (!OperatorAudit.RecordBeforeApplying(http, body.Score)) return OperatorAudit.Unavailable();
        var outcome = await service.SetAsync(leaderboard.Key, member, body.Score, ct);
        return TypedResults.Ok(new SubmitAnswer(member, outcome.Standing.Rank, outcome.Standing.Score, outcome.Updated));
    }

    private static async Task<Results<Ok<RemovedAnswer>, ProblemHttpResult>> RemoveByOperator(string key, string member, HttpContext http, LeaderboardService service,
        IPlayerStore players, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return BoardEndpoints.UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        if (!OperatorAudit.RecordBeforeApplying(http)) return OperatorAudit.Unavailable();
        bool removed = await service.RemoveAsync(leaderboard.Key, member, ct);
        // Runs even when there was no entry to remove, so repeating a request that failed between
        // the two calls still clears the recording. The answer's Removed reflects only the first
        // call.
        await players.RemoveBestRunAsync(leaderboard.Key, member, ct);
        return TypedResults.Ok(new RemovedAnswer(member, removed));
    }

    /// <summary>
    /// Deletes only the binding; scores and recordings stay. The route has no key, so its audit
    /// line carries an empty board.
    /// </summary>
    private static async Task<Results<Ok<ReleasedAnswer>, ProblemHttpResult>> ReleaseInstall(string member, HttpContext http, IPlayerStore players, CancellationToken ct)
    {
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        if (!OperatorAudit.RecordBeforeApplying(http)) return OperatorAudit.Unavailable();
        return TypedResults.Ok(new ReleasedAnswer(member, await players.UnbindInstallAsync(member, ct)));
    }
}

public sealed record RemovedAnswer(string Member, bool Removed);
public sealed record ReleasedAnswer(string Member, bool Released);
