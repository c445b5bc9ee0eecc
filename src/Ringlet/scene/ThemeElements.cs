/*
 * Copies references from the scene context into the progress bar and creates nothing itself. It
 * therefore has to run after the builders that fill those context fields, such as World for the
 * ring and the targets: a field still unset at that moment is copied as it is, and filling it
 * later does not reach the bar.
 */
namespace Ringlet;

/// <summary>
/// The colour themes' wiring: every element that a theme recolours, handed to the progress bar,
/// which glides the scene into the next theme at each level up.
/// </summary>
internal static class ThemeElements
{
    public static void Build(SceneContext s)
    {
        var bar = s.ProgressBar;
        bar.circleOutside = s.CircleOutside;
        bar.circleInside = s.CircleInside;
        bar.tapHere = s.TapHere;
        bar.tapHere2 = s.TapHere2;
        bar.sliderBackground = s.SliderBackground;
        bar.scoreText = s.ScoreText;
        bar.highScoreText = s.HighScoreText;
        bar.coinsText = s.CoinsText;

        bar.gameOverPanel = s.GameOverPanelFace;
        bar.gameOverText = s.GameOverText;
        bar.gameOverScoreText = s.GameOverScoreText;
        bar.gameOverCoinsText = s.GameOverCoinsText;
        bar.noThanksText = s.NoThanksText;
        bar.continueButton = s.ContinueButton;
        bar.continueButtonText = s.ContinueButtonText;

        // The second game-over panel has its own set of elements, so a new themed element on
        // either panel needs its own field and line here.
        bar.gameOverPanel2 = s.GameOverPanel2Face;
        bar.gameOverText2 = s.GameOverText2;
        bar.gameOverScoreText2 = s.GameOverScoreText2;
        bar.gameOverCoinsText2 = s.GameOverCoinsText2;
        bar.doubleScoreButton = s.DoubleScoreButton;
        bar.doubleCoinsButton = s.DoubleCoinsButton;
        bar.playAgainButton = s.PlayAgainButton;
        bar.mainMenuButton = s.MainMenuButton;
        bar.doubleScoreButtonText = s.DoubleScoreButtonText;
        bar.doubleCoinsButtonText = s.DoubleCoinsButtonText;
        bar.playAgainButtonText = s.PlayAgainButtonText;
        bar.mainMenuButtonText = s.MainMenuButtonText;
    }
}
