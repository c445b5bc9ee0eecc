using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Shortcuts into the real scene for the shop and prize wheel tests.</summary>
internal static class EconomyScene
{
    public static readonly string Coin = " <sprite=\"CoinForText\" index=0>";

    public static GameManagerScript Gm(TestGame g) => g.Get<GameManagerScript>("GameManager");
    public static SoundManagerScript Sound(TestGame g) => g.Get<SoundManagerScript>("SoundManager");
    public static int Clicks(TestGame g) => Sound(g).sfx.PlayCount;
    public static int Wrongs(TestGame g) => Sound(g).wrongSfx.PlayCount;

    public static UiButton SkinButton(TestGame g, string key) => g.Get<UiButton>(key + "Button");
    public static string SkinLabel(TestGame g, string key) => SkinButton(g, key).Label!.Text;

    public static LuckyWheelScript Wheel(TestGame g) => g.Get<LuckyWheelScript>("wheel");
    public static LuckyWheelButtonScript WheelButton(TestGame g) => g.Get<LuckyWheelButtonScript>("LuckyWheelButton");
    public static int PulseChains(TestGame g) => WheelButton(g).RunningRoutines("fadeOut") + WheelButton(g).RunningRoutines("fadeIn");

    /// <summary>Presses the world-space shop button and lets the fade-in finish.</summary>
    public static void OpenShop(TestGame g)
    {
        g.Press("shopButton");
        g.StepSeconds(0.6f);
    }

    public static void OpenWheel(TestGame g)
    {
        g.Press("LuckyWheelButton");
        g.StepSeconds(0.6f);
    }

    /// <summary>
    /// The prize picture whose sector lies under the pointer at the top. Seen from the wheel's
    /// centre, a picture at a clockwise angle a from straight up has its sector from a - 11.25 to
    /// a + 11.25 degrees; the pointer (angle 0) is in it when -11.25 &lt; a &lt;= 11.25, so on a line
    /// between two sectors the pointer reads the one clockwise of it, the one coming in as the
    /// wheel turns counterclockwise.
    /// </summary>
    public static string PrizeUnderPointer(TestGame g)
    {
        const float Half = WheelPrizes.SectorDegrees / 2f, Slack = 1e-3f;
        var wheel = g.Obj("wheel");
        var center = UiLayout.Place(wheel).Center;
        var under = new List<string>();
        foreach (var child in wheel.Children)
        {
            if (!child.Name.StartsWith("prize_", StringComparison.Ordinal)) continue;
            var d = UiLayout.Place(child).Center - center;
            float a = MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI); // clockwise from straight up (y down on screen)
            if (a > -Half + Slack && a <= Half + Slack) under.Add(child.Get<UiImage>()!.Sprite);
        }
        return Assert.Single(under);
    }

    /// <summary>Where the pointer's tip sits, as a direction from the wheel's centre (screen pixels, y down).</summary>
    public static Vector2 PointerFromWheelCenter(TestGame g) =>
        UiLayout.Place(g.Obj("wheelPointer")).Center - UiLayout.Place(g.Obj("wheel")).Center;
}
