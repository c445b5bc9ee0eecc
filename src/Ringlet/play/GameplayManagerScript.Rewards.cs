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
        scorePanelOne.Text = "Score: " + score;
        scorePanelTwo.Text = "Score: " + score;
        SubmitScoreGameOver();
    }

    /// <summary>Credits the run's coins a second time and shows the doubled amount on the panels.</summary>
    public void DoubleCoins()
    {
        coins = Prefs.GetInt("coins", 0) + coinsPerRun;
        Prefs.SetInt("coins", coins);
        coinsText.Text = coins + " <sprite=\"CoinForText\" index=0>";
        coinsPerRun = coinsPerRun * 2;
        coinsPanelOne.Text = "+ " + coinsPerRun + " <sprite=\"CoinForText\" index=0>";
        coinsPanelTwo.Text = "+ " + coinsPerRun + " <sprite=\"CoinForText\" index=0>";
    }
}
