/*
 * Checks the LeaderboardRules functions directly, with no server or store: which member names and
 * scores are valid, and when a new score takes the place of the held one.
 */
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Tests;

public class LeaderboardRulesTests
{
    /// <summary>
    /// Null and the empty string give false and do not throw, and a letter outside ASCII such as ü
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("Player23", true)]
    [InlineData("a", true)]
    [InlineData("dev.ice_id-7", true)]
    [InlineData("shouldReset", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("has space", false)]
    [InlineData("slash/inside", false)]
    [InlineData("quote'", false)]
    [InlineData("ümlaut", false)]
    [InlineData("tab\t", false)]
    public void Members_are_letters_digits_dot_underscore_dash(string? member, bool valid) =>
        Assert.Equal(valid, LeaderboardRules.IsValidMember(member));

    [Fact]
    public void Members_are_at_most_64_characters()
    {
        Assert.True(LeaderboardRules.IsValidMember(new string('m', 64)));
        Assert.False(LeaderboardRules.IsValidMember(new string('m', 65)));
    }

    /// <summary>
    /// The parameter is a long so that 2147483648, one above int.MaxValue, can reach the check
    /// without overflowing.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(2147483647L, true)]
    [InlineData(-1L, false)]
    [InlineData(2147483648L, false)]
    public void Scores_run_from_0_to_int_max(long score, bool valid) =>
        Assert.Equal(valid, LeaderboardRules.IsValidScore(score));

    /// <summary>
    /// A null held score means that the member has none yet, so even 0 is written. Under Best an
    /// equal score does not replace; under Latest a lower one does, and only an equal one is left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(ScoreKeeping.Best, null, 0, true)]
    [InlineData(ScoreKeeping.Best, 10, 11, true)]
    [InlineData(ScoreKeeping.Best, 10, 10, false)]
    [InlineData(ScoreKeeping.Best, 10, 9, false)]
    [InlineData(ScoreKeeping.Latest, null, 5, true)]
    [InlineData(ScoreKeeping.Latest, 10, 9, true)]
    [InlineData(ScoreKeeping.Latest, 10, 11, true)]
    [InlineData(ScoreKeeping.Latest, 10, 10, false)]
    public void A_write_replaces_by_the_leaderboards_rule(ScoreKeeping keeping, int? held, int score, bool replaces) =>
        Assert.Equal(replaces, LeaderboardRules.Replaces(keeping, held is { } h ? new StoredScore(h, 1) : null, score));
}
