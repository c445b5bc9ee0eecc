/*
 * Serves the one POST that turns a guest name, or a member with its secret, into a token.
 * InstallSessions decides the subject or refuses, and Sessions issues the token for it.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary><c>/v1/sessions</c>: a session token for a guest, or for a member and its install.</summary>
public static class SessionEndpoints
{
    public static void MapSessionEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v1/sessions", StartSession).WithTags("Sessions").RequireRateLimiting(Limits.Sessions)
            .WithName("StartSession").WithSummary("Starts a session; with a member and its install secret, the token writes that member")
            .Accepts<SessionRequest>("application/json").ProducesProblem(400).ProducesProblem(403).ProducesProblem(413).ProducesProblem(429);
    }

    private static async Task<Results<Ok<SessionAnswer>, ProblemHttpResult>> StartSession(SessionRequest request, Sessions sessions, IPlayerStore players, CancellationToken ct)
    {
        // This can write to the player store: a member's first request registers its secret's
        // digest, and later ones are compared with it.
        var (subject, refusal) = await InstallSessions.SubjectAsync(request, players, ct);
        // Has to come before Issue, because a refusal arrives with an empty subject.
        if (refusal != null) return refusal;
        var (token, expiresAt) = sessions.Issue(subject);
        return TypedResults.Ok(new SessionAnswer(token, expiresAt));
    }
}
