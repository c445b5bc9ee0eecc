using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Services;

/// <summary>
/// Fetches runs from the leaderboard client; when it has none of this device's best (a local board
/// keeps runs only while the game runs, or the service is out of reach), the data folder's best run.
/// </summary>
public sealed class KeptRunFetch(IRunFetch? board, RunStore kept, string deviceMember, MainThreadQueue queue) : IRunFetch
{
    public void FetchRun(string leaderboardKey, string memberId, Action<RunFetchResponse> onResponse)
    {
        if (board == null)
        {
            queue.Post(() => onResponse(Kept(memberId) ?? new RunFetchResponse { Success = false, StatusCode = 404, ErrorMessage = "no recording" }));
            return;
        }
        board.FetchRun(leaderboardKey, memberId, answer => onResponse(answer.Success ? answer : Kept(memberId) ?? answer));
    }

    private RunFetchResponse? Kept(string memberId) =>
        memberId == deviceMember && kept.Best is { } best
            ? new RunFetchResponse { Success = true, StatusCode = 200, Recording = RunCodec.Encode(best) }
            : null;
}
