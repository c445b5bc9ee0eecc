using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The home screen: the title card, the coin badge (it stays up through the run and shows the
/// balance there too), Play on the ring and the four buttons along the bottom.
/// </summary>
internal static class HomeScreen
{
    /// <summary>The card behind the title; the run's score card covers it exactly.</summary>
    public static readonly Vector2 CardPosition = new(0f, -605f);
    public static readonly Vector2 CardSize = new(900f, 350f);

    /// <summary>The coin badge in the top right corner.</summary>
    public static readonly Vector2 BadgePosition = new(-50f, 40f);
    public static readonly Vector2 BadgeSize = new(300f, 100f);

    private const float ButtonSize = 1.05f;
    private const float PlaySize = 1.7f;

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        s.HomeCanvas = Ui.Canvas(scene, "HomeCanvas", Palette.HomeLayer, active: true, alpha: 1f);

        var card = Ui.Image(s.HomeCanvas, "TitleCard", CardPosition, CardSize, Palette.Card, cornerRadius: 70f);
        card.Object.Get<UiRect>()!.BlocksPresses = false;
        s.GameTitle = Ui.Text(card.Object, "gameTitle", "Ringlet", new Vector2(0f, -8f), new Vector2(860f, 260f), 190f, Palette.PurpleFg, bold: true);

        var badge = CoinBadge(s.HomeCanvas, "CoinBadge");
        s.HomeCoinsText = Ui.Text(badge.Object, "coinsText", CoinText.Of(0), new Vector2(0f, 0f), new Vector2(290f, 100f), 58f, Palette.PurpleFg, bold: true);
        s.HomeCoinsText.Outline = true; // the themes colour the balance: its outline keeps it readable on the pill
        // One label shows the balance on the home screen and in the run alike.
        s.CoinsText = s.HomeCoinsText;

        s.PlayButton = WorldButton(scene, "playButton", "iconPlay", PlaySize, Vector2.Zero, 0.5f);
        s.PlayButton.Add<PlayButtonScript>().gm = s.Gm;
        s.SettingsButton = WorldButton(scene, "settingsButton", "iconSettings", ButtonSize, new Vector2(-1.9f, -4f), 0.62f);
        s.SettingsButton.Add<SettingsButtonClickNew>().gm = s.Gm;
        s.LeaderboardButton = WorldButton(scene, "leaderboardButton", "iconLeaderboard", ButtonSize, new Vector2(-0.8f, -4f), 0.62f);
        s.LuckyWheelButton = WorldButton(scene, "LuckyWheelButton", "iconWheel", ButtonSize, new Vector2(0.8f, -4f), 0.62f);
        s.ShopButton = WorldButton(scene, "shopButton", "iconShop", ButtonSize, new Vector2(1.9f, -4f), 0.62f);

        var layout = scene.CreateObject("ButtonPositioning").Add<ButtonPositioningNewScript>();
        layout.settingsButton = s.SettingsButton;
        layout.leaderboardButton = s.LeaderboardButton;
        layout.luckyWheelButton = s.LuckyWheelButton;
        layout.shopButton = s.ShopButton;

        s.Gm.coinsText = s.HomeCoinsText;
        var h = s.Helpers;
        h.gameTitle = s.GameTitle;
        h.settingsButton = s.SettingsButton;
        h.leaderboardButton = s.LeaderboardButton;
        h.shopButton = s.ShopButton;
        h.luckyWheelButton = s.LuckyWheelButton;
        h.playButton = s.PlayButton;
    }

    /// <summary>A white pill in the top right corner that holds a coin label.</summary>
    public static UiImage CoinBadge(SceneObject parent, string name)
    {
        var badge = Ui.Image(parent, name, BadgePosition, BadgeSize, Palette.Card, cornerRadius: 55f, anchor: new Vector2(1f, 0f));
        var rect = badge.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(1f, 0f);
        rect.BlocksPresses = false;
        badge.Object.Position = new Vector3(BadgePosition, 0f);
        return badge;
    }

    /// <summary>
    /// A white disc with a purple icon on it, pressable through an area that takes no part in triggers.
    /// The icon follows the disc's alpha, so both fade together.
    /// </summary>
    private static SceneObject WorldButton(Scene scene, string name, string icon, float size, Vector2 position, float iconShare)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(position, 0f);
        var face = o.Add<SpriteRenderer>();
        face.Sprite = "buttonDisc";
        face.Size = new Vector2(size);
        face.SortingOrder = 10;
        var area = o.Add<CircleArea>();
        area.Radius = size * 0.5f;
        area.IsTrigger = false;

        var glyph = scene.CreateObject(name + "Icon", o);
        var sr = glyph.Add<SpriteRenderer>();
        sr.Sprite = icon;
        sr.Size = new Vector2(size * iconShare);
        sr.Color = Palette.PurpleFg;
        sr.SortingOrder = 11;
        glyph.Add<ButtonIconScript>();
        return o;
    }
}
