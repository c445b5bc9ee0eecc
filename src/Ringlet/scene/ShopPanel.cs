/*
 * Builds the shop dialog, inactive at first, and hands its parts to the scripts that run it. Build
 * works down the card from its top edge, adding up offsets for title, tabs and grid, then makes a
 * tile for each catalogue skin and puts it in its tab's panel. Wire connects the tiles to the game
 * manager by catalogue order, and a ShopButtonNew script gets the panels and tabs. The context's
 * Triangle and ShopButton must exist before Build runs, and WheelPanel copies the coin label
 * stored here, so it has to be built later.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The shop: a card sized to what it holds, standing above Play: the title with the coin total,
/// three tabs (fruits shown and underlined at load) and on each tab an even grid of six skin
/// buttons, three across and two down, in the same columns as the tabs; each shows the skin's
/// picture and its price, "Select" or "Selected".
/// </summary>
internal static class ShopPanel
{
    private static readonly ColorF TileFace = ColorF.FromRgba(243, 236, 251);
    private static readonly ColorF TabFace = ColorF.FromRgba(241, 234, 250);

    private const float Width = 960f, Side = 45f, Gap = 22f;
    private const float TitleRow = Ui.CloseSize, TabHeight = 92f, TileHeight = 216f;
    /// <summary>
    /// The card less two side margins and two gaps, split in three: (960 - 90 - 44) / 3, about
    /// 275.3. Tabs and tiles share this width, which keeps their edges aligned.
    /// </summary>
    private const float Column = (Width - 2f * Side - 2f * Gap) / 3f;

    /// <summary>The card's bottom edge, clear of Play on the ring behind it.</summary>
    private const float Bottom = -172f;

    /// <summary>
    /// Offset of a column's centre from the card's centre line: column 1 gives 0, columns 0 and 2
    /// about -297.3 and 297.3. Column 0 then starts at -435, 45 inside the card's left edge at
    /// -480.
    /// </summary>
    private static float ColumnX(int column) => (column - 1) * (Column + Gap);

    public static void Build(SceneContext s)
    {
        var scene = s.Scene;
        var gm = s.Gm;

        // Offsets run down from the card's top: the tabs start at 36 + 116 + 22 = 174, the grid at
        // 174 + 92 + 22 = 288, and the height comes to 288 + 432 + 22 + 45 = 787. Changing one
        // row's height shifts what lies below it and resizes the card.
        float tabsTop = Ui.CloseInset + TitleRow + Gap;
        float gridTop = tabsTop + TabHeight + Gap;
        float height = gridTop + 2f * TileHeight + Gap + Side;
        var card = Ui.Dialog(scene, "shop", Palette.PanelLayer, "shopCard", new Vector2(Width, height));
        // The position is the card's centre and y points down, so taking off half the height holds
        // the bottom edge at -172 for any height: here -172 - 393.5 = -565.5.
        card.Position = new Vector3(0f, Bottom - height * 0.5f, 0f);
        var canvas = card.Parent!;

        float titleY = Ui.CloseInset + TitleRow * 0.5f;
        Ui.Text(card, "shopTitle", "Shop", new Vector2(0f, titleY), new Vector2(420f, TitleRow), 92f, Palette.PurpleFg, bold: true, anchor: new Vector2(0.5f, 0f));
        var coins = Ui.Text(card, "shopCoinsText", SkinCatalogue.CoinLabel(0), new Vector2(Side, titleY), new Vector2(280f, TitleRow), 60f, Palette.Ink, TextAlign.Left,
            bold: true, anchor: new Vector2(0f, 0f));
        // With the pivot at the left middle, the text's left edge, not its centre, sits on the
        // side margin.
        coins.Object.Get<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var close = Ui.CloseButton(card, "closeShopButton", gm.CloseShop);

        var fruitsTab = Tab(card, "fruitsTab", "Fruits", 0, tabsTop);
        var ballsTab = Tab(card, "ballsTab", "Balls", 1, tabsTop);
        var animalsTab = Tab(card, "animalsTab", "Animals", 2, tabsTop);

        var fruitsPanel = TabPanel(card, "fruitsPanel", true, gridTop);
        var ballsPanel = TabPanel(card, "ballsPanel", false, gridTop);
        var animalsPanel = TabPanel(card, "animalsPanel", false, gridTop);

        // Six buttons a tab, in shop order: three across, two down.
        var slots = new int[3];
        // Kept in catalogue order across the tabs, because Wire takes the buttons by position.
        var buttons = new UiButton[SkinCatalogue.Count];
        for (int i = 0; i < SkinCatalogue.Count; i++)
        {
            var skin = SkinCatalogue.At(i);
            var panel = skin.Tab switch { SkinTab.Fruits => fruitsPanel, SkinTab.Balls => ballsPanel, _ => animalsPanel };
            // Each tab counts its own tiles, so its grid fills from the first cell wherever its
            // skins stand in the catalogue. The enum value is the array index and has to stay
            // within 0 to 2.
            int slot = slots[(int)skin.Tab]++;
            // Slot 4, for example, is column 1 of row 1: x is 0 and y is 238 + 108 = 346, the
            // tile's centre measured from the grid's top.
            var position = new Vector2(ColumnX(slot % 3), (slot / 3) * (TileHeight + Gap) + TileHeight * 0.5f);
            buttons[i] = SkinTile(panel, skin, position);
        }

        Wire(gm, buttons);
        gm.shopCanvas = canvas;
        gm.shopCoinsText = coins;
        gm.playerSr = s.Triangle.Get<SpriteRenderer>()!;

        // The tab handlers are methods of this script, so the tabs were made without an action and
        // get theirs once the script exists.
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
        // Has to name the same tab as the one panel created active above.
        shopButton.fruitsText.Style = FontStyle.Underline;

        scene.Input.BindCloseKey(canvas, close);

        s.ShopCanvas = canvas;
        s.ShopCoinsText = coins;
        s.ShopButtonNew = shopButton;
    }

    private static UiButton Tab(SceneObject card, string name, string header, int column, float top) =>
        Ui.Button(card, name, header, new Vector2(ColumnX(column), top + TabHeight * 0.5f), new Vector2(Column, TabHeight), TabFace, Palette.PurpleFg, null, 56f,
            TabHeight * 0.5f, new Vector2(0.5f, 0f));

    /// <summary>A tab's grid: the card's width, from the grid's top down; tiles are placed from its top centre.</summary>
    private static SceneObject TabPanel(SceneObject card, string name, bool shown, float top)
    {
        var panel = Ui.Group(card, name, new Vector2(0f, top), new Vector2(Width, 2f * TileHeight + Gap), new Vector2(0.5f, 0f));
        // A centred pivot would put half of the 454 high grid above its top line, over the tabs.
        panel.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        panel.SetActive(shown);
        return panel;
    }

    /// <summary>A skin button: the picture above, the label below (the button's only label).</summary>
    private static UiButton SkinTile(SceneObject panel, Skin skin, Vector2 position)
    {
        string label = skin.IsSold ? SkinCatalogue.PriceLabel : "Select";
        var button = Ui.Button(panel, skin.Key + "Button", label, position, new Vector2(Column, TileHeight), TileFace, Palette.PurpleFg, null, 52f, 40f,
            new Vector2(0.5f, 0f));
        var text = button.Label!.Object.Get<UiRect>()!;
        // Button stretches its label over the whole tile; this cuts it to a strip 64 high that
        // ends 14 above the tile's bottom, from 138 to 202 of 216. The picture, centred at 108 -
        // 36 = 72, ends at 134, so the two do not overlap.
        text.Stretch = false;
        text.Size = new Vector2(Column - 20f, 64f);
        text.Anchor = new Vector2(0.5f, 1f);
        text.Pivot = new Vector2(0.5f, 1f);
        button.Label!.Object.Position = new Vector3(0f, -14f, 0f);
        Ui.Image(button.Object, skin.Key + "Picture", new Vector2(0f, -36f), new Vector2(124f, 124f), Palette.White, skin.Key);
        return button;
    }

    /// <summary>
    /// Gives each tile its own field and click handler on the game manager, with the sprite name
    /// beside them. These lines must stand in catalogue order, as B hands out tiles by position.
    /// </summary>
    private static void Wire(GameManagerScript gm, UiButton[] buttons)
    {
        int next = 0;
        UiButton B(string key)
        {
            var button = buttons[next++];
            // Stops the build when catalogue and wiring disagree, so that a tile showing one skin
            // cannot get another skin's handler.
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
