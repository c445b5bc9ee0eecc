/*
 * Judges each tap of a run by comparing the tag of the trigger the marker is in with the hit tag,
 * then takes one of two paths. A hit pays score and coins, speeds the marker up and has the target
 * placed anew; a miss records a new best, fills the game-over panels and freezes marker and bar.
 * ContinueGame lifts that freeze and keeps the run's numbers, while RestartGame lifts it and
 * resets them. The coin balance is kept in Prefs, and the fields here only mirror it.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The judge and bookkeeper of a run: every tap is a hit or a miss.</summary>
public sealed partial class GameplayManagerScript : Behaviour
{
    /// <summary>Its tag is the hit tag that the targets bear.</summary>
    public SceneObject triangle = null!;
    public CircleMovementScript playerScript = null!;
    public CircleMovementScript circleMovementScript = null!;
    public TapHereScript tapHereScript = null!;
    public SceneObject tapHere2 = null!;
    public ProgressBarScript progressBarScript = null!;
    public Label scoreText = null!;
    public Label coinsText = null!;
    public SceneObject gameOverCanvas = null!;
    public SceneObject gameOverPanel = null!;
    public SceneObject gameOverPanelNotContinue = null!;
    public Label scorePanelOne = null!;
    public Label scorePanelTwo = null!;
    public Label coinsPanelOne = null!;
    public Label coinsPanelTwo = null!;
    public SceneObject particleSystem = null!;
    public SceneObject particleSystemLevelUp = null!;

    public int score;
    /// <summary>
    /// The balance as last read from or written to Prefs, not this run's earnings.
    /// </summary>
    public int coins;
    public int coinsPerRun;
    /// <summary>
    /// Degrees per second to hand to the marker at the next hit, after 5 is added: the first hit of
    /// a run sets 205, the tenth 250.
    /// </summary>
    public int speed = 200;
    /// <summary>
    /// Set by the first miss, whether or not the continue is then taken, and cleared by
    /// RestartGame.
    /// </summary>
    public bool continueUsedUp;
    public string unique_id = "";
    public string ID = "19334";

    protected override void Start()
    {
        unique_id = Device.UniqueIdentifier;
        coinsPerRun = 0;
    }

    /// <summary>The full-screen tap of the in-run screen.</summary>
    public void ScreenTap()
    {
        Scene.Services.Runs?.Tapped();
        // The marker's tag is emptied when it leaves a trigger, so a tap between targets does not
        // match a non-empty hit tag and counts as a miss.
        bool hit = string.Equals(playerScript.isInTrigger, triangle.Tag, StringComparison.Ordinal);
        var soundManager = Find("SoundManager")?.Get<SoundManagerScript>();
        if (hit) Hit(soundManager);
        else Miss(soundManager);
    }

    private void Hit(SoundManagerScript? soundManager)
    {
        soundManager?.PlayButtonClick();
        // Read again at each hit, so that coins credited elsewhere since the last one are not
        // overwritten by the write below.
        coins = Prefs.GetInt(PreferenceKeys.Coins, 0);
        int level = progressBarScript.currentLevel;
        // Levels 0 to 3 pay level + 1, so a hit at level 2 adds 3 to score and coins. Any other
        // level pays nothing, yet the hit still speeds the marker up and moves the target. The
        // level is read before IncrementProgress is called, so that call cannot alter what this
        // hit pays.
        if (level >= 0 && level <= 3)
        {
            score += level + 1;
            coins = Coins.Add(coins, level + 1);
            coinsPerRun = Coins.Add(coinsPerRun, level + 1);
        }
        scoreText.SetText($"{score}");
        CoinText.Write(coinsText, coins);
        Prefs.SetInt(PreferenceKeys.Coins, coins);
        speed += 5;
        circleMovementScript.SetAngularSpeed(speed);
        progressBarScript.IncrementProgress();
        // Both resets come before Randomize, so they cannot undo what it sets up for the new
        // placement.
        tapHere2.SetActive(false);
        tapHereScript.SetMovementFalse();
        tapHereScript.Randomize();
    }

    private void Miss(SoundManagerScript? soundManager)
    {
        soundManager?.PlayWrongSfx();
        int highScore = Prefs.GetInt(PreferenceKeys.HighScore, 0);
        // Only a score above the stored best is sent and stored; equalling it does neither. After
        // a continue the score keeps growing, so a second miss in the same run can do both again.
        if (score > highScore && score != 0)
        {
            SubmitScoreGameOver();
            Prefs.SetInt(PreferenceKeys.HighScore, score);
        }
        particleSystem.SetActive(false);
        particleSystemLevelUp.SetActive(false);
        scorePanelOne.SetText($"Score: {score}");
        scorePanelTwo.SetText($"Score: {score}");
        CoinText.WriteEarned(coinsPanelOne, coinsPerRun);
        CoinText.WriteEarned(coinsPanelTwo, coinsPerRun);
        // The first miss shows the panel that offers the continue and uses the offer up; the next
        // miss in the same run goes straight to the final panel. Both panels were filled above, so
        // either can be shown.
        if (continueUsedUp)
        {
            gameOverPanel.SetActive(false);
            gameOverPanelNotContinue.SetActive(true);
        }
        else
        {
            gameOverPanel.SetActive(true);
            gameOverPanelNotContinue.SetActive(false);
            continueUsedUp = true;
        }
        Find("Helpers")?.Get<HelpersScript>()?.FadeInCanvas(gameOverCanvas);
        var marker = Find("Triangle")?.Get<CircleMovementScript>();
        if (marker != null) marker.shouldMove = false;
        var bar = Find("Slider")?.Get<ProgressBarScript>();
        if (bar != null) bar.isGameOver = true;
    }

    /// <summary>
    /// Sends the score this request is made for to the score leaderboard. The score is taken now:
    /// a Play Again before the guest session answers must not send the new run's 0.
    /// </summary>
    private void SubmitScoreGameOver()
    {
        int submitted = score;
        // Offline, the request ends here and nothing is queued for later.
        if (submitted == 0 || !Device.IsNetworkReachable) return;
        Leaderboard.StartGuestSession("Player23", response =>
        {
            if (response.Success) submit(submitted);
        });
    }

    /// <summary>
    /// Called only once the guest session has answered with success; a failed submission is neither
    /// retried nor logged.
    /// </summary>
    private void submit(int submitted)
    {
        Leaderboard.SubmitScore(unique_id, submitted, ID, response =>
        {
            if (response.Success) Log.Debug("Success");
        });
    }

    /// <summary>A fresh run's bookkeeping; the marker moves again and the bar unfreezes.</summary>
    public void RestartGame()
    {
        coinsPerRun = 0;
        var bar = Find("Slider")?.Get<ProgressBarScript>();
        if (bar != null) bar.isGameOver = false;
        var marker = Find("Triangle")?.Get<CircleMovementScript>();
        if (marker != null) marker.shouldMove = true;
        score = 0;
        continueUsedUp = false;
        // Resets only the counter. The marker keeps its own speed until SetAngularSpeed is called,
        // which PlayAgainButton does with the same 200; change the two together, or the first hit
        // will make the speed jump.
        speed = 200;
        particleSystem.SetActive(true);
        particleSystemLevelUp.SetActive(true);
        scoreText.Text = "0";
    }
}
