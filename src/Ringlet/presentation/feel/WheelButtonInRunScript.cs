using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Keeps the wheel button out of sight during a run. Play fades the five home buttons out, but the
/// wheel button's pulse goes on while a spin is due and keeps writing its alpha against the fade,
/// which then never finds 0: a faint disc blinked on and off through every run. Its alpha stays as
/// the two routines leave it; it is only drawn, while a run is on, no more opaque than the
/// settings button, which fades out with it from Play and stays out, and never more opaque than
/// it was drawn a frame before.
/// </summary>
public sealed class WheelButtonInRunScript : Behaviour
{
    public GameManagerScript gm = null!;
    public SpriteRenderer wheelButton = null!;
    public SpriteRenderer settingsButton = null!;
    public SpriteRenderer icon = null!;
    public DrawPose wheelPose = null!;
    public DrawPose iconPose = null!;

    private Action? apply;

    // The fade and the pulse step after every behaviour's update: the rule is applied once they have.
    protected override void Start()
    {
        apply = Apply;
        Scene.BeforeEndOfFrame += apply;
        Apply();
    }

    protected override void OnDestroy() => Scene.BeforeEndOfFrame -= apply;

    // How opaque the button may still be drawn in this run: it only ever goes down.
    private float ceiling = 1f;

    private void Apply()
    {
        float own = wheelButton.Color.A;
        if (!gm.isPlaying)
        {
            ceiling = 1f;
            wheelPose.Opacity = 1f;
            iconPose.Opacity = 1f;
            return;
        }
        ceiling = Math.Min(ceiling, Math.Min(own, settingsButton.Color.A));
        wheelPose.Opacity = Cap(own, ceiling);
        // The icon takes the button's alpha in its own update, a frame late: it is held to the same ceiling.
        iconPose.Opacity = Cap(icon.Color.A * wheelPose.Opacity, ceiling);
    }

    private static float Cap(float alpha, float ceiling) => ceiling <= 0f ? 0f : alpha > ceiling ? ceiling / alpha : 1f;
}
