using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Runs;

/// <summary>
/// When a judged tap came, measured in steps of the replay.
/// <para>StepsIntoOverlap: steps from the first step the marker's trigger overlapped the hit target to the tap (0 = that first step); -1 for a miss.</para>
/// <para>OverlapSteps: how many steps that overlap lasted in all (measured to its end, or to the run's end); -1 for a miss.</para>
/// <para>StepsSincePlacement: steps since the target was last placed (the reaction to a new placement).</para>
/// </summary>
public readonly record struct TapTiming(int Step, bool Hit, int StepsIntoOverlap, int OverlapSteps, int StepsSincePlacement);

/// <summary>
/// Follows the marker's trigger flag step by step during a replay and times every tap against it.
/// A hit places the target anew, so the rest of its overlap is measured by moving the marker and
/// the targets on as they were going (the marker at its speed before the hit) and testing their
/// trigger shapes step by step, as the physics would have.
/// </summary>
internal sealed class TapTimer(float step, int runSteps)
{
    /// <summary>A longer overlap is cut here: at the slowest marker no target takes this long to pass.</summary>
    private const int MaxLookAheadSteps = 30 * FixedStep.PerSecond;

    private readonly List<TapTiming> taps = new();
    private bool wasOnTarget;
    private bool placedSinceSeen;
    private int overlapStart = -1;
    private int placedAt;

    public IReadOnlyList<TapTiming> Taps => taps;

    /// <summary>The run's first placement is part of its start.</summary>
    public void RunStarted(int k)
    {
        placedAt = k;
        placedSinceSeen = true;
        wasOnTarget = false;
        overlapStart = -1;
    }

    /// <summary>After step <paramref name="k"/>'s physics, before its presses.</summary>
    public void Observe(int k, bool onTarget)
    {
        if (onTarget && (!wasOnTarget || placedSinceSeen)) overlapStart = k;
        if (!onTarget) overlapStart = -1;
        wasOnTarget = onTarget;
        placedSinceSeen = false;
    }

    /// <summary>A tap about to be judged in step <paramref name="k"/>: a hit when the marker's flag holds the hit tag.</summary>
    public void Tap(int k, bool hit, RunWorld world)
    {
        int sincePlacement = k - placedAt;
        if (!hit)
        {
            taps.Add(new TapTiming(k, false, -1, -1, sincePlacement));
            return;
        }
        // A second tap of the step that placed the target anew finds the flag still set: a hit of its own.
        if (overlapStart < 0 || placedAt == k) overlapStart = k;
        int into = k - overlapStart;
        int ahead = StepsStillOverlapping(world, Math.Max(0, runSteps - 1 - k));
        taps.Add(new TapTiming(k, true, into, into + 1 + ahead, sincePlacement));
        placedAt = k;
        placedSinceSeen = true;
    }

    private int StepsStillOverlapping(RunWorld world, int limit)
    {
        var markerArea = TriggerOf(world.Marker.Object);
        var firstArea = TriggerOf(world.Target.Object);
        if (markerArea == null || firstArea == null) return 0;
        var second = world.Gameplay.tapHere2;
        var secondArea = second.ActiveInHierarchy ? TriggerOf(second) : null;
        var secondShape = secondArea?.ShapeAt(second.WorldPosition2, second.WorldRotation);

        var marker = world.Marker;
        float markerAngle = marker.angle;
        float markerTurn = marker.shouldMove ? step * marker.angularSpeed : 0f;
        var target = world.Target;
        float targetAngle = target.angle;
        float targetTurn = target.shouldMove ? step * target.angularSpeed : 0f;
        float targetRotation = target.Object.WorldRotation;
        var targetAt = target.Object.WorldPosition2;

        int n = Math.Min(limit, MaxLookAheadSteps);
        for (int j = 0; j < n; j++)
        {
            markerAngle = CircleMovementScript.OnRing(markerAngle + markerTurn);
            var m = markerArea.ShapeAt(Flat(Ring.PointAt(Vector3.Zero, Ring.Radius, markerAngle)), marker.Object.WorldRotation);
            if (targetTurn != 0f)
            {
                targetAngle += targetTurn;
                targetAt = Flat(Ring.PointAt(Vector3.Zero, Ring.Radius, targetAngle));
                targetRotation = targetAngle + 90f;
            }
            bool on = Collision2D.Overlaps(m, firstArea.ShapeAt(targetAt, targetRotation))
                || (secondShape is { } s && Collision2D.Overlaps(m, s));
            if (!on) return j;
        }
        return n;
    }

    private static TriggerArea? TriggerOf(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is TriggerArea { IsTrigger: true } a) return a;
        return null;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
