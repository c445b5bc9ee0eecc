using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The tap target on the ring, placed anew after every hit; sometimes doubled, sometimes moving.</summary>
public sealed class TapHereScript : Behaviour
{
    public float angle;
    private readonly Vector3 center = Vector3.Zero;
    private readonly float radius = 1.68f;

    /// <summary>The second target, opposite this one on the ring.</summary>
    public SceneObject secondTapHere = null!;

    /// <summary>The next placement is the first of a run: plain, no second target, no movement.</summary>
    public bool firstRun;

    /// <summary>A moving target turns clockwise, towards the marker.</summary>
    public float angularSpeed = -100f;

    public bool shouldMove;

    protected override void Start()
    {
        firstRun = true;
        shouldMove = false;
        Randomize();
    }

    protected override void Update()
    {
        if (!shouldMove) return;
        angle += Time.DeltaTime * angularSpeed;
        Object.Position = Ring.PointAt(center, radius, angle);
        Object.Rotation = angle + 90f;
    }

    /// <summary>A new place and size; after the first placement of a run, maybe a second target or movement.</summary>
    public void Randomize()
    {
        int a = Random.Range(0, 10);
        int s = Random.Range(2, 6);
        Object.Scale = new Vector3(s / 10f);
        int c = Random.Range(0, 360);
        angle = c;
        Object.Position = Ring.PointAt(center, radius, angle);
        Object.Rotation = angle + 90f;
        if (!firstRun)
        {
            if (a >= 7)
            {
                secondTapHere.Get<SecondaryTapHereScript>()!.Spawn(angle, s);
                secondTapHere.SetActive(true);
            }
            else if (a == 6)
            {
                shouldMove = true;
            }
        }
        firstRun = false;
    }

    /// <summary>A run's plain first placement, as at scene load: no second target, no movement.</summary>
    public void PlaceFirstTarget()
    {
        firstRun = true;
        Randomize();
    }

    public void SetMovementFalse()
    {
        shouldMove = false;
    }

    public void RestartGame()
    {
        shouldMove = false;
        firstRun = true;
    }
}
