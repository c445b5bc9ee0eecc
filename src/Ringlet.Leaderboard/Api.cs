using System.Text.Json.Serialization;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

public sealed record SessionAnswer(string Token, DateTimeOffset ExpiresAt);
public sealed record StandingAnswer(string Member, int Rank, int Score);

/// <summary>A member's standing; <c>pending</c> while a run of theirs is held for review.</summary>
public sealed record MemberAnswer(string Member, int Rank, int Score,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] PendingAnswer? Pending = null);

public sealed record PendingAnswer(int Score, string Review);
public sealed record SubmitAnswer(string Member, int Rank, int Score, bool Updated);
public sealed record TopAnswer(IReadOnlyList<StandingAnswer> Entries);

/// <summary>The health answer; <c>detail</c> says what is wrong when the status is not "ok".</summary>
public sealed record HealthAnswer(string Status, string Store, string Version,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Detail = null);

/// <summary>
/// The HTTP endpoints: one route group a file (<see cref="SessionEndpoints"/>, <see cref="BoardEndpoints"/>,
/// <see cref="OperatorEndpoints"/>, <see cref="HealthEndpoints"/>). Every answer is JSON; every error
/// is problem details (<see cref="Problems"/>).
/// </summary>
public static class Api
{
    public const string MemberRule = LeaderboardRules.MemberRule;
    public const string GuestRule = LeaderboardRules.GuestRule;
    public const string ScoreRule = LeaderboardRules.ScoreRule;
    public const string CountRule = LeaderboardRules.CountRule;

    public static WebApplication MapLeaderboardRoutes(this WebApplication app)
    {
        app.MapHealthEndpoints();
        app.MapSessionEndpoints();
        app.MapBoardEndpoints();
        app.MapOperatorEndpoints();
        app.MapOpenApi();
        return app;
    }
}
