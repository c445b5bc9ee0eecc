/*
 * Drives a whole TestGame through its shop and checks what a player would see, hear and keep. Each
 * test starts a game over a preference store, opens the shop, presses buttons by object name, then
 * reads labels, the marker's sprite, the sound counters and the stored values. The store is the
 * state that matters: the balance is under "coins", ownership is a 1 under the skin's own key, and
 * the choice is under "selectedSprite". What a test puts there must be written before the game
 * takes its first step, because start-up reads it.
 */
using Ringlet.Platform;
using static Ringlet.Tests.EconomyScene;

namespace Ringlet.Tests;

/// <summary>The skins, the shop panel, buying and choosing, and the skin worn from start-up on.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The sixteen sold keys, in catalogue order: the catalogue test compares this array element by
    /// element, so reordering it fails. Each key also serves as the preference name of its
    /// ownership flag and, with "Button" added, as the name of its button.
    /// </summary>
    private static readonly string[] ForSale =
    {
        "apple", "lemon", "peach", "strawberry", "americanFootball", "baseball", "eightball", "football", "tennisball",
        "basketball", "bear", "fish", "frog", "medusa", "pig", "squid",
    };

    /// <summary>
    /// The single step runs the start-up code, which puts the stored skin on the marker. A test
    /// that needs the sprite from before that moment has to build its TestGame itself.
    /// </summary>
    private static TestGame Started(MemoryPreferenceStore? prefs = null)
    {
        var g = new TestGame(prefs: prefs);
        g.Step();
        return g;
    }

    /// <summary>
    /// Gives the player a balance by writing the stored value, so it has to be handed to the game
    /// at construction.
    /// </summary>
    private static MemoryPreferenceStore Coins(int coins)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coins", coins);
        return prefs;
    }

    /// <summary>
    /// With nothing stored, avocado counts as owned and chosen, and its button is disabled because
    /// it is already worn. Blueberries is owned but not worn, so it offers "Select", while each
    /// sold skin shows its price.
    /// </summary>
    [Fact]
    public void First_start_wears_avocado_and_the_shop_shows_the_defaults()
    {
        var g = Started();
        Assert.Equal("avocado", g.Get<SpriteRenderer>("Triangle").Sprite);

        OpenShop(g);

        Assert.True(g.Obj("shopCanvas").ActiveSelf);
        Assert.Equal(1f, g.Obj("shopCanvas").Get<PanelGroup>()!.Alpha);
        Assert.Equal("0" + Coin, Gm(g).shopCoinsText.Text);
        Assert.Equal("Selected", SkinLabel(g, "avocado"));
        Assert.False(SkinButton(g, "avocado").Interactable);
        Assert.Equal("Select", SkinLabel(g, "blueberries"));
        Assert.True(SkinButton(g, "blueberries").Interactable);
        foreach (var key in ForSale)
        {
            Assert.Equal("1000" + Coin, SkinLabel(g, key));
            Assert.True(SkinButton(g, key).Interactable);
        }
    }

    /// <summary>
    /// Two free skins and sixteen sold ones make the eighteen. Keys are matched by case, so
    /// "eightBall" gives -1 although "eightball" exists, and "americanFootball" at index 6 shows
    /// that the first tab's six skins come before it.
    /// </summary>
    [Fact]
    public void The_catalogue_holds_eighteen_exact_keys_in_three_tabs_of_six()
    {
        Assert.Equal(18, SkinCatalogue.Count);
        Assert.Equal(new[] { "avocado", "blueberries" }, SkinCatalogue.All.Where(s => !s.IsSold).Select(s => s.Key));
        Assert.Equal(ForSale, SkinCatalogue.All.Where(s => s.IsSold).Select(s => s.Key));
        Assert.All(Enum.GetValues<SkinTab>(), tab => Assert.Equal(6, SkinCatalogue.All.Count(s => s.Tab == tab)));
        Assert.Equal(-1, SkinCatalogue.IndexOf("eightBall"));
        Assert.Equal(-1, SkinCatalogue.IndexOf("americanfootball"));
        Assert.Equal(6, SkinCatalogue.IndexOf("americanFootball"));
    }

    /// <summary>
    /// Covers both sides of the price: exactly 1000 buys and leaves 0, 999 is refused and stays
    /// whole, and 2750 leaves 1750.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(2750, true, 1750)]
    [InlineData(999, false, 999)]
    [InlineData(0, false, 0)]
    public void A_purchase_needs_1000_coins(int coins, bool bought, int left)
    {
        var g = Started(Coins(coins));
        OpenShop(g);
        // Counted after the shop is open, so the differences below come from the press on the
        // lemon button alone.
        int clicks = Clicks(g), wrongs = Wrongs(g);

        g.Press("lemonButton");

        // The fallback of -1 tells a stored balance of 0 apart from a balance that was never
        // written.
        Assert.Equal(left, g.Prefs.GetInt("coins", -1));
        Assert.Equal(bought ? 1 : 0, g.Prefs.GetInt("lemon", 0));
        Assert.Equal(bought ? "Select" : "1000" + Coin, SkinLabel(g, "lemon"));
        Assert.True(SkinButton(g, "lemon").Interactable);
        Assert.Equal(left + Coin, Gm(g).shopCoinsText.Text);
        Assert.Equal(bought ? clicks + 1 : clicks, Clicks(g));
        Assert.Equal(bought ? wrongs : wrongs + 1, Wrongs(g));
        if (bought) Assert.Equal(left + Coin, Gm(g).coinsText.Text);
        // Bought or not, the marker still wears the skin it wore.
        Assert.Equal("avocado", g.Get<SpriteRenderer>("Triangle").Sprite);
        // The fallback is avocado itself, so this holds whether the key is still unwritten or
        // already says avocado; buying must not change the choice.
        Assert.Equal("avocado", g.Prefs.GetString("selectedSprite", "avocado"));
        Assert.Equal("Selected", SkinLabel(g, "avocado"));
    }

    /// <summary>
    /// The same button buys on its first press and wears on its second, depending on ownership.
    /// From 1500 coins the purchase leaves 500, and wearing must leave that 500 alone.
    /// </summary>
    [Fact]
    public void Choosing_a_bought_skin_wears_it_and_frees_the_previous_choice()
    {
        var g = Started(Coins(1500));
        OpenShop(g);
        g.Press("appleButton"); // buy
        int clicks = Clicks(g);

        g.Press("appleButton"); // wear

        Assert.Equal(clicks + 1, Clicks(g));
        Assert.Equal("apple", g.Prefs.GetString("selectedSprite", ""));
        Assert.Equal("apple", g.Get<SpriteRenderer>("Triangle").Sprite);
        Assert.Equal("Selected", SkinLabel(g, "apple"));
        Assert.False(SkinButton(g, "apple").Interactable);
        Assert.Equal("Select", SkinLabel(g, "avocado"));
        Assert.True(SkinButton(g, "avocado").Interactable);
        Assert.Equal(500, g.Prefs.GetInt("coins", 0));

        g.Press("avocadoButton");

        Assert.Equal("avocado", g.Get<SpriteRenderer>("Triangle").Sprite);
        Assert.Equal("Select", SkinLabel(g, "apple"));
        Assert.True(SkinButton(g, "apple").Interactable);
        // Searches all eighteen keys, so a second button left on "Selected" would fail here even
        // if it is neither apple nor avocado.
        Assert.Single(ForSale.Append("avocado").Append("blueberries"), k => SkinLabel(g, k) == "Selected");
    }

    [Theory]
    [InlineData("avocado")]
    [InlineData("blueberries")]
    public void The_two_free_skins_never_start_a_purchase(string key)
    {
        var g = Started(Coins(5000));
        OpenShop(g);
        // The free skin is made to look like one for sale, and the button is enabled by hand
        // because avocado's is disabled while worn. The press must then neither buy nor wear: 5000
        // coins stay, no sound plays, and the choice stays avocado even when blueberries is
        // pressed.
        SkinButton(g, key).Label!.Text = "1000" + Coin; // whatever the label says
        SkinButton(g, key).Interactable = true;
        int clicks = Clicks(g), wrongs = Wrongs(g);

        g.Press(key + "Button");

        Assert.Equal(5000, g.Prefs.GetInt("coins", 0));
        Assert.Equal((clicks, wrongs), (Clicks(g), Wrongs(g)));
        Assert.Equal("avocado", g.Prefs.GetString("selectedSprite", "avocado"));
    }

    [Fact]
    public void Opening_the_shop_relabels_owned_skins_but_leaves_their_interactable_flag()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("frog", 1);
        var g = Started(prefs);
        // Cleared after start-up and before opening, to separate two paths: opening rewrites the
        // label and leaves this flag alone, while refreshShop sets both.
        SkinButton(g, "frog").Interactable = false;

        OpenShop(g);

        Assert.Equal("Select", SkinLabel(g, "frog"));
        Assert.False(SkinButton(g, "frog").Interactable);
        Gm(g).refreshShop();
        Assert.True(SkinButton(g, "frog").Interactable);
    }

    [Theory]
    [InlineData("frog", "frog", "frog")]
    [InlineData("medusa", "medusa", "medusa")]
    [InlineData("eightBall", "avocado", null)] // not a skin key: the marker keeps its own sprite, nothing is marked chosen
    [InlineData("", "avocado", null)]
    public void The_chosen_skin_is_put_back_at_start_up(string stored, string worn, string? selectedButton)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("selectedSprite", stored);
        // Marks the stored skin as owned. An empty name cannot serve as the ownership key here, so
        // that row marks an unrelated one instead.
        prefs.SetInt(stored.Length > 0 ? stored : "unused", 1);
        var g = new TestGame(prefs: prefs);
        // Read before the first step, so it is the sprite the scene itself gives the marker. Rows
        // without a selected button expect this sprite to survive start-up; their worn value is
        // not used.
        string sceneSprite = g.Get<SpriteRenderer>("Triangle").Sprite;
        g.Step();

        Assert.Equal(selectedButton == null ? sceneSprite : worn, g.Get<SpriteRenderer>("Triangle").Sprite);
        OpenShop(g);
        Assert.True(g.Obj("shopCanvas").ActiveSelf);
        var chosen = SkinCatalogue.All.Select(s => s.Key).Where(k => SkinLabel(g, k) == "Selected").ToList();
        Assert.Equal(selectedButton == null ? Array.Empty<string>() : new[] { selectedButton }, chosen);
    }

    /// <summary>
    /// The open tab is kept while the shop is closed: after closing on animals, reopening shows
    /// animals and not the initial fruits.
    /// </summary>
    [Fact]
    public void Tabs_show_one_panel_and_underline_its_header_and_the_shop_reopens_on_the_last_tab()
    {
        var g = Started();
        var fruits = g.Obj("fruitsPanel");
        var balls = g.Obj("ballsPanel");
        var animals = g.Obj("animalsPanel");
        var shop = g.Obj("shopButton").Get<ShopButtonNew>()!;
        Assert.True(fruits.ActiveSelf);
        Assert.False(balls.ActiveSelf || animals.ActiveSelf);
        Assert.Equal((FontStyle.Underline, FontStyle.Normal, FontStyle.Normal), (shop.fruitsText.Style, shop.ballsText.Style, shop.animalsText.Style));

        OpenShop(g);
        int clicks = Clicks(g);
        g.Press("ballsTab");
        Assert.Equal((false, true, false), (fruits.ActiveSelf, balls.ActiveSelf, animals.ActiveSelf));
        Assert.Equal((FontStyle.Normal, FontStyle.Underline, FontStyle.Normal), (shop.fruitsText.Style, shop.ballsText.Style, shop.animalsText.Style));
        g.Press("animalsTab");
        Assert.Equal((false, false, true), (fruits.ActiveSelf, balls.ActiveSelf, animals.ActiveSelf));
        Assert.Equal((FontStyle.Normal, FontStyle.Normal, FontStyle.Underline), (shop.fruitsText.Style, shop.ballsText.Style, shop.animalsText.Style));
        Assert.Equal(clicks, Clicks(g)); // tabs make no sound

        g.Press("closeShopButton");
        // Long enough for the fade to end and the canvas to be switched off; before that the shop
        // would still count as open.
        g.StepSeconds(0.6f);
        Assert.False(g.Obj("shopCanvas").ActiveSelf);
        OpenShop(g);
        Assert.True(animals.ActiveSelf);
        g.Press("fruitsTab");
        Assert.Equal((true, false, false), (fruits.ActiveSelf, balls.ActiveSelf, animals.ActiveSelf));
        Assert.Equal(FontStyle.Underline, shop.fruitsText.Style);
    }

    [Fact]
    public void Each_skin_button_sits_on_its_own_tab_and_is_pressable_there()
    {
        var g = Started(Coins(20000));
        OpenShop(g);
        foreach (var tab in new[] { ("fruitsTab", SkinTab.Fruits), ("ballsTab", SkinTab.Balls), ("animalsTab", SkinTab.Animals) })
        {
            // The tab has to be pressed first, since a skin's button can be hit only while its
            // panel is the visible one. Comparing the button that was hit with the skin's own
            // proves that nothing else took the press.
            g.Press(tab.Item1);
            foreach (var skin in SkinCatalogue.All.Where(s => s.Tab == tab.Item2 && s.IsSold))
            {
                var hit = g.Press(skin.Key + "Button");
                Assert.Equal(SkinButton(g, skin.Key), hit.Button);
                Assert.Equal(1, g.Prefs.GetInt(skin.Key, 0));
            }
        }
        // Sixteen purchases at 1000 each take 16000 of the 20000 and leave 4000, so each press
        // bought exactly once.
        Assert.Equal(20000 - 16 * 1000, g.Prefs.GetInt("coins", 0));
    }

    [Fact]
    public void The_shop_button_clicks_but_opens_nothing_while_a_panel_is_open()
    {
        var g = Started();
        OpenShop(g);
        var shop = g.Obj("shopButton").Get<ShopButtonNew>()!;
        // Opening the shop writes the balance into this text. The marker word surviving the press
        // therefore shows that the opening code did not run, although the click sound did.
        Gm(g).shopCoinsText.Text = "untouched";
        int clicks = Clicks(g);

        shop.OnPress(); // the panel's backdrop keeps real presses from reaching it; call it as a press would

        Assert.Equal(clicks + 1, Clicks(g));
        Assert.Equal("untouched", Gm(g).shopCoinsText.Text);
    }

    /// <summary>
    /// Closing has two stages: the key plays its click and starts the fade at once, and the canvas
    /// goes inactive once the fade is over, within 0.6 seconds.
    /// </summary>
    [Fact]
    public void Escape_and_the_close_button_fade_the_shop_out_with_a_click()
    {
        var g = Started();
        OpenShop(g);
        int clicks = Clicks(g);

        g.Key(InputKey.Escape);

        Assert.Equal(clicks + 1, Clicks(g));
        Assert.True(g.Obj("shopCanvas").ActiveSelf); // still fading
        g.StepSeconds(0.6f);
        Assert.False(g.Obj("shopCanvas").ActiveSelf);
    }

    [Fact]
    public void Ownership_and_choice_survive_a_restart()
    {
        // Both games share this one store and nothing else, so whatever the second one knows was
        // saved by the first. The first squid press spends all 1000 coins and the second one wears
        // the skin.
        var prefs = Coins(1000);
        var g = Started(prefs);
        OpenShop(g);
        g.Press("animalsTab");
        g.Press("squidButton");
        g.Press("squidButton");

        var again = Started(prefs);

        Assert.Equal("squid", again.Get<SpriteRenderer>("Triangle").Sprite);
        OpenShop(again);
        Assert.Equal("Selected", SkinLabel(again, "squid"));
        Assert.Equal("Select", SkinLabel(again, "avocado"));
    }
}
