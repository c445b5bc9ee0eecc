using System.Reflection;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The self-playing mode: the game's <c>Ringlet.Autoplay</c> (made with the scene, switched by
/// its <c>Enabled</c> flag). It is looked up at run time so that the window also builds and runs
/// in a game without it, where asking for it reports one error line.
/// </summary>
public sealed class AutoplaySwitch
{
    private readonly Scene scene;
    private readonly ILog log;
    private Action<bool>? setEnabled;
    private bool missingReported;

    public AutoplaySwitch(Scene scene, ILog log)
    {
        this.scene = scene;
        this.log = log;
    }

    public void Set(bool on)
    {
        if (setEnabled == null)
        {
            if (!on) return;
            var type = typeof(MainScene).Assembly.GetType("Ringlet.Autoplay");
            var ctor = type?.GetConstructor([typeof(Scene)]);
            var prop = type?.GetProperty("Enabled", typeof(bool));
            var field = type?.GetField("Enabled", BindingFlags.Public | BindingFlags.Instance);
            if (ctor == null || (prop is not { CanWrite: true } && field?.FieldType != typeof(bool)))
            {
                if (!missingReported) log.Error("Autoplay: this build of the game has no self-playing mode.");
                missingReported = true;
                return;
            }
            var autoplay = ctor.Invoke([scene]);
            setEnabled = prop is { CanWrite: true } ? v => prop.SetValue(autoplay, v) : v => field!.SetValue(autoplay, v);
        }
        setEnabled(on);
    }
}
