using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The one sound manager of the game: background music, the button click and the wrong sound.
/// It survives scene reloads, so the music plays on through a return to the menu.
/// </summary>
public sealed class SoundManagerScript : Behaviour
{
    public AudioSource music = null!;
    public AudioSource sfx = null!;
    public AudioSource wrongSfx = null!;

    /// <summary>One SoundManagerScript lives for the whole launch; the copy each reload brings removes itself.</summary>
    protected override void Awake() => KeepOneInstance<SoundManagerScript>();

    protected override void Start()
    {
        int stored = Prefs.GetInt(PreferenceKeys.Music, 1);
        if (stored == 1) music.Play();
        else if (stored == 0) music.Stop();
    }

    public void PlayButtonClick()
    {
        if (Prefs.GetInt(PreferenceKeys.Sfx, 1) == 1) sfx.Play();
    }

    public void PlayWrongSfx()
    {
        if (Prefs.GetInt(PreferenceKeys.Sfx, 1) == 1) wrongSfx.Play();
    }

    public void TurnOnMusic() => music.Play();

    public void TurnOffMusic() => music.Stop();
}
