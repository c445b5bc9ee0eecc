using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The rewarded ads behind the three second chances: the ad manager and the service start-up, the
/// in-run "no internet" message and the bindings of the three ad buttons.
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
}
