using System.Globalization;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The leaderboard screen: the top 100, this device's line in colour, its id and its best.</summary>
public sealed partial class GameManagerScript
{
    private const string OwnLineColorOpen = "<color=#B0EECD>";
    private const string OwnLineColorClose = "</color>";
    private const string GuestId = "Player23";
    private const int ListCount = 100;

    public SceneObject loadingCanvas = null!;
    public SceneObject noInternatConnectionCanvas = null!;
    public Label scoresTextField = null!;
    public Label deviceIdText = null!;
    public Label highScore = null!;
    public string scoreString = "";

    /// <summary>
    /// Opens the leaderboard after three requests in a row: a guest session, the list, then this
    /// device's own entry. While the loading indicator is up the board counts as opening, so a
    /// second press never starts a second chain that would add its lines to the same list.
    /// </summary>
    public void LeaderboardButtonClick()
    {
        if (checkIfCanvasOpen()) return;
        if (loadingCanvas.ActiveSelf) return;
        if (!Device.IsNetworkReachable)
        {
            FindHelpers()?.FadeInCanvas(noInternatConnectionCanvas);
            Invoke(nameof(disableInternetMessage), 1.5f);
            return;
        }
        scoresTextField.Text = "";
        scoreString = "";
        loadingCanvas.SetActive(true);
        Leaderboard.StartGuestSession(GuestId, onLeaderboardSession);
    }

    public void disableInternetMessage() => FindHelpers()?.FadeOutCanvas(noInternatConnectionCanvas);

    private void onLeaderboardSession(LeaderboardResponse response)
    {
        if (IsDestroyed) return; // an answer for a scene that a reload has discarded
        if (!response.Success)
        {
            loadingCanvas.SetActive(false);
            return;
        }
        Log.Debug("Success");
        showScores();
    }

    public void showScores() => Leaderboard.GetScoreList(ID, ListCount, onScoreList);

    private void onScoreList(ScoreListResponse response)
    {
        if (IsDestroyed) return;
        if (!response.Success)
        {
            loadingCanvas.SetActive(false);
            return;
        }
        var items = response.Items ?? Array.Empty<LeaderboardEntry>();
        // The lines are appended to scoreString; one builder does it without a copy per line.
        var lines = new System.Text.StringBuilder(scoreString, 16 * items.Count + scoreString.Length);
        for (int i = 0; i < items.Count; i++)
        {
            var entry = items[i];
            if (entry == null) continue;
            bool own = string.Equals(entry.MemberId, unique_id, StringComparison.Ordinal);
            if (own) lines.Append(OwnLineColorOpen);
            lines.Append(entry.Rank.ToString(CultureInfo.InvariantCulture)).Append(". ").Append(entry.Score.ToString(CultureInfo.InvariantCulture));
            if (own) lines.Append(OwnLineColorClose);
            lines.Append('\n');
        }
        scoreString = lines.ToString();
        scoresTextField.Text = scoreString;
        deviceIdText.Text = unique_id;
        getPlayerScore();
    }

    public void getPlayerScore() => Leaderboard.GetMemberRank(ID, unique_id, onPlayerScore);

    private void onPlayerScore(MemberRankResponse response)
    {
        if (IsDestroyed) return;
        if (response.StatusCode != 200)
        {
            loadingCanvas.SetActive(false);
            return;
        }
        highScore.Text = "Your high score: " + response.Score.ToString(CultureInfo.InvariantCulture);
        loadingCanvas.SetActive(false);
        FindHelpers()?.FadeInCanvas(leaderboardCanvas);
    }

    public void CloseLeaderboard()
    {
        soundManager()?.PlayButtonClick();
        FindHelpers()?.FadeOutCanvas(leaderboardCanvas);
    }

    private HelpersScript? FindHelpers() => Find("Helpers")?.Get<HelpersScript>();
}
