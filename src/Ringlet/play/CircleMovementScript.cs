using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The player marker orbiting the ring; it remembers the tag of the trigger it is in.</summary>
public sealed class CircleMovementScript : Behaviour, ISweepPath
{
    /// <summary>
    /// Degrees on the ring. It grows as the marker turns and twenty whole turns come off at once
    /// when it reaches <see cref="WholeTurns"/>: an angle that grew for a whole run would lose the
    /// fractions of a degree that decide a hit (at some speeds every step would round to a whole 60°).
    /// </summary>
    public float angle;

    /// <summary>The marker's angle stays below this: twenty turns, where a float still holds a two-thousandth of a degree.</summary>
    public const float WholeTurns = 20 * 360f;
    public float angularSpeed = 100f;
    private readonly Vector3 center = Vector3.Zero;
    private readonly float radius = 1.68f;

    /// <summary>Tag of the last trigger object the marker entered; empty after it leaves one.</summary>
    public string isInTrigger = "";

    public bool shouldMove;

    protected override void Start()
    {
        shouldMove = true;
    }

    /// <summary>Where this frame's step began and how far it turned, so the physics sweeps the marker along the ring, not across it.</summary>
    private float sweepFromAngle, sweepTurn;

    protected override void Update()
    {
        sweepFromAngle = angle;
        sweepTurn = 0f;
        if (!shouldMove) return;
        sweepTurn = Time.DeltaTime * angularSpeed;
        angle = OnRing(angle + sweepTurn);
        Object.Position = Ring.PointAt(center, radius, angle);
    }

    /// <summary>The same place on the ring in [0, <see cref="WholeTurns"/>); just past it, the subtraction is exact.</summary>
    public static float OnRing(float degrees)
    {
        if (degrees is >= 0f and < WholeTurns) return degrees;
        float wrapped = degrees - WholeTurns * MathF.Floor(degrees / WholeTurns);
        return wrapped is >= 0f and < WholeTurns ? wrapped : 0f;
    }

    /// <summary>
    /// A run begins: the flag forgets what the home screen or the last run left in it, and the next
    /// physics step reports whatever the marker overlaps then as newly entered, so a run's first
    /// steps depend on where the marker and the targets are, not on what happened before.
    /// </summary>
    public void StartRunFresh()
    {
        isInTrigger = "";
        Scene.Physics.Forget(Object);
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        isInTrigger = other.Tag;
    }

    protected override void OnTriggerExit(SceneObject other)
    {
        isInTrigger = "";
    }

    /// <summary>Degrees per second; positive turns counterclockwise.</summary>
    public void SetAngularSpeed(float speed)
    {
        angularSpeed = speed;
    }

    Vector2 ISweepPath.PointOnPath(float t)
    {
        var p = Ring.PointAt(center, radius, sweepFromAngle + sweepTurn * t);
        return new Vector2(p.X, p.Y);
    }

    float ISweepPath.PathLength => MathF.Abs(sweepTurn) * (MathF.PI / 180f) * radius;
}
