using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The leaderboard panel's two ways to watch a run: the top player's best run and this device's
/// best run, fetched from the leaderboard and handed to the host, which plays it in the window.
/// </summary>
public sealed class RunWatchScript : Behaviour
{
    public const string ScoreBoard = "19334";

    /// <summary>One short line under the buttons: what is happening or why there is nothing to watch.</summary>
    public Label status = null!;

    private int request;

    public void WatchTopRun()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        int mine = ++request;
        status.Text = "Finding the top run...";
        Leaderboard.GetScoreList(ScoreBoard, 1, list =>
        {
            if (mine != request || IsDestroyed) return;
            if (!list.Success || list.Items.Count == 0)
            {
                status.Text = list.Success ? "No runs on the board yet" : "The leaderboard cannot be reached";
                return;
            }
            Fetch(list.Items[0].MemberId, mine);
        });
    }

    public void WatchMyBest()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        Fetch(Device.UniqueIdentifier, ++request);
    }

    private void Fetch(string member, int mine)
    {
        var fetch = Scene.Services.RunFetch;
        if (fetch == null)
        {
            status.Text = "Runs cannot be watched here";
            return;
        }
        status.Text = "Loading the run...";
        fetch.FetchRun(ScoreBoard, member, answer =>
        {
            if (mine != request || IsDestroyed) return;
            if (!answer.Success)
            {
                status.Text = answer.StatusCode == 404 ? "No recording of that run" : "The run cannot be fetched";
                return;
            }
            status.Text = Scene.Services.Replays.Watch(answer.Recording) switch
            {
                RecordingVerdict.Unreadable => "That recording cannot be read",
                RecordingVerdict.OtherVersion => "That run needs another version of the game",
                _ => "",
            };
        });
    }
}
