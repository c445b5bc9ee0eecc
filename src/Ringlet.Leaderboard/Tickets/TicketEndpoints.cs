using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// <c>POST /v1/leaderboards/{key}/tickets</c>: a few tickets for ranked runs of the session's member,
/// each a seed the service chose, signed, with when it was issued and until when its run may arrive.
/// Mapped with the rest of the board in <see cref="BoardEndpoints"/>.
/// </summary>
public static class TicketEndpoints
{
    public const string TooManyForMember = "Too many ticket requests for this member; try again in a minute.";

    internal static async Task<Results<Ok<TicketsAnswer>, ProblemHttpResult>> IssueTickets(string key, TicketRequest body, HttpContext http,
        LeaderboardService service, RunTickets tickets, MemberLimits limits, CancellationToken ct)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return BoardEndpoints.UnknownLeaderboard();
        if (leaderboard.OperatorsOnly) return Problems.Of(403, LeaderboardRules.OperatorsOnly(leaderboard.Key));
        string member = http.User.BoundMember();
        if (await limits.TakeTicketsAsync(member, ct) is { } wait)
        {
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return Problems.Of(429, TooManyForMember);
        }
        var issued = new TicketAnswer[body.Count];
        for (int i = 0; i < issued.Length; i++)
        {
            var t = tickets.Issue(member, leaderboard.Key);
            issued[i] = new TicketAnswer(t.Token, t.Seed.ToString(CultureInfo.InvariantCulture), t.IssuedAt, t.ExpiresAt);
        }
        return TypedResults.Ok(new TicketsAnswer(issued));
    }
}

/// <summary>The optional body of a ticket request: how many, 1 to 5 (3 without a body).</summary>
public sealed record TicketRequest(int Count)
{
    public const int Default = 3;
    public const int Max = 5;
    public const string CountRule = "count must be a whole number from 1 to 5";

    public static async ValueTask<TicketRequest?> BindAsync(HttpContext http)
    {
        if (http.Request.ContentLength == 0 || (http.Request.ContentLength == null && !http.Request.Headers.TransferEncoding.Any()))
            return new TicketRequest(Default);
        var body = await JsonBody.ReadObjectAsync(http);
        if (!body.TryGetProperty("count", out var count)) return new TicketRequest(Default);
        if (count.ValueKind != JsonValueKind.Number || !count.TryGetInt32(out int n) || n is < 1 or > Max)
            throw new RefusedRequest(StatusCodes.Status400BadRequest, CountRule);
        return new TicketRequest(n);
    }
}

/// <summary>One ticket as the game receives it: opaque, with its seed as a decimal string (a 64-bit number does not fit a JSON number exactly).</summary>
public sealed record TicketAnswer(string Ticket, string Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

public sealed record TicketsAnswer(IReadOnlyList<TicketAnswer> Tickets);
