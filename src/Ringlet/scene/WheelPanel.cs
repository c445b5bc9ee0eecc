using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The prize wheel panel: the wheel under a fixed pointer at the top, its sixteen prize pictures,
/// the two prize labels that turn with it, the spin button and the close button.
/// </summary>
internal static class WheelPanel
{
    /// <summary>Drawn size of the wheel image, in reference pixels.</summary>
    public const float WheelSize = 900f;

    /// <summary>Distance of the prize pictures from the wheel's centre (about 320 of the image's 512).</summary>
    public const float PrizeRadius = WheelSize * 0.5f * (320f / 512f);

    public const float PrizeSize = 112f;

    private static readonly Vector2 WheelCenter = new(0f, -40f);

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;

        var card = Ui.Dialog(scene, "luckyWheel", Palette.PanelLayer, "luckyWheelCard", new Vector2(1000f, 1620f));
        var canvas = card.Parent!;

        Ui.Text(card, "luckyWheelTitle", "Daily Spin", new Vector2(0f, 90f), new Vector2(700f, 110f), 92f, Palette.PurpleFg, bold: true, anchor: new Vector2(0.5f, 0f));
        Ui.Text(card, "luckyWheelHint", "One free spin every 24 hours", new Vector2(0f, 186f), new Vector2(860f, 64f), 52f, Palette.Ink, anchor: new Vector2(0.5f, 0f));
        var close = Ui.CloseButton(card, "closeLuckyWheelButton", gm.CloseLuckyWheel);

        var wheelImage = Ui.Image(card, "wheel", WheelCenter, new Vector2(WheelSize), Palette.White, "wheel");
        var wheel = wheelImage.Object;
        for (int k = 0; k < WheelPrizes.Count; k++)
            PrizePicture(wheel, k);

        // The prize labels sit on the wheel's centre, so turning them back by the final angle sets them upright in place.
        var winning = Ui.Text(wheel, "winningText", "", Vector2.Zero, new Vector2(320f, 320f), 240f, Palette.White.WithAlpha(0f));
        var duplicate = Ui.Text(wheel, "duplicateText", "Duplicate! +500 <sprite=\"CoinForText\" index=0>", Vector2.Zero,
            new Vector2(WheelSize, WheelSize + 2f * 120f), 56f, Palette.PurpleFg.WithAlpha(0f), bold: true);
        duplicate.VerticalAlign = VerticalAlign.Bottom;

        // The pointer's tip (near the bottom of its image) rests on the top of the wheel's face.
        Ui.Image(card, "wheelPointer", WheelCenter + new Vector2(0f, -WheelSize * 0.5f * (456f / 512f) - 52f), new Vector2(130f, 130f), Palette.White, "wheelPointer");

        var script = wheel.Add<LuckyWheelScript>();
        var spin = Ui.Button(card, "spinLuckyWheelButton", "Spin", new Vector2(0f, -240f), new Vector2(520f, 150f), Palette.PurpleFg, Palette.White,
            script.RotateWheel, 72f, 75f, new Vector2(0.5f, 1f));
        script.spinButton = spin;

        // Between the wheel and the spin button: when the next spin is due.
        var nextSpin = Ui.Text(card, "nextSpinText", "", new Vector2(0f, 436f), new Vector2(940f, 64f), 52f, Palette.Ink, bold: true);
        var countdown = nextSpin.Object.Add<NextSpinScript>();
        countdown.label = nextSpin;
        countdown.spinButton = spin;
        script.winningText = winning;
        script.duplicateText = duplicate;
        script.winningTextObj = winning.Object;
        script.duplicateTextObj = duplicate.Object;
        script.shopCoinsText = gm.shopCoinsText;
        script.coinsText = gm.coinsText;

        gm.spinLuckyWheelButton = spin;
        gm.luckyWheelCanvas = canvas;

        var wheelButton = s.LuckyWheelButton.Add<LuckyWheelButtonScript>();
        wheelButton.gm = gm;

        scene.Input.BindCloseKey(canvas, close);

        s.LuckyWheelCanvas = canvas;
        s.LuckyWheel = script;
        s.LuckyWheelButtonScript = wheelButton;
    }

    /// <summary>
    /// The picture of sector k's prize on the wheel. The image's sector k runs clockwise from
    /// k * 22.5 degrees past straight up; turned counterclockwise by z, the wheel brings the point
    /// at z degrees clockwise to the pointer, and z lies in sector k exactly when the table awards
    /// sector k's prize. So sector k of the image carries prize k, centred in it and facing outward.
    /// </summary>
    private static void PrizePicture(SceneObject wheel, int k)
    {
        var prize = WheelPrizes.At(k);
        float clockwise = (k + 0.5f) * WheelPrizes.SectorDegrees;
        var picture = Ui.Image(wheel, "prize_" + prize.SkinKey, PrizeOffset(clockwise), new Vector2(PrizeSize), Palette.White, prize.SkinKey);
        picture.Object.Rotation = -clockwise;
    }

    /// <summary>The point at that many degrees clockwise from straight up, at the prize radius (pixels, y down).</summary>
    internal static Vector2 PrizeOffset(float clockwiseDegrees)
    {
        double r = clockwiseDegrees * (Math.PI / 180.0);
        return new Vector2((float)(PrizeRadius * Math.Sin(r)), (float)(-PrizeRadius * Math.Cos(r)));
    }
}
