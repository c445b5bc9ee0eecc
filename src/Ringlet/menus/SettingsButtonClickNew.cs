using Ringlet.Platform;

namespace Ringlet;

/// <summary>The world-space settings button: a click, then the opener (which may refuse).</summary>
public sealed class SettingsButtonClickNew : Behaviour
{
    public GameManagerScript gm = null!;

    protected override void OnPress()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        gm.SettingsButtonClick();
    }
}
