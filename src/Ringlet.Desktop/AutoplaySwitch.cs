using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The self-playing mode (--autoplay, or "autoplay on|off|person" in a script): the game's
/// <see cref="Autoplay"/>, or a person's play (<see cref="PersonAutoplay"/>), made with the scene
/// the first time each is switched on; at most one of them plays.
/// </summary>
public sealed class AutoplaySwitch
{
    private readonly Scene scene;
    private Autoplay? autoplay;
    private PersonAutoplay? person;

    public AutoplaySwitch(Scene scene) => this.scene = scene;

    public void Set(bool on) => Set(on, person: false, seed: 1);

    /// <summary>Switches the perfect play, or with <paramref name="person"/> a person's play whose own draws come from <paramref name="seed"/>.</summary>
    public void Set(bool on, bool person, int seed)
    {
        if (autoplay != null) autoplay.Enabled = false;
        if (this.person != null) this.person.Enabled = false;
        if (!on) return;
        if (person)
        {
            this.person ??= new PersonAutoplay(scene, new PersonTiming(), seed);
            this.person.Enabled = true;
        }
        else
        {
            autoplay ??= new Autoplay(scene);
            autoplay.Enabled = true;
        }
    }
}
