/*
 * Maps the routes under one board's key and answers those for bare scores, standings and the top
 * list; runs and tickets go to RunEndpoints and TicketEndpoints. Each handler here first looks the
 * key up in LeaderboardService, answers 404 if it is unknown, and from then on uses the key of the
 * board it found. Refusals are returned as problem results, while a store's exception passes
 * through the handlers uncaught.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary><c>/v1/leaderboards/{key}</c>: a board's lines, a member's standing, and what players send to it (runs, bare scores).</summary>
public static class BoardEndpoints
{
    public static void MapBoardEndpoints(this IEndpointRouteBuilder routes)
    {
        // ProducesProblem only describes answers for the API document; the 404 itself comes from
        // the handlers' own look-up.
        var board = routes.MapGroup("/v1/leaderboards/{key}").ProducesProblem(404).ProducesProblem(503);

        board.MapPost("/runs", RunEndpoints.SubmitRun).WithTags("Runs").RequireAuthorization(Access.Member).RequireRateLimiting(Limits.Scores)
            .WithName("SubmitRun").WithSummary("Submits a run's recording; the service plays it again and keeps the score the replay produced")
            .Accepts<byte[]>(RunEndpoints.RecordingType).Produces<HeldAnswer>(202).ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(408).ProducesProblem(409)
            .ProducesProblem(413).ProducesProblem(422).ProducesProblem(429);
        board.MapPost("/tickets", TicketEndpoints.IssueTickets).WithTags("Runs").RequireAuthorization(Access.Member).RequireRateLimiting(Limits.Scores)
            .WithName("IssueTickets").WithSummary("Tickets for ranked runs of the session's member: a seed each, signed, single use")
            .Accepts<TicketRequest>("application/json").ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(413).ProducesProblem(429);
        board.MapGet("/members/{member}/run", RunEndpoints.GetBestRun).WithTags("Runs")
            .WithName("GetBestRun").WithSummary("The recording of the verified run behind a member's best")
            .Produces<byte[]>(200, RunEndpoints.RecordingType).ProducesProblem(400);

        // Asks for a session only, where runs and tickets ask for a member: whether this session
        // may write the member named in the body is decided in SubmitScore.
        board.MapPost("/scores", SubmitScore).WithTags("Leaderboards").RequireAuthorization(Access.Session).RequireRateLimiting(Limits.Scores)
            .WithName("SubmitScore").WithSummary("Submits a member's score; the answer is the member's standing after it")
            .Accepts<ScoreSubmission>("application/json").ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(413).ProducesProblem(429);
        board.MapGet("/members/{member}", GetMember).WithTags("Leaderboards")
            .WithName("GetMember").WithSummary("A member's rank and score (rank 0 and score 0 without an entry)").ProducesProblem(400);
        board.MapGet("/top", GetTop).WithTags("Leaderboards")
            .WithName("GetTop").WithSummary("The first lines of a leaderboard, at most 100").ProducesProblem(400);
    }

    public static ProblemHttpResult UnknownLeaderboard() => Problems.Of(404, LeaderboardRules.UnknownLeaderboard);

    /// <summary>
    /// The refusals run from the board to the server's setting, the caller and the member's limit,
    /// and the store is written only after all of them pass.
    /// </summary>
    private static async Task<Results<Ok<SubmitAnswer>, ProblemHttpResult>> SubmitScore(string key, ScoreSubmission body, HttpContext http,
        LeaderboardService service, ServerSettings settings, MemberLimits limits, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        // Comes before the setting's check, so an operators-only board gives this reason whether
        // or not unverified scores are accepted.
        if (leaderboard.OperatorsOnly) return Problems.Of(403, LeaderboardRules.OperatorsOnly(leaderboard.Key));
        if (!settings.AcceptUnverified) return Problems.Of(403, RunEndpoints.UnverifiedRefused(leaderboard.Key));
        // Has to precede the limit: otherwise a session could use up the allowance of a member it
        // may not write. Null means the write is allowed.
        if (InstallSessions.RefuseWrite(http.User.Subject(), body.Member) is { } refused) return refused;
        // Null means there is room; a value is the wait that the refusal passes on to the client.
        if (await limits.TakeAsync(body.Member, ct) is { } wait) return RunEndpoints.TooManyForMember(http, wait);
        var outcome = await service.SubmitAsync(leaderboard.Key, body.Member, body.Score, ct);
        // The score answered is the one standing on the board, which differs from the one sent
        // when an earlier score was kept.
        return TypedResults.Ok(new SubmitAnswer(body.Member, outcome.Standing.Rank, outcome.Standing.Score, outcome.Updated));
    }

    /// <summary>The member's public standing, and the run of theirs that waits for review, if any.</summary>
    private static async Task<Results<Ok<MemberAnswer>, ProblemHttpResult>> GetMember(string key, string member, LeaderboardService service, VerifiedRuns runs, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        // Both reads are started before either is awaited, so the answer takes about as long as
        // the slower one, not the sum.
        var standing = service.GetMemberAsync(leaderboard.Key, member, ct).AsTask();
        var held = runs.GetHeldScoreAsync(leaderboard.Key, member, ct).AsTask();
        var (s, pending) = (await standing, await held);
        // The pattern tests for null, not zero, so a held score of 0 is still shown as pending;
        // without a held run the JSON has no pending property.
        return TypedResults.Ok(new MemberAnswer(s.Member, s.Rank, s.Score, pending is { } score ? new PendingAnswer(score, HeldAnswer.Pending) : null));
    }

    private static async Task<Results<Ok<TopAnswer>, ProblemHttpResult>> GetTop(string key, HttpContext http, LeaderboardService service, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        int count = LeaderboardRules.MaxListCount;
        var countValues = http.Request.Query["count"];
        // Without a count the longest list allowed is returned. A count that is present must be
        // valid: "?count=", "?count=+5" and "?count=5&count=6" all answer 400 instead of falling
        // back to the default.
        if (countValues.Count > 0)
        {
            if (countValues.Count > 1 || !int.TryParse(countValues[0], NumberStyles.None, CultureInfo.InvariantCulture, out count)
                || !LeaderboardRules.IsValidListCount(count))
                return Problems.Of(400, Api.CountRule);
        }
        var lines = await service.GetTopAsync(leaderboard.Key, count, ct);
        // Keeps the service's order and ranks as they are; a board without lines gives an empty
        // list, not a 404.
        var entries = new StandingAnswer[lines.Count];
        for (int i = 0; i < lines.Count; i++) entries[i] = new StandingAnswer(lines[i].Member, lines[i].Rank, lines[i].Score);
        return TypedResults.Ok(new TopAnswer(entries));
    }
}
