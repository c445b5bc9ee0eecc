using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The game-over screen over the run (it covers the tap button while it is up): the continue
/// panel at the first miss of a run, the final panel after that. The levels' themes recolour both
/// panels: faces and button labels take the theme's foreground colour, texts and button faces its
/// background colour. The scene starts them in the purple theme's colours, the same that a
/// restart puts back, so every game over of a purple run looks alike. The ad buttons are bound
/// with the rewarded ads.
/// </summary>
internal static class GameOverScreen
{
    private static readonly Vector2 ButtonSize = new(700f, 150f);

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;
        var face = Palette.PurpleFg;
        var text = Palette.PurpleBg;
        var buttonFace = Palette.PurpleBg;
        var buttonText = Palette.PurpleFg;

        s.GameOverCanvas = Ui.Canvas(scene, "gameOverCanvas", Palette.GameOverLayer, active: false, alpha: 0f);
        s.GameOverCanvas.Get<PanelGroup>()!.HoldsPressesWhileFading = true;
        Ui.Backdrop(s.GameOverCanvas, "gameOverBackdrop", Palette.Dim);

        // The continue panel.
        s.GameOverPanelFace = Ui.Image(s.GameOverCanvas, "gameOverPanel", new Vector2(0f, 20f), new Vector2(880f, 1000f), face, cornerRadius: 80f);
        s.GameOverPanel = s.GameOverPanelFace.Object;
        var p1 = s.GameOverPanel;
        s.GameOverText = Ui.Text(p1, "gameOverText", "Game Over", new Vector2(0f, -360f), new Vector2(820f, 140f), 120f, text, bold: true);
        s.GameOverScoreText = Ui.Text(p1, "gameOverScoreText", "Score: 0", new Vector2(0f, -210f), new Vector2(820f, 100f), 78f, text, bold: true);
        s.GameOverCoinsText = Ui.Text(p1, "gameOverCoinsText", "+ " + CoinText.Of(0), new Vector2(0f, -110f), new Vector2(820f, 90f), 66f, text, bold: true);
        s.ContinueButton = Ui.Button(p1, "continueButton", "Continue? <sprite=\"adIcon\" index=0>", new Vector2(0f, 90f), ButtonSize, buttonFace, buttonText, null, 68f, 75f);
        s.ContinueButtonText = s.ContinueButton.Label!;
        s.NoThanksButton = Ui.Button(p1, "noThanksButton", "No thanks", new Vector2(0f, 300f), new Vector2(520f, 120f), Palette.Transparent, text, gm.NoThanksButton, 60f);
        s.NoThanksText = s.NoThanksButton.Label!;
        s.NoThanksText.Style = FontStyle.Underline;

        // The final panel.
        s.GameOverPanel2Face = Ui.Image(s.GameOverCanvas, "gameOverPanelNotContinue", new Vector2(0f, 20f), new Vector2(880f, 1240f), face, cornerRadius: 80f);
        s.GameOverPanelNotContinue = s.GameOverPanel2Face.Object;
        var p2 = s.GameOverPanelNotContinue;
        s.GameOverText2 = Ui.Text(p2, "gameOverText2", "Game Over", new Vector2(0f, -490f), new Vector2(820f, 140f), 120f, text, bold: true);
        s.GameOverScoreText2 = Ui.Text(p2, "gameOverScoreText2", "Score: 0", new Vector2(0f, -340f), new Vector2(820f, 100f), 78f, text, bold: true);
        s.GameOverCoinsText2 = Ui.Text(p2, "gameOverCoinsText2", "+ " + CoinText.Of(0), new Vector2(0f, -240f), new Vector2(820f, 90f), 66f, text, bold: true);
        s.DoubleScoreButton = Ui.Button(p2, "doubleScoreButton", "2x Score <sprite=\"adIcon\" index=0>", new Vector2(0f, -60f), ButtonSize, buttonFace, buttonText, null, 64f, 75f);
        s.DoubleCoinsButton = Ui.Button(p2, "doubleCoinsButton", "2x Coins <sprite=\"adIcon\" index=0>", new Vector2(0f, 120f), ButtonSize, buttonFace, buttonText, null, 64f, 75f);
        s.PlayAgainButton = Ui.Button(p2, "playAgainButton", "Play Again", new Vector2(0f, 300f), ButtonSize, buttonFace, buttonText, gm.PlayAgainButton, 64f, 75f);
        s.MainMenuButton = Ui.Button(p2, "mainMenuButton", "Main Menu", new Vector2(0f, 480f), ButtonSize, buttonFace, buttonText, gm.MainMenuButton, 64f, 75f);
        s.DoubleScoreButtonText = s.DoubleScoreButton.Label!;
        s.DoubleCoinsButtonText = s.DoubleCoinsButton.Label!;
        s.PlayAgainButtonText = s.PlayAgainButton.Label!;
        s.MainMenuButtonText = s.MainMenuButton.Label!;
        p2.SetActive(false);

        // The themes put each panel's text in colours close to what lies behind it: an outline in a
        // light or a dark ink by the text's colour makes each one readable in every theme while
        // both colours stay as the themes set them.
        foreach (var label in new[] { s.GameOverText, s.GameOverScoreText, s.GameOverCoinsText, s.NoThanksText, s.ContinueButtonText,
                     s.GameOverText2, s.GameOverScoreText2, s.GameOverCoinsText2,
                     s.DoubleScoreButtonText, s.DoubleCoinsButtonText, s.PlayAgainButtonText, s.MainMenuButtonText })
            label.Outline = true;

        var gp = s.Gameplay;
        gp.gameOverCanvas = s.GameOverCanvas;
        gp.gameOverPanel = s.GameOverPanel;
        gp.gameOverPanelNotContinue = s.GameOverPanelNotContinue;
        gp.scorePanelOne = s.GameOverScoreText;
        gp.scorePanelTwo = s.GameOverScoreText2;
        gp.coinsPanelOne = s.GameOverCoinsText;
        gp.coinsPanelTwo = s.GameOverCoinsText2;

        gm.gameOverCanvas = s.GameOverCanvas;
        gm.gameOverContinuePanel = s.GameOverPanel;
        gm.gameOverNotContinuePanel = s.GameOverPanelNotContinue;
        gm.doubleScoreButton = s.DoubleScoreButton;
        gm.doubleCoinsButton = s.DoubleCoinsButton;
    }
}
