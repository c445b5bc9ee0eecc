using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>The operators' endpoints beyond the score write: removing an entry; their limit and audit.</summary>
public static class OperatorEndpoints
{
    public const string AdminLimit = "admin";

    /// <summary>An operator endpoint: limited per address and written to the audit log, whatever it answers.</summary>
    public static RouteHandlerBuilder AsOperatorWrite(this RouteHandlerBuilder endpoint) =>
        endpoint.AddEndpointFilter<AuditFilter>().RequireRateLimiting(AdminLimit);

    public static void MapOperatorEndpoints(this WebApplication app)
    {
        var admin = app.MapGroup("/v1/admin").WithTags("Operators").ProducesProblem(401).ProducesProblem(403).ProducesProblem(429).ProducesProblem(503);
        admin.MapDelete("/leaderboards/{key}/members/{member}", RemoveByOperator).AsOperatorWrite()
            .WithName("RemoveByOperator").WithSummary("Removes a member's entry and the recording behind it; needs the admin key").ProducesProblem(400).ProducesProblem(404);
        admin.MapDelete("/members/{member}/install", ReleaseInstall).AsOperatorWrite()
            .WithName("ReleaseInstall").WithSummary("Forgets which install owns a member, so its next session registers a new one; needs the admin key").ProducesProblem(400);
    }

    private static async Task<Results<Ok<ReleasedAnswer>, ProblemHttpResult>> ReleaseInstall(string member, HttpContext http, IPlayerStore players, AdminKey adminKey, CancellationToken ct)
    {
        if (Refusal(http, adminKey) is { } refused) return refused;
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        return TypedResults.Ok(new ReleasedAnswer(member, await players.UnbindInstallAsync(member, ct)));
    }

    private static ProblemHttpResult? Refusal(HttpContext http, AdminKey adminKey)
    {
        if (!adminKey.IsSet) return Problems.Of(403, $"operator writes are disabled on this server: no admin key is set ({AdminKey.EnvironmentVariable})");
        if (!adminKey.Matches(Api.BearerToken(http))) return Problems.Of(401, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\"");
        return null;
    }

    private static async Task<Results<Ok<RemovedAnswer>, ProblemHttpResult>> RemoveByOperator(string key, string member, HttpContext http, LeaderboardService service,
        IPlayerStore players, AdminKey adminKey, CancellationToken ct)
    {
        if (Refusal(http, adminKey) is { } refused) return refused;
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return Problems.Of(404, "no such leaderboard");
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        bool removed = await service.RemoveAsync(leaderboard.Key, member, ct);
        await players.RemoveBestRunAsync(leaderboard.Key, member, ct);
        return TypedResults.Ok(new RemovedAnswer(member, removed));
    }

    /// <summary>Writes the audit line of an operator request once it has its answer.</summary>
    private sealed class AuditFilter(AuditLog audit) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var http = context.HttpContext;
            string action = !HttpMethods.IsDelete(http.Request.Method) ? "set"
                : http.Request.Path.Value?.EndsWith("/install", StringComparison.Ordinal) == true ? "release-install" : "delete";
            string board = Clip(http.Request.RouteValues["key"] as string ?? "");
            string member = Clip(http.Request.RouteValues["member"] as string);
            object? result;
            try
            {
                result = await next(context);
            }
            catch
            {
                audit.Write(http, action, board, member, null, StatusCodes.Status500InternalServerError);
                throw;
            }
            var (status, score) = Describe(result);
            audit.Write(http, action, board, member, score, status);
            return result;
        }

        private static (int Status, int? Score) Describe(object? result)
        {
            while (result is INestedHttpResult nested) result = nested.Result;
            int status = result is IStatusCodeHttpResult { StatusCode: { } code } ? code : StatusCodes.Status200OK;
            int? score = result is IValueHttpResult { Value: SubmitAnswer answer } && status == 200 ? answer.Score : null;
            return (status, score);
        }

        // Route values come from the request: keep the line short whatever was sent.
        private static string Clip(string? value) =>
            value == null ? "" : value.Length <= LeaderboardRules.MaxMemberLength ? value : value[..LeaderboardRules.MaxMemberLength] + "…";
    }
}

public sealed record RemovedAnswer(string Member, bool Removed);
public sealed record ReleasedAnswer(string Member, bool Released);
