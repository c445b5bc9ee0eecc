using Ringlet.Platform;

namespace Ringlet;

/// <summary>The game-over screen's plain exits: decline the continue, play again, back to the menu.</summary>
public sealed partial class GameManagerScript
{
    public SceneObject gameOverCanvas = null!;
    public SceneObject gameOverContinuePanel = null!;
    public SceneObject gameOverNotContinuePanel = null!;
    public UiButton doubleScoreButton = null!;
    public UiButton doubleCoinsButton = null!;
    public TapHereScript tapHereScript = null!;
    public GameplayManagerScript gameplayManagerScript = null!;
    public ProgressBarScript progressBarScript = null!;

    public void NoThanksButton()
    {
        Scene.Services.Runs?.Declined();
        soundManager()?.PlayButtonClick();
        gameOverNotContinuePanel.SetActive(true);
        gameOverContinuePanel.SetActive(false);
    }

    /// <summary>A new run at once, from the final panel.</summary>
    public void PlayAgainButton()
    {
        RunBeginning.Begin(Scene, again: true, circleMovementScript);
        soundManager()?.PlayButtonClick();
        doubleScoreButton.Interactable = true;
        doubleCoinsButton.Interactable = true;
        highScoreText.SetText($"Best: {Prefs.GetInt(PreferenceKeys.HighScore, 0)}");
        tapHereScript.Randomize();
        circleMovementScript.SetAngularSpeed(200f);
        gameplayManagerScript.RestartGame();
        Find("TapHere")?.Get<TapHereScript>()?.RestartGame();
        progressBarScript.RestartGame();
        Find("Helpers")?.Get<HelpersScript>()?.FadeOutCanvas(gameOverCanvas);
    }

    /// <summary>Back to the home screen: the scene is loaded again.</summary>
    public void MainMenuButton()
    {
        soundManager()?.PlayButtonClick();
        Time.TimeScale = 1f;
        Scene.Reload();
    }
}
