using Ringlet.Platform;

namespace Ringlet;

/// <summary>The three second chances of the game-over screen, each paid for by a rewarded ad.</summary>
public sealed partial class GameManagerScript
{
    /// <summary>The in-run "no internet" message, shown for a moment when an ad button finds no network.</summary>
    public SceneObject noInternatConnectionCanvasGameplay = null!;

    /// <summary>Continue panel: go on with this run after an ad. Never disabled; one continue per run is the run's rule.</summary>
    public void ContinueButton()
    {
        SecondChanceClick();
        if (Device.IsNetworkReachable)
        {
            ShowSecondChanceAd(Reward.Continue);
        }
        else
        {
            ShowNoInternetGameplay();
        }
    }

    /// <summary>Final panel: double this run's score after an ad.</summary>
    public void DoubleScoreButton()
    {
        SecondChanceClick();
        if (Device.IsNetworkReachable)
        {
            doubleScoreButton.Interactable = false;
            ShowSecondChanceAd(Reward.DoubleScore);
        }
        else
        {
            ShowNoInternetGameplay();
        }
    }

    /// <summary>Final panel: credit this run's coins once more after an ad.</summary>
    public void DoubleCoinsButton()
    {
        SecondChanceClick();
        if (Device.IsNetworkReachable)
        {
            doubleCoinsButton.Interactable = false;
            ShowSecondChanceAd(Reward.DoubleCoins);
        }
        else
        {
            ShowNoInternetGameplay();
        }
    }

    private void disableInternetMessageGameplay()
    {
        Find("Helpers")?.Get<HelpersScript>()?.FadeOutCanvas(noInternatConnectionCanvasGameplay);
    }

    private void SecondChanceClick() => Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();

    private void ShowSecondChanceAd(Reward reward) => Find("AdsManager")?.Get<AdsManagerScript>()?.ShowAd((int)reward);

    private void ShowNoInternetGameplay()
    {
        Find("Helpers")?.Get<HelpersScript>()?.FadeInCanvas(noInternatConnectionCanvasGameplay);
        Invoke(nameof(disableInternetMessageGameplay), 1.5f);
    }
}
