using Ringlet.Platform;

namespace Ringlet;

/// <summary>A plain shop button for world space: opens and closes the shop at once, without sound.</summary>
public sealed class ShopButtonScript : Behaviour
{
    public SceneObject shopCanvas = null!;
    public SceneObject settingsCanvas = null!;
    public SceneObject leaderboardCanvas = null!;

    protected override void OnPress()
    {
        if (!SettingsButtonScript.IsOpen(settingsCanvas) && !SettingsButtonScript.IsOpen(leaderboardCanvas))
            shopCanvas.SetActive(true);
    }

    public void CloseShop() => shopCanvas.SetActive(false);
}
