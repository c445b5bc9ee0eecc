using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The player marker orbiting the ring; it remembers the tag of the trigger it is in.</summary>
public sealed class CircleMovementScript : Behaviour
{
    public float angle;
    public float angularSpeed = 100f;
    private readonly Vector3 center = Vector3.Zero;
    private readonly float radius = 1.68f;

    /// <summary>Tag of the last trigger object the marker entered; empty after it leaves one.</summary>
    public string isInTrigger = "";

    public bool shouldMove;

    protected internal override void Start()
    {
        shouldMove = true;
    }

    protected internal override void Update()
    {
        if (!shouldMove) return;
        angle += Time.DeltaTime * angularSpeed;
        Object.Position = Ring.PointAt(center, radius, angle);
    }

    protected internal override void OnTriggerEnter(SceneObject other)
    {
        isInTrigger = other.Tag;
    }

    protected internal override void OnTriggerExit(SceneObject other)
    {
        isInTrigger = "";
    }

    /// <summary>Degrees per second; positive turns counterclockwise.</summary>
    public void SetAngularSpeed(float speed)
    {
        angularSpeed = speed;
    }
}
