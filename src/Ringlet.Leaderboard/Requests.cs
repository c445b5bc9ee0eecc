using System.Text.Json;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// A request refused for what it carries (a body too large, not JSON, a field against its rule):
/// answered as a problem with its status and message, and not logged as a fault.
/// </summary>
public sealed class RefusedRequest(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>The body of a session start; <c>member</c> and <c>secret</c> come together or not at all.</summary>
public sealed record SessionRequest(string Guest, string? Member = null, string? Secret = null)
{
    public static async ValueTask<SessionRequest?> BindAsync(HttpContext http)
    {
        var body = await JsonBody.ReadObjectAsync(http);
        string guest = JsonBody.Member(body, "guest", Api.GuestRule);
        if (!body.TryGetProperty("member", out _) && !body.TryGetProperty("secret", out _)) return new SessionRequest(guest);
        string member = JsonBody.Member(body, "member", Api.MemberRule);
        if (!JsonBody.TryGetString(body, "secret", out string secret) || !InstallSessions.IsValidSecret(secret))
            throw new RefusedRequest(StatusCodes.Status400BadRequest, InstallSessions.SecretRule);
        return new SessionRequest(guest, member, secret);
    }
}

/// <summary>The body of a player's bare score.</summary>
public sealed record ScoreSubmission(string Member, int Score)
{
    public static async ValueTask<ScoreSubmission?> BindAsync(HttpContext http)
    {
        var body = await JsonBody.ReadObjectAsync(http);
        return new ScoreSubmission(JsonBody.Member(body, "member", Api.MemberRule), JsonBody.Score(body));
    }
}

/// <summary>The body of an operator's score write; the member is in the path.</summary>
public sealed record OperatorScore(int Score)
{
    public static async ValueTask<OperatorScore?> BindAsync(HttpContext http) =>
        new OperatorScore(JsonBody.Score(await JsonBody.ReadObjectAsync(http)));
}

/// <summary>How every JSON body is read: at most <see cref="LeaderboardServer.MaxBodyBytes"/>, an object, each field by its rule.</summary>
public static class JsonBody
{
    public const string NotJson = "the body is not valid JSON";
    public const string NotAnObject = "the body must be a JSON object";

    /// <summary>The body as a JSON object; otherwise a <see cref="RefusedRequest"/> with 413, 408 or 400.</summary>
    public static async ValueTask<JsonElement> ReadObjectAsync(HttpContext http)
    {
        if (http.Request.ContentLength > LeaderboardServer.MaxBodyBytes) throw new RefusedRequest(StatusCodes.Status413PayloadTooLarge, Problems.TooLargeMessage);
        try
        {
            using var document = await JsonDocument.ParseAsync(http.Request.Body, default, http.RequestAborted);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new RefusedRequest(StatusCodes.Status400BadRequest, NotAnObject);
            return document.RootElement.Clone();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new RefusedRequest(StatusCodes.Status413PayloadTooLarge, Problems.TooLargeMessage);
        }
        catch (JsonException)
        {
            throw new RefusedRequest(StatusCodes.Status400BadRequest, NotJson);
        }
        catch (Exception e) when (Problems.IsClientFault(e, http))
        {
            // A body that came too slowly or was cut off: the client's doing, one line, no stack.
            Problems.LogClientFault(http, e);
            throw e is BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout }
                ? new RefusedRequest(StatusCodes.Status408RequestTimeout, Problems.TooSlowMessage)
                : new RefusedRequest(StatusCodes.Status400BadRequest, Problems.CutOffMessage);
        }
    }

    /// <summary>A member name (or a guest's) by the member rule; <paramref name="rule"/> is the refusal's text.</summary>
    public static string Member(JsonElement body, string name, string rule) =>
        TryGetString(body, name, out string value) && LeaderboardRules.IsValidMember(value) ? value : throw new RefusedRequest(StatusCodes.Status400BadRequest, rule);

    /// <summary>The <c>score</c> field: a whole number from 0 to the highest score.</summary>
    public static int Score(JsonElement body)
    {
        if (body.TryGetProperty("score", out var element) && element.ValueKind == JsonValueKind.Number
            && element.TryGetInt64(out long value) && LeaderboardRules.IsValidScore(value))
            return (int)value;
        throw new RefusedRequest(StatusCodes.Status400BadRequest, Api.ScoreRule);
    }

    /// <summary>
    /// A string property. A string that is not text (a lone surrogate escape, invalid UTF-8) counts
    /// as missing, so it gets the field's rule like any other bad value.
    /// </summary>
    public static bool TryGetString(JsonElement body, string name, out string value)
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
}
