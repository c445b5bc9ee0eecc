namespace Ringlet.Platform;

/// <summary>
/// Fetches the recording of the run behind a member's best score on a leaderboard (a leaderboard
/// client that keeps runs implements it). The answer arrives once, later, on the main thread.
/// </summary>
public interface IRunFetch
{
    void FetchRun(string leaderboardKey, string memberId, Action<RunFetchResponse> onResponse);
}

/// <summary>The recording's bytes when <see cref="LeaderboardResponse.Success"/> is set; 404 when the member has none.</summary>
public sealed class RunFetchResponse : LeaderboardResponse
{
    public byte[] Recording { get; init; } = [];
}

/// <summary>Recordings the game asks the host to show; the host takes the latest at its next frame.</summary>
public sealed class ReplayRequests
{
    private byte[]? next;

    public void Watch(byte[] recording) => next = recording;

    public byte[]? Take()
    {
        var r = next;
        next = null;
        return r;
    }
}
