using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The self-playing mode (--autoplay, or "autoplay on|off" in a script): the game's
/// <see cref="Autoplay"/>, made with the scene the first time it is switched on.
/// </summary>
public sealed class AutoplaySwitch
{
    private readonly Scene scene;
    private Autoplay? autoplay;

    public AutoplaySwitch(Scene scene) => this.scene = scene;

    public void Set(bool on)
    {
        if (autoplay == null)
        {
            if (!on) return;
            autoplay = new Autoplay(scene);
        }
        autoplay.Enabled = on;
    }
}
