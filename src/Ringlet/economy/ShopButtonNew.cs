/*
 * Forwards a press on the shop button to the game manager and switches the shop between its three
 * panels. No field records the current tab; it shows only in which panel is active and which label
 * is underlined.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The world-space shop button on the home screen, and the shop's three tabs.</summary>
public sealed class ShopButtonNew : Behaviour
{
    public GameManagerScript gm = null!;
    /// <summary>
    /// Each tab method touches all three panels and labels, so one left null makes any tab click
    /// throw.
    /// </summary>
    public SceneObject fruitsPanel = null!;
    public SceneObject ballsPanel = null!;
    public SceneObject animalsPanel = null!;
    public Label fruitsText = null!;
    public Label ballsText = null!;
    public Label animalsText = null!;

    /// <summary>The click sounds even when the shop refuses to open.</summary>
    protected override void OnPress()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        gm.ShopButtonClick();
    }

    /// <summary>
    /// Sets all six states outright, so it works from any previous tab and a repeated click changes
    /// nothing.
    /// </summary>
    public void fruitsClick()
    {
        fruitsPanel.SetActive(true);
        ballsPanel.SetActive(false);
        animalsPanel.SetActive(false);
        fruitsText.Style = FontStyle.Underline;
        animalsText.Style = FontStyle.Normal;
        ballsText.Style = FontStyle.Normal;
    }

    public void ballsClick()
    {
        ballsPanel.SetActive(true);
        fruitsPanel.SetActive(false);
        animalsPanel.SetActive(false);
        ballsText.Style = FontStyle.Underline;
        fruitsText.Style = FontStyle.Normal;
        animalsText.Style = FontStyle.Normal;
    }

    /// <summary>
    /// A fourth tab must also be switched off here and in the other two methods, or its panel stays
    /// up beside the chosen one.
    /// </summary>
    public void animalsClick()
    {
        animalsPanel.SetActive(true);
        fruitsPanel.SetActive(false);
        ballsPanel.SetActive(false);
        animalsText.Style = FontStyle.Underline;
        fruitsText.Style = FontStyle.Normal;
        ballsText.Style = FontStyle.Normal;
    }
}
