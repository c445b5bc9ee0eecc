using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The player marker orbiting the ring; it remembers the tag of the trigger it is in.</summary>
public sealed class CircleMovementScript : Behaviour, ISweepPath
{
    public float angle;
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

    /// <summary>Where this frame's step began, so the physics sweeps the marker along the ring, not across it.</summary>
    private float sweepFromAngle;

    protected override void Update()
    {
        sweepFromAngle = angle;
        if (!shouldMove) return;
        angle += Time.DeltaTime * angularSpeed;
        Object.Position = Ring.PointAt(center, radius, angle);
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
        var p = Ring.PointAt(center, radius, sweepFromAngle + (angle - sweepFromAngle) * t);
        return new Vector2(p.X, p.Y);
    }

    float ISweepPath.PathLength => MathF.Abs(angle - sweepFromAngle) * (MathF.PI / 180f) * radius;
}
