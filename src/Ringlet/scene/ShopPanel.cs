using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The shop: a white card with the coin total, three tabs (fruits shown and underlined at load)
/// and on each tab a grid of six skin buttons (two columns either side of Play behind the card), each with the skin's picture and its price,
/// "Select" or "Selected".
/// </summary>
internal static class ShopPanel
{
    private static readonly ColorF TileFace = ColorF.FromRgba(243, 236, 251);
    private static readonly ColorF TabFace = ColorF.FromRgba(241, 234, 250);

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;

        var card = Ui.Dialog(scene, "shop", Palette.PanelLayer, "shopCard", new Vector2(960f, 1380f));
        var canvas = card.Parent!;

        Ui.Text(card, "shopTitle", "Shop", new Vector2(0f, 90f), new Vector2(600f, 110f), 92f, Palette.PurpleFg, bold: true, anchor: new Vector2(0.5f, 0f));
        var coins = Ui.Text(card, "shopCoinsText", SkinCatalogue.CoinLabel(0), new Vector2(0f, 200f), new Vector2(700f, 80f), 64f, Palette.Ink, bold: true, anchor: new Vector2(0.5f, 0f));
        var close = Ui.IconButton(card, "closeShopButton", "iconClose", new Vector2(-86f, 86f), 104f, Palette.PurpleFg, gm.CloseShop, anchor: new Vector2(1f, 0f));

        var fruitsTab = Tab(card, "fruitsTab", "Fruits", -300f);
        var ballsTab = Tab(card, "ballsTab", "Balls", 0f);
        var animalsTab = Tab(card, "animalsTab", "Animals", 300f);

        var fruitsPanel = TabPanel(card, "fruitsPanel", true);
        var ballsPanel = TabPanel(card, "ballsPanel", false);
        var animalsPanel = TabPanel(card, "animalsPanel", false);

        // Six buttons a tab, in shop order: two across, three down, clear of Play on the ring behind the card.
        var slots = new int[3];
        var buttons = new UiButton[SkinCatalogue.Count];
        for (int i = 0; i < SkinCatalogue.Count; i++)
        {
            var skin = SkinCatalogue.At(i);
            var panel = skin.Tab switch { SkinTab.Fruits => fruitsPanel, SkinTab.Balls => ballsPanel, _ => animalsPanel };
            int slot = slots[(int)skin.Tab]++;
            var position = new Vector2(slot % 2 == 0 ? -325f : 325f, (slot / 2 - 1) * 300f);
            buttons[i] = SkinTile(panel, skin, position);
        }

        Wire(gm, buttons);
        gm.shopCanvas = canvas;
        gm.shopCoinsText = coins;
        gm.playerSr = s.Triangle.Get<SpriteRenderer>()!;

        var shopButton = s.ShopButton.Add<ShopButtonNew>();
        shopButton.gm = gm;
        shopButton.fruitsPanel = fruitsPanel;
        shopButton.ballsPanel = ballsPanel;
        shopButton.animalsPanel = animalsPanel;
        shopButton.fruitsText = fruitsTab.Label!;
        shopButton.ballsText = ballsTab.Label!;
        shopButton.animalsText = animalsTab.Label!;
        fruitsTab.OnClick = shopButton.fruitsClick;
        ballsTab.OnClick = shopButton.ballsClick;
        animalsTab.OnClick = shopButton.animalsClick;
        shopButton.fruitsText.Style = FontStyle.Underline;

        scene.Input.BindCloseKey(canvas, close);

