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
        app.MapDelete("/v1/admin/leaderboards/{key}/members/{member}", RemoveByOperator).AsOperatorWrite();
    }

    private static async Task<IResult> RemoveByOperator(string key, string member, HttpContext http, LeaderboardService service,
        IPlayerStore players, AdminKey adminKey, CancellationToken ct)
    {
        if (!adminKey.IsSet) return Problems.Of(403, $"operator writes are disabled on this server: no admin key is set ({AdminKey.EnvironmentVariable})");
        if (!adminKey.Matches(Api.BearerToken(http))) return Problems.Of(401, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\"");
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return Problems.Of(404, "no such leaderboard");
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, Api.MemberRule);
        bool removed = await service.RemoveAsync(leaderboard.Key, member, ct);
        await players.RemoveBestRunAsync(leaderboard.Key, member, ct);
        return Results.Json(new RemovedAnswer(member, removed));
    }

    /// <summary>Writes the audit line of an operator request once it has its answer.</summary>
    private sealed class AuditFilter(AuditLog audit) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var http = context.HttpContext;
            string action = HttpMethods.IsDelete(http.Request.Method) ? "delete" : "set";
            string board = Clip(http.Request.RouteValues["key"] as string);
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
