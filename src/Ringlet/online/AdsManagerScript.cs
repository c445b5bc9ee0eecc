using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Loads one rewarded ad ahead of time, shows it when a game-over button asks, and grants the
/// button's reward once the ad has been closed. One ad manager lives for the whole game: the copy
/// that every reload of the scene brings removes itself.
/// </summary>
public sealed class AdsManagerScript : Behaviour, IAdsLoadListener, IAdsShowListener
{
    private readonly string m_AndroidAdUnitId = "Rewarded_Android";
    private readonly string m_iOSAdUnitId = "Rewarded_iOS";
    private string m_AdUnitId = "";

    /// <summary>Reward code of the latest show: 0 continue, 1 double score, 2 double coins.</summary>
    public int rewardToGive = 0;

    /// <summary>The ad unit in use on this device.</summary>
    public string AdUnitId => m_AdUnitId;

    protected override void Awake()
    {
        KeepOneInstance<AdsManagerScript>();
        m_AdUnitId = Device.IsIOS ? m_iOSAdUnitId : m_AndroidAdUnitId;
    }

    public void LoadAd()
    {
        Log.Debug("Loading Ad: " + m_AdUnitId);
        Ads.Load(m_AdUnitId, this);
    }

    public void ShowAd(int reward)
    {
        Log.Debug("playing an ad");
        rewardToGive = reward;
        Ads.Show(m_AdUnitId, this);
    }

    public void OnAdLoaded(string adUnitId)
    {
        Log.Debug("Ad was loaded");
    }

    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message)
    {
        Log.Debug("Error loading Ad Unit: " + adUnitId + " - " + error + " - " + message);
    }

    public void OnShowStart(string adUnitId) { }

    public void OnShowClick(string adUnitId) { }

    /// <summary>Closed, whether watched to the end or skipped: grant the latest request's reward and load the next ad.</summary>
    public void OnShowComplete(string adUnitId, AdsShowCompletionState state)
    {
        Log.Debug("Ad was closed");
        var gameplay = Find("GameplayManager")?.Get<GameplayManagerScript>();
        switch (rewardToGive)
        {
            case (int)Reward.DoubleCoins: gameplay?.DoubleCoins(); break;
            case (int)Reward.DoubleScore: gameplay?.DoubleScore(); break;
            case (int)Reward.Continue: gameplay?.ContinueGame(); break;
        }
        LoadAd();
    }

    public void OnShowFailure(string adUnitId, AdsShowError error, string message)
    {
        Log.Error("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
    }
}
