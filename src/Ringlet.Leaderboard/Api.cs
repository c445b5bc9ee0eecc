using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

public sealed record SessionAnswer(string Token, DateTimeOffset ExpiresAt);
public sealed record StandingAnswer(string Member, int Rank, int Score);
public sealed record SubmitAnswer(string Member, int Rank, int Score, bool Updated);
public sealed record TopAnswer(IReadOnlyList<StandingAnswer> Entries);

/// <summary>The health answer; <c>detail</c> says what is wrong when the status is not "ok".</summary>
public sealed record HealthAnswer(string Status, string Store, string Version,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Detail = null);

/// <summary>The HTTP endpoints. Every answer is JSON; every error is problem details (<see cref="Problems"/>).</summary>
public static class Api
{
    public const string SessionsLimit = "sessions";
    public const string ScoresLimit = "scores";

    public const string MemberRule = LeaderboardRules.MemberRule;
    public const string GuestRule = LeaderboardRules.GuestRule;
    public const string ScoreRule = LeaderboardRules.ScoreRule;
    public const string CountRule = LeaderboardRules.CountRule;

    public static void Map(WebApplication app)
    {
        Problems.Use(app);
        app.Use(WriteGuard.RefuseWrites);
        app.UseRateLimiter();

        app.MapGet("/v1/health", Health).WithTags("Service")
            .WithName("Health").WithSummary("Whether the server and its store answer, and the server's version")
            .Produces<HealthAnswer>(StatusCodes.Status503ServiceUnavailable);
        app.MapPost("/v1/sessions", StartSession).RequireRateLimiting(SessionsLimit).WithTags("Sessions")
            .WithName("StartSession").WithSummary("Starts a session; with a member and its install secret, the token writes that member")
            .Accepts<SessionRequest>("application/json").ProducesProblem(400).ProducesProblem(429);

        var board = app.MapGroup("/v1/leaderboards/{key}").WithTags("Leaderboards").ProducesProblem(404).ProducesProblem(503);
        board.MapPost("/scores", SubmitScore).RequireRateLimiting(ScoresLimit)
            .WithName("SubmitScore").WithSummary("Submits a member's score; the answer is the member's standing after it")
            .Accepts<ScoreRequest>("application/json").ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(413).ProducesProblem(429);
        board.MapGet("/members/{member}", GetMember)
            .WithName("GetMember").WithSummary("A member's rank and score (rank 0 and score 0 without an entry)").ProducesProblem(400);
        board.MapGet("/top", GetTop)
            .WithName("GetTop").WithSummary("The first lines of a leaderboard, at most 100").ProducesProblem(400);

        var admin = app.MapGroup("/v1/admin/leaderboards/{key}").WithTags("Operators").ProducesProblem(404).ProducesProblem(503);
        admin.MapPut("/members/{member}", SetByOperator)
            .WithName("SetByOperator").WithSummary("Sets a member's score exactly; needs the admin key")
            .Accepts<ScoreRequest>("application/json").ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(413)
            .AsOperatorWrite();
        app.MapOperatorEndpoints();
        app.MapRunEndpoints();
    }

    /// <summary>The body of a session start, for the API's description.</summary>
    public sealed record SessionRequest(string Guest, string? Member = null, string? Secret = null);

    /// <summary>The body of a score write, for the API's description (<c>member</c> only on submissions).</summary>
    public sealed record ScoreRequest(string? Member, int Score);

