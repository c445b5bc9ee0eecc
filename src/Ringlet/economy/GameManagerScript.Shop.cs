/*
 * Keeps the shop's buttons, the coin labels and the marker's sprite in step with what Prefs holds.
 * Ownership, the coin balance and the selected skin are stored only in Prefs, and the buttons'
 * labels and Interactable flags are drawn from them. A press is then decided by the label:
 * selectText leads to choose, and anything else on a skin for sale leads to buySprite. Both write
 * Prefs first and then call refreshShop, which redraws the buttons from the stored values. The
 * catalogue index ties it together, so the two switches at the end must follow the catalogue's
 * order.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The shop: opening it, the eighteen skin buttons, buying and choosing skins, and the skin restore at start-up.</summary>
public sealed partial class GameManagerScript
{
    // The eighteen skin buttons, in shop order.
    public UiButton avocadoButton = null!;
    public UiButton blueberriesButton = null!;
    public UiButton appleButton = null!;
    public UiButton lemonButton = null!;
    public UiButton peachButton = null!;
    public UiButton strawberryButton = null!;
    public UiButton americanFootballButton = null!;
    public UiButton baseballButton = null!;
    public UiButton eightballButton = null!;
    public UiButton footballButton = null!;
    public UiButton tennisballButton = null!;
    public UiButton basketballButton = null!;
    public UiButton bearButton = null!;
    public UiButton fishButton = null!;
    public UiButton frogButton = null!;
    public UiButton medusaButton = null!;
    public UiButton pigButton = null!;
    public UiButton squidButton = null!;

    // The eighteen skin sprites (sprite names), in shop order.
    public string spriteAvocado = "";
    public string spriteBlueberries = "";
    public string spriteApple = "";
    public string spriteLemon = "";
    public string spritePeach = "";
    public string spriteStrawberry = "";
    public string spriteAmericanFootball = "";
    public string spriteBaseball = "";
    public string spriteEightball = "";
    public string spriteFootball = "";
    public string spriteTennisball = "";
    public string spriteBasketball = "";
    public string spriteBear = "";
    public string spriteFish = "";
    public string spriteFrog = "";
    public string spriteMedusa = "";
    public string spritePig = "";
    public string spriteSquid = "";

    /// <summary>The player marker's sprite renderer, which wears the chosen skin.</summary>
    public SpriteRenderer playerSr = null!;

    /// <summary>The shop panel's coin label.</summary>
    public Label shopCoinsText = null!;

    /// <summary>
    /// When checkIfCanvasOpen returns true, nothing is touched, not even the coin label.
    /// </summary>
    public void ShopButtonClick()
    {
        if (checkIfCanvasOpen()) return;
        shopCoinsText.Text = SkinCatalogue.CoinLabel(Prefs.GetInt(PreferenceKeys.Coins, 0));
        for (int i = 0; i < SkinCatalogue.Count; i++)
        {
            if (isOwned(i)) setLabel(skinButton(i), selectText);
        }
        // Runs after the loop because the selected skin, when owned, has just been given
        // selectText, and this label has to win.
        int chosen = SkinCatalogue.IndexOf(Prefs.GetString(PreferenceKeys.SelectedSprite, SkinCatalogue.DefaultSkin));
        // IndexOf gives a negative index for a stored name the catalogue lacks; no button is then
        // marked as selected.
        if (chosen >= 0)
        {
            var button = skinButton(chosen);
            button.Interactable = false;
            setLabel(button, selectedText);
        }
        // The labels are already up to date when the fade begins. Without the Helpers object or
        // its script the call is skipped and the panel is not faded in.
        Find("Helpers")?.Get<HelpersScript>()?.FadeInCanvas(shopCanvas);
    }

    /// <summary>
    /// Redraws from Prefs alone, so callers must store their change first. Every owned button is
    /// reset to selectable before the selected one is disabled, which is how the previously
    /// selected skin becomes pressable again.
    /// </summary>
    public void refreshShop()
    {
        for (int i = 0; i < SkinCatalogue.Count; i++)
        {
            // A skin not owned keeps the label it has, so its next press still goes to buySprite.
            if (!isOwned(i)) continue;
            var button = skinButton(i);
            setLabel(button, selectText);
            button.Interactable = true;
        }
        int chosen = SkinCatalogue.IndexOf(Prefs.GetString(PreferenceKeys.SelectedSprite, SkinCatalogue.DefaultSkin));
        if (chosen < 0) return;
        var selected = skinButton(chosen);
        selected.Interactable = false;
        setLabel(selected, selectedText);
    }

    public void AvocadoButtonClick() => ownedSkinPress(avocadoButton, "avocado", spriteAvocado);
    public void BlueberriesButtonClick() => ownedSkinPress(blueberriesButton, "blueberries", spriteBlueberries);
    /// <summary>
    /// The key literal must equal the catalogue's Key for the same skin: buySprite stores ownership
    /// under it and choose stores it as the selection, while isOwned and IndexOf look both up
    /// through the catalogue.
    /// </summary>
    public void AppleButtonClick() => skinPress(appleButton, "apple", spriteApple);
    public void LemonButtonClick() => skinPress(lemonButton, "lemon", spriteLemon);
    public void PeachButtonClick() => skinPress(peachButton, "peach", spritePeach);
    public void StrawberryButtonClick() => skinPress(strawberryButton, "strawberry", spriteStrawberry);
    public void AmericanFootballButtonClick() => skinPress(americanFootballButton, "americanFootball", spriteAmericanFootball);
    public void BaseballButtonClick() => skinPress(baseballButton, "baseball", spriteBaseball);
    public void EightballButtonClick() => skinPress(eightballButton, "eightball", spriteEightball);
    public void FootballButtonClick() => skinPress(footballButton, "football", spriteFootball);
    public void TennisballButtonClick() => skinPress(tennisballButton, "tennisball", spriteTennisball);
    public void BasketballButtonClick() => skinPress(basketballButton, "basketball", spriteBasketball);
    public void BearButtonClick() => skinPress(bearButton, "bear", spriteBear);
    public void FishButtonClick() => skinPress(fishButton, "fish", spriteFish);
    public void FrogButtonClick() => skinPress(frogButton, "frog", spriteFrog);
    public void MedusaButtonClick() => skinPress(medusaButton, "medusa", spriteMedusa);
    public void PigButtonClick() => skinPress(pigButton, "pig", spritePig);
    public void SquidButtonClick() => skinPress(squidButton, "squid", spriteSquid);

    /// <summary>
    /// Buying does not select the skin: refreshShop turns the label to selectText, and a second
    /// press chooses it.
    /// </summary>
    public void buySprite(string spriteName)
    {
        // A balance equal to the price is enough and leaves 0 coins; one coin less plays the wrong
        // sound and changes nothing.
        if (Prefs.GetInt(PreferenceKeys.Coins, 0) < SkinCatalogue.Price)
        {
            soundManager()?.PlayWrongSfx();
            return;
        }
        soundManager()?.PlayButtonClick();
        Prefs.SetInt(spriteName, 1);
        int coins = Prefs.GetInt(PreferenceKeys.Coins, 0) - SkinCatalogue.Price;
        Prefs.SetInt(PreferenceKeys.Coins, coins);
        string label = SkinCatalogue.CoinLabel(coins);
        shopCoinsText.Text = label;
        coinsText.Text = label;
        // Must follow the ownership write, since isOwned reads it back to relabel the button just
        // paid for.
        refreshShop();
    }

    public void CloseShop()
    {
        soundManager()?.PlayButtonClick();
        Find("Helpers")?.Get<HelpersScript>()?.FadeOutCanvas(shopCanvas);
    }

    /// <summary>
    /// An unknown stored name leaves the marker with the sprite it already has.
    /// </summary>
    partial void restoreSkin()
    {
        int chosen = SkinCatalogue.IndexOf(Prefs.GetString(PreferenceKeys.SelectedSprite, SkinCatalogue.DefaultSkin));
        if (chosen >= 0) playerSr.Sprite = skinSprite(chosen);
    }

    /// <summary>A press on a skin that is for sale: choose it when owned, otherwise try to buy it.</summary>
    private void skinPress(UiButton button, string skinKey, string sprite)
    {
        // The label stands for ownership here, so it must have been set by ShopButtonClick or
        // refreshShop before the press.
        if (labelText(button) == selectText) choose(skinKey, sprite);
        else buySprite(skinKey);
    }

    /// <summary>A press on a skin owned from the first start: it can only be chosen.</summary>
    private void ownedSkinPress(UiButton button, string skinKey, string sprite)
    {
        if (labelText(button) == selectText) choose(skinKey, sprite);
    }

    /// <summary>
    /// The selection is stored before refreshShop, which reads it to decide which button to
    /// disable.
    /// </summary>
    private void choose(string skinKey, string sprite)
    {
        soundManager()?.PlayButtonClick();
        Prefs.SetString(PreferenceKeys.SelectedSprite, skinKey);
        refreshShop();
        playerSr.Sprite = sprite;
    }

    private bool isOwned(int index)
    {
        var skin = SkinCatalogue.At(index);
        // The skin's OwnershipDefault counts only while the key is absent; a stored value other
        // than 1 means not owned.
        return Prefs.GetInt(skin.Key, skin.OwnershipDefault) == 1;
    }

    private static string? labelText(UiButton button) => button.Label?.Text;

    /// <summary>
    /// A button without a label is passed over.
    /// </summary>
    private static void setLabel(UiButton button, string text)
    {
        var label = button.Label;
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// Index 2 must be the apple in the catalogue, here and in skinSprite alike. The shop's loops
    /// run to SkinCatalogue.Count, so a nineteenth skin without an arm for index 18 would throw
    /// once it is owned.
    /// </summary>
    private UiButton skinButton(int index) => index switch
    {
        0 => avocadoButton,
        1 => blueberriesButton,
        2 => appleButton,
        3 => lemonButton,
        4 => peachButton,
        5 => strawberryButton,
        6 => americanFootballButton,
        7 => baseballButton,
        8 => eightballButton,
        9 => footballButton,
        10 => tennisballButton,
        11 => basketballButton,
        12 => bearButton,
        13 => fishButton,
        14 => frogButton,
        15 => medusaButton,
        16 => pigButton,
        17 => squidButton,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>
    /// Returns the sprite name held in the field, which may differ from the skin's key.
    /// </summary>
    private string skinSprite(int index) => index switch
    {
        0 => spriteAvocado,
        1 => spriteBlueberries,
        2 => spriteApple,
        3 => spriteLemon,
        4 => spritePeach,
        5 => spriteStrawberry,
        6 => spriteAmericanFootball,
        7 => spriteBaseball,
        8 => spriteEightball,
        9 => spriteFootball,
        10 => spriteTennisball,
        11 => spriteBasketball,
        12 => spriteBear,
        13 => spriteFish,
        14 => spriteFrog,
        15 => spriteMedusa,
        16 => spritePig,
        17 => spriteSquid,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}
