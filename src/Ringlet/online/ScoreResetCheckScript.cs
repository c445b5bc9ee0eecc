using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Reads the operators' reset switch once per launch and, the first time it reads 1 on this
/// installation, clears the best score and shows the reset notice. One instance lives for the
/// whole launch; the copy each reload brings removes itself.
/// </summary>
public sealed class ScoreResetCheckScript : Behaviour
{
    public const string NoticeName = "scoreResetCanvas";

    public string unique_id = "shouldReset";
    public string ID = "19335";
    public SceneObject scoreResetCanvas = null!;

    /// <summary>One ScoreResetCheckScript lives for the whole launch; the copy each reload brings removes itself.</summary>
    protected override void Awake() => KeepOneInstance<ScoreResetCheckScript>();

    protected override void Start()
    {
        if (Device.IsNetworkReachable) InitLeaderboard();
    }

    public void InitLeaderboard() => Leaderboard.StartGuestSession("Player23", onSession);

    private void onSession(LeaderboardResponse response)
    {
        if (response.Success) GetCurrentValue();
    }

    public void GetCurrentValue() => Leaderboard.GetMemberRank(ID, unique_id, onCurrentValue);

    private void onCurrentValue(MemberRankResponse response)
    {
        if (response.StatusCode != 200)
        {
            Log.Debug("failed");
            return;
        }
        if (response.Score != 1) return;
        if (Prefs.GetString(PreferenceKeys.PlayerPrefsCleared, "false") != "false") return;
        Prefs.SetString(PreferenceKeys.PlayerPrefsCleared, "true");
        Log.Debug("Display now!");
        Prefs.SetInt(PreferenceKeys.HighScore, 0);
        var notice = currentNotice();
        if (notice != null) Find("Helpers")?.Get<HelpersScript>()?.FadeInCanvas(notice);
    }

    /// <summary>
    /// The notice of the scene now loaded. The checker outlives the scene it was wired in, while the
    /// notice is rebuilt with the home screen at every reload, so after a reload the checker takes
    /// the new notice by its name; the home screen's close button and panel guard refer to that one.
    /// </summary>
    private SceneObject? currentNotice()
    {
        if (scoreResetCanvas == null || scoreResetCanvas.IsDestroyed)
            scoreResetCanvas = Scene.FindIncludingInactive(NoticeName)!;
        return scoreResetCanvas;
    }
}
