namespace Ringlet.Leaderboard.Core;

/// <summary>Which of a member's scores a leaderboard keeps.</summary>
public enum ScoreKeeping
{
    /// <summary>The member's highest score; a lower or equal one changes nothing.</summary>
    Best,

    /// <summary>The member's most recent score, whatever it is.</summary>
    Latest,
}

/// <summary>When a new score replaces the one a member holds; a member without an entry always gets one.</summary>
public enum Replacement
{
    /// <summary>Only a higher score (a player's write to a best-score leaderboard).</summary>
    WhenHigher,

    /// <summary>Any other score (latest-score leaderboards and operators' writes).</summary>
    WhenDifferent,
}

/// <summary>One leaderboard: its key, what it keeps, and whether only operators may write it.</summary>
public sealed record LeaderboardDefinition(string Key, ScoreKeeping Keeping, bool OperatorsOnly = false);

/// <summary>A member's stored score and the sequence number of the write that reached it (lower is earlier).</summary>
public readonly record struct StoredScore(int Score, long Sequence);

/// <summary>One line of a leaderboard: ranks start at 1.</summary>
public readonly record struct RankedEntry(string Member, int Rank, int Score);

/// <summary>
/// The rules every store follows: who may be a member, which scores are valid, which write a
/// leaderboard keeps, and the order of the lines (score descending, then who reached it first).
/// </summary>
public static class LeaderboardRules
{
    /// <summary>The game's score leaderboard: each device's best score.</summary>
    public const string ScoreLeaderboardKey = "19334";

    /// <summary>The reset leaderboard: the operators' switches, latest value kept.</summary>
    public const string ResetLeaderboardKey = "19335";

    /// <summary>The member of the reset leaderboard whose score 1 resets every player's best once.</summary>
    public const string ResetSwitchMember = "shouldReset";

    public const int MaxMemberLength = 64;
    public const int MaxScore = int.MaxValue;
    public const int MaxListCount = 100;

    // The one wording of each refusal: the service's answers and the game's local leaderboard say the same.
    public const string MemberRule = "member must be 1 to 64 characters of letters, digits, '.', '_' or '-'";
    public const string GuestRule = "guest must be 1 to 64 characters of letters, digits, '.', '_' or '-'";
    public const string ScoreRule = "score must be a whole number from 0 to 2147483647";
    public const string CountRule = "count must be a whole number from 1 to 100";
    public const string UnknownLeaderboard = "no such leaderboard";

    public static string OperatorsOnly(string key) => $"leaderboard {key} is written by operators only";

    /// <summary>The two leaderboards that always exist.</summary>
    public static IReadOnlyList<LeaderboardDefinition> DefaultLeaderboards { get; } = new[]
    {
        new LeaderboardDefinition(ScoreLeaderboardKey, ScoreKeeping.Best),
        new LeaderboardDefinition(ResetLeaderboardKey, ScoreKeeping.Latest, OperatorsOnly: true),
    };

    /// <summary>1 to 64 characters, each an ASCII letter or digit, '.', '_' or '-'.</summary>
    public static bool IsValidMember(string? member) => IsValidName(member);

    /// <summary>Leaderboard keys follow the same character rules as members.</summary>
    public static bool IsValidKey(string? key) => IsValidName(key);

    public static bool IsValidScore(long score) => score >= 0 && score <= MaxScore;

    public static bool IsValidListCount(long count) => count >= 1 && count <= MaxListCount;

    /// <summary>Whether a player's new score replaces what the member holds.</summary>
    public static bool Replaces(ScoreKeeping keeping, StoredScore? current, int score) =>
        Replaces(ReplacementFor(keeping, byOperator: false), current, score);

    /// <summary>The condition a store applies for a player's write (by the leaderboard's keeping) or an operator's.</summary>
    public static Replacement ReplacementFor(ScoreKeeping keeping, bool byOperator) =>
        byOperator || keeping == ScoreKeeping.Latest ? Replacement.WhenDifferent : Replacement.WhenHigher;

    public static bool Replaces(Replacement when, StoredScore? current, int score)
    {
        if (current is not { } held) return true;
        // The same score again keeps its original moment, so it keeps its place among ties.
        if (score == held.Score) return false;
        return when == Replacement.WhenDifferent || score > held.Score;
    }

    /// <summary>Whether <paramref name="a"/> stands above <paramref name="b"/> on a leaderboard.</summary>
    public static bool RanksAbove(StoredScore a, StoredScore b) =>
        a.Score > b.Score || (a.Score == b.Score && a.Sequence < b.Sequence);

    /// <summary>Leaderboard order: higher score first, then the earlier write.</summary>
    public static int Compare(StoredScore a, StoredScore b)
    {
        int byScore = b.Score.CompareTo(a.Score);
        return byScore != 0 ? byScore : a.Sequence.CompareTo(b.Sequence);
    }

    private static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxMemberLength) return false;
        foreach (char c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }
}
