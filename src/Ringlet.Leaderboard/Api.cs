using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;
using StackExchange.Redis;

namespace Ringlet.Leaderboard;

public sealed record ErrorAnswer(string Error);
public sealed record SessionAnswer(string Token, DateTimeOffset ExpiresAt);
public sealed record StandingAnswer(string Member, int Rank, int Score);
public sealed record SubmitAnswer(string Member, int Rank, int Score, bool Updated);
public sealed record TopAnswer(IReadOnlyList<StandingAnswer> Entries);
public sealed record HealthAnswer(string Status, string Store);

/// <summary>The HTTP endpoints. Every answer is JSON; every error is <c>{"error": "…"}</c>.</summary>
public static class Api
{
    public const string SessionsLimit = "sessions";
    public const string ScoresLimit = "scores";

    public const string MemberRule = "member must be 1 to 64 characters of letters, digits, '.', '_' or '-'";
    public const string GuestRule = "guest must be 1 to 64 characters of letters, digits, '.', '_' or '-'";
    public const string ScoreRule = "score must be a whole number from 0 to 2147483647";
    public const string CountRule = "count must be a whole number from 1 to 100";

    public static void Map(WebApplication app)
    {
        app.UseExceptionHandler(errors => errors.Run(AnswerException));
        app.UseStatusCodePages(AnswerBareStatus);
        app.UseRateLimiter();

        app.MapGet("/v1/health", Health);
        app.MapPost("/v1/sessions", StartSession).RequireRateLimiting(SessionsLimit);
        app.MapPost("/v1/leaderboards/{key}/scores", SubmitScore).RequireRateLimiting(ScoresLimit);
        app.MapGet("/v1/leaderboards/{key}/members/{member}", GetMember);
        app.MapGet("/v1/leaderboards/{key}/top", GetTop);
        app.MapPut("/v1/admin/leaderboards/{key}/members/{member}", SetByOperator).AsOperatorWrite();
        app.MapOperatorEndpoints();
        app.MapRunEndpoints();
    }

