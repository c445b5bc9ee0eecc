using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The settings toggle for the screen shake of a miss: on by default; off stores
/// <see cref="PreferenceKeys.ReducedMotion"/> = 1 for players who would rather nothing moved.
/// It looks like the music and sound toggles beside it: its face green for on, red for off.
/// </summary>
public sealed class ScreenShakeToggleScript : Behaviour
{
    public const string Title = "Screen shake";

    private static readonly ColorF On = ColorF.FromRgba(119, 221, 119);
    private static readonly ColorF Off = ColorF.FromRgba(255, 105, 97);

    public UiButton button = null!;

    private int shown = -1;

    /// <summary>The click (under "sfx" as every button's), then the other state, stored at once.</summary>
    public void ScreenShakeButtonClick()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        int reduced = Prefs.GetInt(PreferenceKeys.ReducedMotion, 0) == 1 ? 0 : 1;
        Prefs.SetInt(PreferenceKeys.ReducedMotion, reduced);
        Show(reduced);
    }

    protected override void Update() => Show(Prefs.GetInt(PreferenceKeys.ReducedMotion, 0) == 1 ? 1 : 0);

    private void Show(int reduced)
    {
        if (reduced == shown) return;
        shown = reduced;
        if (button.Image != null) button.Image.Color = reduced == 1 ? Off : On;
    }
}
