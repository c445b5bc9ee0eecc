using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Marks an operator endpoint: the action its audit lines name.</summary>
public sealed record OperatorAction(string Name);

/// <summary>
/// The audit line of every operator request. A write that has passed its checks is recorded by its
/// handler before it is applied (<see cref="RecordBeforeApplying"/>), with the answer it gives when
/// the store takes it; when the audit log cannot take the line, nothing is applied and the answer is
/// 503. Every other request (refused ones too: a wrong key, a bad body) is recorded here once it has
/// its answer, and so is a write whose answer turned out otherwise than its line said.
/// </summary>
public sealed class OperatorAudit(RequestDelegate next, AuditLog audit, ILogger<OperatorAudit> log)
{
    public const string AuditUnavailable = "the audit log cannot be written, so nothing was changed; try again later";

    public async Task InvokeAsync(HttpContext http)
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<OperatorAction>() is not { } action)
        {
            await next(http);
            return;
        }
        var note = new Note(action.Name, Clip(http.Request.RouteValues["key"] as string ?? ""), Clip(http.Request.RouteValues["member"] as string));
        http.Features.Set(note);
        try
        {
            await next(http);
        }
        catch (Exception e)
        {
            TryWrite(http, note, null, Problems.IsStoreFailure(e) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError);
            throw;
        }
        int status = http.Response.StatusCode;
        if (note.Recorded && status == StatusCodes.Status200OK) return;
        TryWrite(http, note, status == StatusCodes.Status200OK ? note.Score : null, status);
    }

    /// <summary>
    /// Records the operator write of this request before it is applied; false when the audit log
    /// cannot take the line, and then the handler must not apply it (answer <see cref="Unavailable"/>).
    /// </summary>
    public static bool RecordBeforeApplying(HttpContext http, int? score = null)
    {
        if (http.Features.Get<Note>() is not { } note) throw new InvalidOperationException("not an operator endpoint");
        try
        {
            http.RequestServices.GetRequiredService<AuditLog>().Write(http, note.Action, note.Board, note.Member, score, StatusCodes.Status200OK);
            note.Recorded = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            http.RequestServices.GetRequiredService<ILogger<OperatorAudit>>().LogError("The audit log could not be written ({Reason}); the operator's {Action} was not applied", e.Message, note.Action);
            return false;
        }
    }

    public static ProblemHttpResult Unavailable() => Problems.Of(StatusCodes.Status503ServiceUnavailable, AuditUnavailable);

    private void TryWrite(HttpContext http, Note note, int? score, int status)
    {
        try
        {
            audit.Write(http, note.Action, note.Board, note.Member, score, status);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was applied without its line (see RecordBeforeApplying): this is a refusal or an answer's correction.
            log.LogError("The audit log could not be written ({Reason}): operator {Action} {Board}/{Member} answered {Status}", e.Message, note.Action, note.Board, note.Member, status);
        }
    }

    // Route values come from the request: keep the line short whatever was sent.
    private static string Clip(string? value) =>
        value == null ? "" : value.Length <= LeaderboardRules.MaxMemberLength ? value : value[..LeaderboardRules.MaxMemberLength] + "…";

    private sealed class Note(string action, string board, string member)
    {
        public string Action { get; } = action;
        public string Board { get; } = board;
        public string Member { get; } = member;
        public int? Score;
        public bool Recorded;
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