    private static async Task<IResult> Health(LeaderboardService service, CancellationToken ct)
    {
        try
        {
            await service.Store.PingAsync(ct);
            return Results.Json(new HealthAnswer("ok", service.Store.Name));
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            return Results.Json(new HealthAnswer("store unavailable", service.Store.Name), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static async Task<IResult> StartSession(HttpContext http, Sessions sessions, CancellationToken ct)
    {
        var (body, problem) = await ReadObjectAsync(http, ct);
        if (problem != null) return problem;
        if (!TryGetString(body, "guest", out var guest) || !LeaderboardRules.IsValidMember(guest)) return Error(400, GuestRule);
        var (token, expiresAt) = await sessions.StartAsync(guest, ct);
        return Results.Json(new SessionAnswer(token, expiresAt));
    }

    private static async Task<IResult> SubmitScore(string key, HttpContext http, LeaderboardService service, Sessions sessions,
        ServerSettings settings, MemberLimits limits, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        string? token = BearerToken(http);
        if (token == null) return Error(401, "a session token is required: start a session with POST /v1/sessions and send it as \"Authorization: Bearer TOKEN\"");
        if (!await sessions.IsValidAsync(token, ct)) return Error(401, "the session has expired or is not valid; start a new session");
        if (leaderboard.OperatorsOnly) return Error(403, $"leaderboard {leaderboard.Key} is written by operators only");
        if (!settings.AcceptUnverified) return Error(403, RunEndpoints.UnverifiedRefused(leaderboard.Key));
        var (body, problem) = await ReadObjectAsync(http, ct);
        if (problem != null) return problem;
        if (!TryGetString(body, "member", out var member) || !LeaderboardRules.IsValidMember(member)) return Error(400, MemberRule);
        if (!TryGetScore(body, out int score)) return Error(400, ScoreRule);
        if (await limits.TakeAsync(member, ct) is { } wait) return RunEndpoints.TooManyForMember(http, wait);
        var outcome = await service.SubmitAsync(leaderboard.Key, member, score, ct);
        return Results.Json(new SubmitAnswer(member, outcome.Standing.Rank, outcome.Standing.Score, outcome.Updated));
    }

    private static async Task<IResult> GetMember(string key, string member, LeaderboardService service, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Error(400, MemberRule);
        var standing = await service.GetMemberAsync(leaderboard.Key, member, ct);
        return Results.Json(new StandingAnswer(standing.Member, standing.Rank, standing.Score));
    }

    private static async Task<IResult> GetTop(string key, HttpContext http, LeaderboardService service, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        int count = LeaderboardRules.MaxListCount;
        var countValues = http.Request.Query["count"];
        if (countValues.Count > 0)
        {
            if (countValues.Count > 1 || !int.TryParse(countValues[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count)
                || !LeaderboardRules.IsValidListCount(count))
                return Error(400, CountRule);
        }
        var lines = await service.GetTopAsync(leaderboard.Key, count, ct);
        var entries = new StandingAnswer[lines.Count];
        for (int i = 0; i < lines.Count; i++) entries[i] = new StandingAnswer(lines[i].Member, lines[i].Rank, lines[i].Score);
        return Results.Json(new TopAnswer(entries));
    }

    private static async Task<IResult> SetByOperator(string key, string member, HttpContext http, LeaderboardService service, AdminKey adminKey, CancellationToken ct)
    {
        if (!adminKey.IsSet) return Error(403, $"operator writes are disabled on this server: no admin key is set ({AdminKey.EnvironmentVariable})");
        if (!adminKey.Matches(BearerToken(http))) return Error(401, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\"");
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Error(400, MemberRule);
        var (body, problem) = await ReadObjectAsync(http, ct);
        if (problem != null) return problem;
        if (!TryGetScore(body, out int score)) return Error(400, ScoreRule);
        var outcome = await service.SetAsync(leaderboard.Key, member, score, ct);
        return Results.Json(new SubmitAnswer(member, outcome.Standing.Rank, outcome.Standing.Score, outcome.Updated));
    }

    private static IResult UnknownLeaderboard() => Error(404, "no such leaderboard");

    internal static IResult Error(int status, string message) => Results.Json(new ErrorAnswer(message), statusCode: status);

    internal static string? BearerToken(HttpContext http)
    {
        string? header = http.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header["Bearer ".Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>Reads a JSON object of at most 4 KiB; otherwise answers 413 or 400.</summary>
    private static async Task<(JsonElement Body, IResult? Problem)> ReadObjectAsync(HttpContext http, CancellationToken ct)
    {
        if (http.Request.ContentLength > LeaderboardServer.MaxBodyBytes) return (default, TooLarge());
        try
        {
            using var document = await JsonDocument.ParseAsync(http.Request.Body, default, ct);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (default, Error(400, "the body must be a JSON object"));
            return (document.RootElement.Clone(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (default, TooLarge());
        }
        catch (JsonException)
        {
            return (default, Error(400, "the body is not valid JSON"));
        }
    }

    private static IResult TooLarge() => Error(413, $"the request body is larger than {LeaderboardServer.MaxBodyBytes} bytes");

    private static bool TryGetString(JsonElement body, string name, out string value)
    {
        value = "";
        if (!body.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String) return false;
        value = element.GetString() ?? "";
        return true;
    }

    private static bool TryGetScore(JsonElement body, out int score)
    {
        score = 0;
        if (!body.TryGetProperty("score", out var element) || element.ValueKind != JsonValueKind.Number) return false;
        if (!element.TryGetInt64(out long value) || !LeaderboardRules.IsValidScore(value)) return false;
        score = (int)value;
        return true;
    }

    private static bool IsStoreFailure(Exception e) =>
        e is RedisException or SqliteException or LeaderboardBusyException or TimeoutException;

    private static async Task AnswerException(HttpContext http)
    {
        var failure = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        var (status, message) = failure switch
        {
            BadHttpRequestException bad when bad.StatusCode == StatusCodes.Status413PayloadTooLarge => (413, $"the request body is larger than {LeaderboardServer.MaxBodyBytes} bytes"),
            BadHttpRequestException bad => (bad.StatusCode, "the request is not valid"),
            LeaderboardBusyException => (503, "the leaderboard is busy; try again"),
            not null when IsStoreFailure(failure) => (503, "the leaderboard store is unavailable; try again later"),
            _ => (500, "internal error"),
        };
        http.Response.StatusCode = status;
        await http.Response.WriteAsJsonAsync(new ErrorAnswer(message));
    }

    /// <summary>Gives a JSON body to statuses answered without one (unknown route, wrong method).</summary>
    private static async Task AnswerBareStatus(StatusCodeContext context)
    {
        var response = context.HttpContext.Response;
        if (response.HasStarted || response.ContentLength > 0 || response.ContentType != null) return;
        string message = response.StatusCode switch
        {
            404 => "not found",
            405 => "method not allowed",
            413 => $"the request body is larger than {LeaderboardServer.MaxBodyBytes} bytes",
            _ => "the request could not be answered",
        };
        await response.WriteAsJsonAsync(new ErrorAnswer(message));
    }
}
