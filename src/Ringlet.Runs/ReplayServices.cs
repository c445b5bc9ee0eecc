/*
 * Supplies inert platform services for playing a recorded run again: the device reports the
 * identifier it was built with, and the log, leaderboard and ad methods do nothing. The
 * leaderboard and ad methods never invoke the callback or listener they are given, so code running
 * in a replay must not wait for an answer.
 */
using Ringlet.Platform;

namespace Ringlet.Runs;

// The services of a replayed run: nothing it does reaches a store, a network or an ad.

internal sealed class ReplayDevice(string member) : IDevice
{
    public string UniqueIdentifier { get; } = member;
    public bool IsNetworkReachable => false;
    public bool IsIOS => false;
}

internal sealed class FixedWallClock : IWallClock
{
    /// <summary>
    /// Evaluated once per instance, so repeated reads agree and a replay does not depend on the day
    /// it runs.
    /// </summary>
    public DateTime LocalNow { get; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
}

internal sealed class QuietLog : ILog
{
    public void Debug(string line) { }
    public void Error(string line) { }
}

internal sealed class SilentLeaderboard : ILeaderboardClient
{
    public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) { }
    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse) { }
    public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) { }
    public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) { }
}

internal sealed class SilentAds : IAdService
{
    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener) { }
    public void Load(string adUnitId, IAdsLoadListener listener) { }
    public void Show(string adUnitId, IAdsShowListener listener) { }
}
