namespace Ringlet.Platform;

/// <summary>
/// The online leaderboard service. Every call answers exactly once, later, on the main thread
/// (through <see cref="MainThreadQueue"/>), with a response whose <see cref="LeaderboardResponse.Success"/>
/// flag is false on any failure, a timeout included.
/// </summary>
public interface ILeaderboardClient
{
    void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse);
    void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse);
    void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse);
    void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse);
}

/// <summary>What every leaderboard answer carries: a success flag and an HTTP-like status code (200 is success).</summary>
public class LeaderboardResponse
{
    public bool Success { get; init; }
    public int StatusCode { get; init; }
    public string ErrorMessage { get; init; } = "";
}

public sealed class MemberRankResponse : LeaderboardResponse
{
    public string MemberId { get; init; } = "";
    public int Rank { get; init; }
    public int Score { get; init; }
}

public sealed class ScoreListResponse : LeaderboardResponse
{
    public IReadOnlyList<LeaderboardEntry> Items { get; init; } = Array.Empty<LeaderboardEntry>();
}

public sealed record LeaderboardEntry(string MemberId, int Rank, int Score);