    private static async Task<Results<Ok<HealthAnswer>, JsonHttpResult<HealthAnswer>>> Health(LeaderboardService service, WriteGuard guard, CancellationToken ct)
    {
        string store = service.Store.Name;
        try
        {
            await service.Store.PingAsync(ct);
            if (guard.Refusal is { } refusal)
                return TypedResults.Json(new HealthAnswer("store unavailable", store, ServiceVersion.Text, refusal), statusCode: StatusCodes.Status503ServiceUnavailable);
            return TypedResults.Ok(new HealthAnswer("ok", store, ServiceVersion.Text));
        }
        catch (Exception e) when (Problems.IsStoreFailure(e))
        {
            return TypedResults.Json(new HealthAnswer("store unavailable", store, ServiceVersion.Text, $"the {store} store does not answer"),
                statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static async Task<Results<Ok<SessionAnswer>, ProblemHttpResult>> StartSession(HttpContext http, Sessions sessions, IPlayerStore players, CancellationToken ct)
    {
        var (body, problem) = await ReadObjectAsync(http, ct);
        if (problem != null) return problem;
        if (!TryGetString(body, "guest", out var guest) || !LeaderboardRules.IsValidMember(guest)) return Problems.Of(400, GuestRule);
        var (subject, refusal) = await InstallSessions.SubjectAsync(body, guest, players, ct);
        if (refusal != null) return refusal;
        var (token, expiresAt) = sessions.Issue(subject);
        return TypedResults.Ok(new SessionAnswer(token, expiresAt));
    }

    private static async Task<Results<Ok<SubmitAnswer>, ProblemHttpResult>> SubmitScore(string key, HttpContext http, LeaderboardService service, Sessions sessions,
        ServerSettings settings, MemberLimits limits, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        string? token = BearerToken(http);
        if (token == null) return Problems.Of(401, "a session token is required: start a session with POST /v1/sessions and send it as \"Authorization: Bearer TOKEN\"");
        if (!sessions.TryValidate(token, out var subject)) return Problems.Of(401, "the session has expired or is not valid; start a new session");
        if (leaderboard.OperatorsOnly) return Problems.Of(403, LeaderboardRules.OperatorsOnly(leaderboard.Key));
        if (!settings.AcceptUnverified) return Problems.Of(403, RunEndpoints.UnverifiedRefused(leaderboard.Key));
        var (body, problem) = await ReadObjectAsync(http, ct);
        if (problem != null) return problem;
        if (!TryGetString(body, "member", out var member) || !LeaderboardRules.IsValidMember(member)) return Problems.Of(400, MemberRule);
        if (!TryGetScore(body, out int score)) return Problems.Of(400, ScoreRule);
        if (InstallSessions.RefuseWrite(subject, member) is { } refused) return refused;
        if (await limits.TakeAsync(member, ct) is { } wait) return RunEndpoints.TooManyForMember(http, wait);
        var outcome = await service.SubmitAsync(leaderboard.Key, member, score, ct);
        return TypedResults.Ok(new SubmitAnswer(member, outcome.Standing.Rank, outcome.Standing.Score, outcome.Updated));
    }

    private static async Task<Results<Ok<StandingAnswer>, ProblemHttpResult>> GetMember(string key, string member, LeaderboardService service, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, MemberRule);
        var standing = await service.GetMemberAsync(leaderboard.Key, member, ct);
        return TypedResults.Ok(new StandingAnswer(standing.Member, standing.Rank, standing.Score));
    }

    private static async Task<Results<Ok<TopAnswer>, ProblemHttpResult>> GetTop(string key, HttpContext http, LeaderboardService service, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        int count = LeaderboardRules.MaxListCount;
        var countValues = http.Request.Query["count"];
        if (countValues.Count > 0)
        {
            if (countValues.Count > 1 || !int.TryParse(countValues[0], NumberStyles.None, CultureInfo.InvariantCulture, out count)
                || !LeaderboardRules.IsValidListCount(count))
                return Problems.Of(400, CountRule);
        }
        var lines = await service.GetTopAsync(leaderboard.Key, count, ct);
        var entries = new StandingAnswer[lines.Count];
        for (int i = 0; i < lines.Count; i++) entries[i] = new StandingAnswer(lines[i].Member, lines[i].Rank, lines[i].Score);
        return TypedResults.Ok(new TopAnswer(entries));
    }

    private static async Task<Results<Ok<SubmitAnswer>, ProblemHttpResult>> SetByOperator(string key, string member, HttpContext http, LeaderboardService service, AdminKey adminKey, CancellationToken ct)
    {
        if (!adminKey.IsSet) return Problems.Of(403, $"operator writes are disabled on this server: no admin key is set ({AdminKey.EnvironmentVariable})");
        if (!adminKey.Matches(BearerToken(http))) return Problems.Of(401, "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\"");
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return UnknownLeaderboard();
        if (!LeaderboardRules.IsValidMember(member)) return Problems.Of(400, MemberRule);
        var (body, problem) = await ReadObjectAsync(http, ct);
        if (problem != null) return problem;
        if (!TryGetScore(body, out int score)) return Problems.Of(400, ScoreRule);
        var outcome = await service.SetAsync(leaderboard.Key, member, score, ct);
        return TypedResults.Ok(new SubmitAnswer(member, outcome.Standing.Rank, outcome.Standing.Score, outcome.Updated));
    }

    private static ProblemHttpResult UnknownLeaderboard() => Problems.Of(404, LeaderboardRules.UnknownLeaderboard);

    internal static string? BearerToken(HttpContext http)
    {
        string? header = http.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header["Bearer ".Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>Reads a JSON object of at most 4 KiB; otherwise answers 413, 408 or 400.</summary>
    private static async Task<(JsonElement Body, ProblemHttpResult? Problem)> ReadObjectAsync(HttpContext http, CancellationToken ct)
    {
        if (http.Request.ContentLength > LeaderboardServer.MaxBodyBytes) return (default, Problems.Of(413, Problems.TooLargeMessage));
        try
        {
            using var document = await JsonDocument.ParseAsync(http.Request.Body, default, ct);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (default, Problems.Of(400, "the body must be a JSON object"));
            return (document.RootElement.Clone(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (default, Problems.Of(413, Problems.TooLargeMessage));
        }
        catch (JsonException)
        {
            return (default, Problems.Of(400, "the body is not valid JSON"));
        }
        catch (Exception e) when (Problems.IsClientFault(e, http))
        {
            // A body that came too slowly or was cut off: the client's doing, one line, no stack.
            Problems.LogClientFault(http, e);
            return e is BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout }
                ? (default, Problems.Of(408, Problems.TooSlowMessage))
                : (default, Problems.Of(400, Problems.CutOffMessage));
        }
    }

    /// <summary>
    /// A string property. A string that is not text (a lone surrogate escape, invalid UTF-8) counts
    /// as missing, so it gets the field's rule like any other bad value.
    /// </summary>
    private static bool TryGetString(JsonElement body, string name, out string value)
    {
        value = "";
        if (!body.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = element.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return false;
        }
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
}
