using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The rewarded ads behind the three second chances: the ad manager and the service start-up, the
/// in-run "no internet" message, the bindings of the three ad buttons, and the theme elements of
/// the progress bar.
/// </summary>
internal static class SecondChances
{
    public static void Build(SceneContext s)
    {
        var scene = s.Scene;

        var adsManager = scene.CreateObject("AdsManager");
        adsManager.Add<AdsManagerScript>();

        var adsInit = scene.CreateObject("AdsInit").Add<AdsInitScript>();
        adsInit.TestMode = AdsInitScript.TestModeSetting(scene.Services.Settings);
        adsInit.AdsManager = adsManager;

        s.Gm.noInternatConnectionCanvasGameplay = NoInternetMessage(scene);

        s.ContinueButton.OnClick = s.Gm.ContinueButton;
        s.DoubleScoreButton.OnClick = s.Gm.DoubleScoreButton;
        s.DoubleCoinsButton.OnClick = s.Gm.DoubleCoinsButton;

        WireThemeElements(s);
    }

    /// <summary>A small rounded card near the top of the screen; it lets presses through to the panels below.</summary>
    private static SceneObject NoInternetMessage(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "noInternatConnectionCanvasGameplay", Palette.MessageLayer);
        var card = Ui.Image(canvas, "noInternetGameplayPanel", new Vector2(0f, 260f), new Vector2(760f, 170f), Palette.PanelFace,
            cornerRadius: 48f, anchor: new Vector2(0.5f, 0f));
        card.Object.Get<UiRect>()!.BlocksPresses = false;
        Ui.Text(card.Object, "noInternetGameplayText", "No internet connection", Vector2.Zero, new Vector2(700f, 120f), 58f, Palette.PurpleFg, bold: true);
        return canvas;
    }

    private static void WireThemeElements(SceneContext s)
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