        s.ShopCanvas = canvas;
        s.ShopCoinsText = coins;
        s.ShopButtonNew = shopButton;
    }

    private static UiButton Tab(SceneObject card, string name, string header, float x)
    {
        var tab = Ui.Button(card, name, header, new Vector2(x, 330f), new Vector2(270f, 110f), TabFace, Palette.PurpleFg, null, 54f, 55f, new Vector2(0.5f, 0f));
        return tab;
    }

    private static SceneObject TabPanel(SceneObject card, string name, bool shown)
    {
        var panel = Ui.Group(card, name, new Vector2(0f, 165f), new Vector2(900f, 900f));
        panel.SetActive(shown);
        return panel;
    }

    /// <summary>A skin button: the picture above, the label below (the button's only label).</summary>
    private static UiButton SkinTile(SceneObject panel, Skin skin, Vector2 position)
    {
        string label = skin.IsSold ? SkinCatalogue.PriceLabel : "Select";
        var button = Ui.Button(panel, skin.Key + "Button", label, position, new Vector2(280f, 280f), TileFace, Palette.PurpleFg, null, 48f, 44f);
        var text = button.Label!.Object.Get<UiRect>()!;
        text.Stretch = false;
        text.Size = new Vector2(260f, 90f);
        text.Anchor = new Vector2(0.5f, 1f);
        button.Label!.Object.Position = new Vector3(0f, -45f, 0f);
        Ui.Image(button.Object, skin.Key + "Picture", new Vector2(0f, -40f), new Vector2(160f, 160f), Palette.White, skin.Key);
        return button;
    }

    private static void Wire(GameManagerScript gm, UiButton[] buttons)
    {
        int next = 0;
        UiButton B(string key)
        {
            var button = buttons[next++];
            if (button.Object.Name != key + "Button") throw new InvalidOperationException($"Skin button {button.Object.Name} is out of shop order.");
            return button;
        }

        gm.avocadoButton = B("avocado"); gm.avocadoButton.OnClick = gm.AvocadoButtonClick; gm.spriteAvocado = "avocado";
        gm.blueberriesButton = B("blueberries"); gm.blueberriesButton.OnClick = gm.BlueberriesButtonClick; gm.spriteBlueberries = "blueberries";
        gm.appleButton = B("apple"); gm.appleButton.OnClick = gm.AppleButtonClick; gm.spriteApple = "apple";
        gm.lemonButton = B("lemon"); gm.lemonButton.OnClick = gm.LemonButtonClick; gm.spriteLemon = "lemon";
        gm.peachButton = B("peach"); gm.peachButton.OnClick = gm.PeachButtonClick; gm.spritePeach = "peach";
        gm.strawberryButton = B("strawberry"); gm.strawberryButton.OnClick = gm.StrawberryButtonClick; gm.spriteStrawberry = "strawberry";
        gm.americanFootballButton = B("americanFootball"); gm.americanFootballButton.OnClick = gm.AmericanFootballButtonClick; gm.spriteAmericanFootball = "americanFootball";
        gm.baseballButton = B("baseball"); gm.baseballButton.OnClick = gm.BaseballButtonClick; gm.spriteBaseball = "baseball";
        gm.eightballButton = B("eightball"); gm.eightballButton.OnClick = gm.EightballButtonClick; gm.spriteEightball = "eightball";
        gm.footballButton = B("football"); gm.footballButton.OnClick = gm.FootballButtonClick; gm.spriteFootball = "football";
        gm.tennisballButton = B("tennisball"); gm.tennisballButton.OnClick = gm.TennisballButtonClick; gm.spriteTennisball = "tennisball";
        gm.basketballButton = B("basketball"); gm.basketballButton.OnClick = gm.BasketballButtonClick; gm.spriteBasketball = "basketball";
        gm.bearButton = B("bear"); gm.bearButton.OnClick = gm.BearButtonClick; gm.spriteBear = "bear";
        gm.fishButton = B("fish"); gm.fishButton.OnClick = gm.FishButtonClick; gm.spriteFish = "fish";
        gm.frogButton = B("frog"); gm.frogButton.OnClick = gm.FrogButtonClick; gm.spriteFrog = "frog";
        gm.medusaButton = B("medusa"); gm.medusaButton.OnClick = gm.MedusaButtonClick; gm.spriteMedusa = "medusa";
        gm.pigButton = B("pig"); gm.pigButton.OnClick = gm.PigButtonClick; gm.spritePig = "pig";
        gm.squidButton = B("squid"); gm.squidButton.OnClick = gm.SquidButtonClick; gm.spriteSquid = "squid";
    }
}
