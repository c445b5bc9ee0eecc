/*
 * Replaces the online leaderboard with a list of recorded calls whose answers the test controls.
 * Each client method wraps its arguments and callback in a LeaderboardCall and passes it to
 * Record, which stores it and, in automatic mode, responds at once with what Responder builds.
 * Respond does not run the callback itself but posts it to the shared main thread queue, so the
 * game sees an answer only when a frame runs that queue.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>One request to the fake leaderboard; answer it with <see cref="Respond"/> (delivered at the next frame).</summary>
public sealed class LeaderboardCall
{
    private readonly MainThreadQueue queue;
    private readonly Action<LeaderboardResponse> answer;

    internal LeaderboardCall(MainThreadQueue queue, string op, Action<LeaderboardResponse> answer)
    {
        this.queue = queue;
        Op = op;
        this.answer = answer;
    }

    /// <summary>"session", "submit", "rank" or "list".</summary>
    public string Op { get; }
    public string Guest { get; init; } = "";
    public string Member { get; init; } = "";
    public string Key { get; init; } = "";
    public int Score { get; init; }
    public int Count { get; init; }
    public bool Answered { get; private set; }

    /// <summary>
    /// Accepts one answer per call. The flag is set before delivery, so a second answer throws even
    /// if the first is still waiting in the queue; answering by hand while AutoAnswer is on fails
    /// in the same way.
    /// </summary>
    public void Respond(LeaderboardResponse response)
    {
        if (Answered) throw new InvalidOperationException("Answered twice.");
        Answered = true;
        queue.Post(() => answer(response));
    }
}

/// <summary>
/// Records every leaderboard request. With <see cref="AutoAnswer"/> on, each is answered by
/// <see cref="Responder"/> (success by default) at the next frame; off, the test answers by hand.
/// </summary>
public sealed class FakeLeaderboard : ILeaderboardClient
{
    private readonly MainThreadQueue queue;

    public FakeLeaderboard(MainThreadQueue queue) => this.queue = queue;

    public List<LeaderboardCall> Calls { get; } = new();
    public bool AutoAnswer { get; set; } = true;

    /// <summary>Builds the automatic answer of a call.</summary>
    public Func<LeaderboardCall, LeaderboardResponse> Responder { get; set; } = DefaultAnswer;

    /// <summary>
    /// The filter is lazy and runs again at each enumeration, so a kept result also shows calls
    /// recorded later.
    /// </summary>
    public IEnumerable<LeaderboardCall> Of(string op) => Calls.Where(c => c.Op == op);

    public static LeaderboardResponse Ok() => new() { Success = true, StatusCode = 200 };
    public static LeaderboardResponse Fail(int status = 500) => new() { Success = false, StatusCode = status, ErrorMessage = "refused" };

    /// <summary>
    /// Rank and list requests need their own response types to carry data; sessions and submissions
    /// need only the plain success.
    /// </summary>
    public static LeaderboardResponse DefaultAnswer(LeaderboardCall c) => c.Op switch
    {
        "rank" => new MemberRankResponse { Success = true, StatusCode = 200, MemberId = c.Member, Rank = 0, Score = 0 },
        "list" => new ScoreListResponse { Success = true, StatusCode = 200 },
        _ => Ok(),
    };

    public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) =>
        Record(new LeaderboardCall(queue, "session", onResponse) { Guest = guestId });

    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse) =>
        Record(new LeaderboardCall(queue, "submit", onResponse) { Member = memberId, Score = score, Key = leaderboardKey });

    /// <summary>
    /// Call answers are typed as the base response, so the callback is wrapped to convert the
    /// answer to the type it expects.
    /// </summary>
    public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) =>
        Record(new LeaderboardCall(queue, "rank", r => onResponse(AsRank(r))) { Member = memberId, Key = leaderboardKey });

    public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) =>
        Record(new LeaderboardCall(queue, "list", r => onResponse(AsList(r))) { Key = leaderboardKey, Count = count });

    private void Record(LeaderboardCall call)
    {
        // Recorded before it is answered, so a Responder that inspects Calls already finds this
        // call in it.
        Calls.Add(call);
        if (AutoAnswer) call.Respond(Responder(call));
    }

    /// <summary>
    /// Passes a rank response through unchanged. A plain one, such as Fail() with status 500,
    /// becomes a rank response with the same success flag, status and message, its other fields
    /// left at their defaults. This lets one Responder refuse every kind of request.
    /// </summary>
    private static MemberRankResponse AsRank(LeaderboardResponse r) =>
        r as MemberRankResponse ?? new MemberRankResponse { Success = r.Success, StatusCode = r.StatusCode, ErrorMessage = r.ErrorMessage };

    private static ScoreListResponse AsList(LeaderboardResponse r) =>
        r as ScoreListResponse ?? new ScoreListResponse { Success = r.Success, StatusCode = r.StatusCode, ErrorMessage = r.ErrorMessage };
}
