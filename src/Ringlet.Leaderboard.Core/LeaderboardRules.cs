namespace Ringlet.Leaderboard.Core;

/// <summary>Placeholder; the leaderboard rules shared by every store live in this library.</summary>
public static class LeaderboardRules
{
}
