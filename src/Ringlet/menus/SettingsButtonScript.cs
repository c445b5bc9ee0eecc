using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// A plain settings button for world space: opens and closes its panel at once, without sound,
/// and refuses only while the shop or the leaderboard is up.
/// </summary>
public sealed class SettingsButtonScript : Behaviour
{
    private static readonly ColorF ToggleOn = ColorF.FromRgba(3, 172, 19);
    private static readonly ColorF ToggleOff = ColorF.FromRgba(209, 0, 0);

    public SceneObject settingsCanvas = null!;
    public SceneObject shopCanvas = null!;
    public SceneObject leaderboardCanvas = null!;
    public SceneObject musicButton = null!;
    public SceneObject sfxButton = null!;

    protected override void OnPress()
    {
        if (IsOpen(shopCanvas) || IsOpen(leaderboardCanvas)) return;
        Show(musicButton, Prefs.GetInt(PreferenceKeys.Music, 1));
        Show(sfxButton, Prefs.GetInt(PreferenceKeys.Sfx, 1));
        settingsCanvas.SetActive(true);
    }

    public void MusicButtonClick() => Toggle(PreferenceKeys.Music, musicButton);

    public void SfxButtonClick() => Toggle(PreferenceKeys.Sfx, sfxButton);

    public void CloseSettings() => settingsCanvas.SetActive(false);

    // The sound manager applies "music" at its own start-up; this only stores and shows it.
    private void Toggle(string key, SceneObject button)
    {
        int stored = Prefs.GetInt(key, 1);
        if (stored == 0)
        {
            Prefs.SetInt(key, 1);
            SetColor(button, ToggleOn);
        }
        else if (stored == 1)
        {
            Prefs.SetInt(key, 0);
            SetColor(button, ToggleOff);
        }
    }

    private static void Show(SceneObject button, int stored)
    {
        if (stored == 0) SetColor(button, ToggleOff);
        else if (stored == 1) SetColor(button, ToggleOn);
    }

    private static void SetColor(SceneObject button, ColorF color)
    {
        var image = button.Get<UiImage>();
        if (image != null) image.Color = color;
    }

    internal static bool IsOpen(SceneObject? canvas) => canvas != null && !canvas.IsDestroyed && canvas.ActiveInHierarchy;
}
