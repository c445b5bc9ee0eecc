using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Plays the run by itself, for demos, screenshots and benchmarks: while enabled, it presses the
/// centre of the tap button through the normal input path in the first frame in which the marker
/// overlaps a target bearing the hit tag, once per overlap (a target placed anew under the marker
/// is a new overlap). It looks at the frame after its physics step and presses only while the tap
/// button is what a press there would reach, so it never starts a run or presses a game-over button.
/// </summary>
public sealed class Autoplay
{
    private readonly Scene scene;
    private bool pressed;
    private Vector3 pressedTargetAt;
    private float pressedTargetAngle;

    public Autoplay(Scene scene)
    {
        this.scene = scene;
        scene.Input.BeforeInput += Look;
    }

    public bool Enabled { get; set; }

    private void Look()
    {
        if (!Enabled) return;
        // Found afresh each frame: a reload brings new objects.
        var markerObject = scene.Find("Triangle");
        var marker = markerObject?.Get<CircleMovementScript>();
        var gameplay = scene.Find("GameplayManager")?.Get<GameplayManagerScript>();
        var target = scene.Find("TapHere");
        if (marker == null || gameplay?.triangle == null)
        {
            pressed = false;
            return;
        }

        if (!string.Equals(marker.isInTrigger, gameplay.triangle.Tag, StringComparison.Ordinal))
        {
            pressed = false;
            return;
        }
        // Still in the overlap already pressed for, unless the target has been placed anew.
        if (pressed && (target == null || (target.Position == pressedTargetAt && target.Rotation == pressedTargetAngle))) return;

        var tap = scene.Input.TapKeyButton;
        if (tap == null || tap.Object.IsDestroyed || !tap.Object.ActiveInHierarchy) return;
        var centre = scene.Input.CenterOf(tap.Object);
        var hit = scene.Input.HitTest(centre);
        if (hit.Kind != HitKind.Button || hit.Button != tap) return;

        scene.Input.QueuePress(centre);
        pressed = true;
        pressedTargetAt = target?.Position ?? default;
        pressedTargetAngle = target?.Rotation ?? 0f;
    }
}
