using System.Globalization;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>What a watched ad grants: a continue of the run, a doubled score or the run's coins once more.</summary>
public sealed partial class GameplayManagerScript
{
    /// <summary>The run goes on from where it stopped: same score, coins, speed, level and targets.</summary>
    public void ContinueGame()
    {
        Find("Triangle")!.Get<CircleMovementScript>()!.shouldMove = true;
        Find("Slider")!.Get<ProgressBarScript>()!.isGameOver = false;
        particleSystem.SetActive(true);
        particleSystemLevelUp.SetActive(true);
        gameOverCanvas.SetActive(false);
        gameOverCanvas.Get<PanelGroup>()!.Alpha = 0f;
    }

    /// <summary>Doubles the run's score and sends it on; the stored best stays as the miss left it.</summary>
    public void DoubleScore()
    {
        score = score * 2;
        string scoreLine = "Score: " + score.ToString(CultureInfo.InvariantCulture);
        scorePanelOne.Text = scoreLine;
        scorePanelTwo.Text = scoreLine;
        SubmitScoreGameOver();
    }

    /// <summary>Credits the run's coins a second time and shows the doubled amount on the panels.</summary>
    public void DoubleCoins()
    {
        coins = Prefs.GetInt("coins", 0) + coinsPerRun;
        Prefs.SetInt("coins", coins);
        coinsText.Text = CoinText.Of(coins);
        coinsPerRun = coinsPerRun * 2;
        string coinsLine = "+ " + CoinText.Of(coinsPerRun);
        coinsPanelOne.Text = coinsLine;
        coinsPanelTwo.Text = coinsLine;
    }
}
