using Ringlet.Platform;

namespace Ringlet;

/// <summary>What a watched ad grants: a continue of the run, a doubled score or the run's coins once more.</summary>
public sealed partial class GameplayManagerScript
{
    /// <summary>The run goes on from where it stopped: same score, coins, speed, level and targets.</summary>
    public void ContinueGame()
    {
        Scene.Services.Runs?.Granted(Reward.Continue);
        var marker = Find("Triangle")?.Get<CircleMovementScript>();
        if (marker != null) marker.shouldMove = true;
        var bar = Find("Slider")?.Get<ProgressBarScript>();
        if (bar != null) bar.isGameOver = false;
        particleSystem.SetActive(true);
        particleSystemLevelUp.SetActive(true);
        gameOverCanvas.SetActive(false);
        var group = gameOverCanvas.Get<PanelGroup>();
        if (group != null) group.Alpha = 0f;
    }

    /// <summary>Doubles the run's score and sends it on; the stored best stays as the miss left it.</summary>
    public void DoubleScore()
    {
        Scene.Services.Runs?.Granted(Reward.DoubleScore);
        score = score * 2;
        scorePanelOne.SetText($"Score: {score}");
        scorePanelTwo.SetText($"Score: {score}");
        SubmitScoreGameOver();
    }

    /// <summary>Credits the run's coins a second time and shows the doubled amount on the panels.</summary>
    public void DoubleCoins()
    {
        Scene.Services.Runs?.Granted(Reward.DoubleCoins);
        coins = Coins.Add(Prefs.GetInt(PreferenceKeys.Coins, 0), coinsPerRun);
        Prefs.SetInt(PreferenceKeys.Coins, coins);
        CoinText.Write(coinsText, coins);
        coinsPerRun = Coins.Add(coinsPerRun, coinsPerRun);
        CoinText.WriteEarned(coinsPanelOne, coinsPerRun);
        CoinText.WriteEarned(coinsPanelTwo, coinsPerRun);
    }
}
