using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

/// <summary>
/// Every error answer: RFC 9457 problem details whose <c>detail</c> is the message. The same
/// message is repeated as <c>error</c>, the field that game clients before problem details read.
/// </summary>
public static class Problems
{
    public const string StoreUnavailable = "the leaderboard store is unavailable; try again later";
    public const string Busy = "the leaderboard is busy; try again";
    public const string TooManyRequests = "Too many requests from this address; try again in a minute.";

    public const string TooSlowMessage = "the request body did not arrive in time";
    public const string CutOffMessage = "the request was not received whole";

    public static string TooLargeMessage => $"the request body is larger than {LeaderboardServer.MaxBodyBytes} bytes";

    public static ProblemHttpResult Of(int status, string detail) =>
        TypedResults.Problem(detail: detail, statusCode: status, title: ReasonPhrases.GetReasonPhrase(status),
            extensions: new Dictionary<string, object?> { ["error"] = detail });

    /// <summary>A store that did not answer, or refused: the request may be tried again later.</summary>
    public static bool IsStoreFailure(Exception e) =>
        e is RedisException or SqliteException or LeaderboardBusyException or TimeoutException;

    /// <summary>
    /// A request that ended on the client's side: a body that came too slowly, a connection that
    /// was dropped. Nothing is wrong with the server, so these are logged without a stack.
    /// </summary>
    public static bool IsClientFault(Exception e, HttpContext http) =>
        e is BadHttpRequestException or ConnectionResetException or ConnectionAbortedException
        || (e is IOException or OperationCanceledException or SocketException && http.RequestAborted.IsCancellationRequested)
        || (e is IOException { InnerException: ConnectionResetException or SocketException });

    /// <summary>Answers every failure and every bare status as problem details; first in the pipeline.</summary>
    public static WebApplication UseLeaderboardProblems(this WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = AnswerException,
            // Refused bodies, client faults and store outages get their answer (and one line of our
            // own where they need one), not a stack trace.
            SuppressDiagnosticsCallback = context => context.Exception is RefusedRequest
                || IsClientFault(context.Exception, context.HttpContext) || IsStoreFailure(context.Exception),
        });
        app.UseStatusCodePages(AnswerBareStatus);
        return app;
    }

    private static async Task AnswerException(HttpContext http)
    {
        var failure = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        (int status, string message) = failure switch
        {
            RefusedRequest refused => (refused.Status, refused.Message),
            BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => (413, TooLargeMessage),
            BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout } => (408, TooSlowMessage),
            BadHttpRequestException bad => (bad.StatusCode, "the request is not valid"),
            LeaderboardBusyException => (503, Busy),
            not null when IsStoreFailure(failure) => (503, StoreUnavailable),
            not null when IsClientFault(failure, http) => (400, CutOffMessage),
            _ => (500, "internal error"),
        };
        if (failure != null && IsClientFault(failure, http)) LogClientFault(http, failure);
        else if (failure != null && IsStoreFailure(failure)) http.RequestServices.GetRequiredService<OutageLog>().StoreFailed(http, failure);
        if (http.RequestAborted.IsCancellationRequested) return;
        await Of(status, message).ExecuteAsync(http);
    }

    public static void LogClientFault(HttpContext http, Exception e) =>
        Log(http).LogInformation("{Method} {Path}: the client's request did not arrive whole ({Reason})", http.Request.Method, http.Request.Path,
            e.Message.ReplaceLineEndings(" "));

    private static ILogger Log(HttpContext http) =>
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Ringlet.Leaderboard.Requests");

    /// <summary>Gives a problem body to statuses answered without one (unknown route, wrong method).</summary>
    private static async Task AnswerBareStatus(StatusCodeContext context)
    {
        var http = context.HttpContext;
        var response = http.Response;
        if (response.HasStarted || response.ContentLength > 0 || response.ContentType != null) return;
        string message = response.StatusCode switch
        {
            404 => "not found",
            405 => "method not allowed",
            413 => TooLargeMessage,
            _ => "the request could not be answered",
        };
        await Of(response.StatusCode, message).ExecuteAsync(http);
    }
}
