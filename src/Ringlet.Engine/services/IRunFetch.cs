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

/// <summary>What a recording is good for, as the runs library judges it before the host plays it.</summary>
public enum RecordingVerdict
{
    Playable,
    Unreadable,
    OtherVersion,
}

/// <summary>
/// Recordings the game asks the host to show; the host takes the latest at its next frame. The
/// check comes from whoever can read recordings (the runs library), so the game itself never does.
/// </summary>
public sealed class ReplayRequests(Func<byte[], RecordingVerdict>? check = null)
{
    private byte[]? next;

    /// <summary>Keeps the recording for the host when the check finds it playable; says why not otherwise.</summary>
    public RecordingVerdict Watch(byte[] recording)
    {
        var verdict = check?.Invoke(recording) ?? RecordingVerdict.Playable;
        if (verdict == RecordingVerdict.Playable) next = recording;
        return verdict;
    }

    public byte[]? Take()
    {
        var r = next;
        next = null;
        return r;
    }
}
