using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Marks an operator endpoint: the action its audit lines name.</summary>
public sealed record OperatorAction(string Name);

/// <summary>
/// Writes the audit line of every operator request once it has its answer: refused ones too (a
/// wrong key, a bad body), so it runs before the key is checked.
/// </summary>
public sealed class OperatorAudit(RequestDelegate next, AuditLog audit)
{
    public async Task InvokeAsync(HttpContext http)
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<OperatorAction>() is not { } action)
        {
            await next(http);
            return;
        }
        var note = new Note();
        http.Features.Set(note);
        string board = Clip(http.Request.RouteValues["key"] as string ?? "");
        string member = Clip(http.Request.RouteValues["member"] as string);
        try
        {
            await next(http);
        }
        catch
        {
            audit.Write(http, action.Name, board, member, null, StatusCodes.Status500InternalServerError);
            throw;
        }
        int status = http.Response.StatusCode;
        audit.Write(http, action.Name, board, member, status == StatusCodes.Status200OK ? note.Score : null, status);
    }

    // Route values come from the request: keep the line short whatever was sent.
    private static string Clip(string? value) =>
        value == null ? "" : value.Length <= LeaderboardRules.MaxMemberLength ? value : value[..LeaderboardRules.MaxMemberLength] + "…";

    private sealed class Note
    {
        public int? Score;
    }

    /// <summary>Notes the score an operator's write answered with, for its audit line.</summary>
    public sealed class ScoreNote : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            object? result = await next(context);
            var answer = result;
            while (answer is INestedHttpResult nested) answer = nested.Result;
            if (answer is IValueHttpResult { Value: SubmitAnswer written } && context.HttpContext.Features.Get<Note>() is { } note) note.Score = written.Score;
            return result;
        }
    }
}
