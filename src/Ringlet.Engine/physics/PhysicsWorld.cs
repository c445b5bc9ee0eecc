namespace Ringlet.Platform;

/// <summary>
/// The physics step: finds which trigger areas overlap and reports starts and ends to the
/// behaviours of both objects. An area that is deactivated or destroyed ends its overlaps at the
/// next step. Continuous areas are sampled along their path since the last step, so a crossing
/// inside one frame still reports its start and its end, in order.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>At most this many samples per pair and step.</summary>
    public const int MaxSubSteps = 64;

    private readonly List<TriggerArea> areas = new();
    private readonly HashSet<long> overlapping = new();
    private readonly List<long> ended = new();
    private int nextIndex;

    internal PhysicsWorld() { }

    internal void Register(TriggerArea area)
    {
        area.Index = nextIndex++;
        areas.Add(area);
    }

    internal void Step()
    {
        EndOverlapsOfGoneAreas();
        StepAll();
    }

    /// <summary>Overlaps whose areas were switched off or destroyed end, reported to both sides.</summary>
    private void EndOverlapsOfGoneAreas()
    {
        ended.Clear();
        foreach (long key in overlapping)
        {
            var (a, b) = Find(key);
            if (a == null || b == null || !Live(a) || !Live(b)) ended.Add(key);
        }
        for (int i = 0; i < ended.Count; i++)
        {
            overlapping.Remove(ended[i]);
            var (a, b) = Find(ended[i]);
            if (a != null && b != null) Report(a, b, false);
        }
    }

    private void StepAll()
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!Live(a)) continue;
            for (int j = i + 1; j < areas.Count; j++)
            {
                var b = areas[j];
                if (!Live(b) || a.Object == b.Object) continue;
                StepPair(a, b);
            }
        }

        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (Live(a))
            {
                a.LastCenter = a.Object.WorldPosition2;
                a.LastRotation = a.Object.WorldRotation;
                a.HasLast = true;
            }
            else a.HasLast = false; // an area that comes back does not sweep from where it was
        }
    }

    private void StepPair(TriggerArea a, TriggerArea b)
    {
        long key = Key(a, b);
        bool was = overlapping.Contains(key);
        var posA = a.Object.WorldPosition2; float rotA = a.Object.WorldRotation;
        var posB = b.Object.WorldPosition2; float rotB = b.Object.WorldRotation;
        var fromA = a.Continuous && a.HasLast ? a.LastCenter : posA;
        var fromB = b.Continuous && b.HasLast ? b.LastCenter : posB;
        float fromRotA = a.Continuous && a.HasLast ? a.LastRotation : rotA;
        float fromRotB = b.Continuous && b.HasLast ? b.LastRotation : rotB;

        var pathA = a.Continuous && a.HasLast ? a.Object.Get<ISweepPath>() : null;
        var pathB = b.Continuous && b.HasLast ? b.Object.Get<ISweepPath>() : null;

        int steps = 1;
        var relative = (posA - fromA) - (posB - fromB);
        float travel = Geometry.Length(relative);
        if (pathA != null) travel = MathF.Max(travel, pathA.PathLength);
        if (pathB != null) travel = MathF.Max(travel, pathB.PathLength);
        var shapeA = a.ShapeAt(posA, rotA);
        var shapeB = b.ShapeAt(posB, rotB);
        if (travel > 0f)
        {
            float extent = MathF.Max(MathF.Min(a.MinExtentOf(shapeA), b.MinExtentOf(shapeB)), 1e-4f);
            steps = (int)Math.Clamp(MathF.Ceiling(travel / extent), 1f, MaxSubSteps);
        }
        // Two areas whose positions lie farther apart than both reaches cannot overlap: most
        // samples of a fast marker are settled by that alone (with a margin for rounding).
        float reach = (a.ReachFrom(shapeA) + b.ReachFrom(shapeB)) * 1.001f + 1e-5f;
        float reachSquared = reach * reach;

        for (int s = 1; s <= steps; s++)
        {
            float t = (float)s / steps;
            var pa = pathA?.PointOnPath(t) ?? Geometry.Lerp(fromA, posA, t);
            var pb = pathB?.PointOnPath(t) ?? Geometry.Lerp(fromB, posB, t);
            bool now = Geometry.DistanceSquared(pa, pb) <= reachSquared
                && Collision2D.Overlaps(a.ShapeAt(pa, fromRotA + (rotA - fromRotA) * t), b.ShapeAt(pb, fromRotB + (rotB - fromRotB) * t));
            if (now == was) continue;
            was = now;
            if (now) overlapping.Add(key); else overlapping.Remove(key);
            Report(a, b, now);
            if (!Live(a) || !Live(b)) return; // a handler switched one of them off
        }
    }

    private static void Report(TriggerArea a, TriggerArea b, bool entered)
    {
        Notify(a.Object, b.Object, entered);
        Notify(b.Object, a.Object, entered);
    }

    private static void Notify(SceneObject target, SceneObject other, bool entered)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || beh.IsDestroyed || !beh.Awoken) continue;
            try
            {
                if (entered) beh.OnTriggerEnter(other); else beh.OnTriggerExit(other);
            }
            catch (Exception e) when (target.Scene.Contain(e, beh)) { }
        }
    }

    private static bool Live(TriggerArea a) => a.IsTrigger && a.Object.ActiveInHierarchy;

    private static long Key(TriggerArea a, TriggerArea b)
    {
        int lo = Math.Min(a.Index, b.Index), hi = Math.Max(a.Index, b.Index);
        return ((long)lo << 32) | (uint)hi;
    }

    private (TriggerArea?, TriggerArea?) Find(long key)
    {
        int lo = (int)(key >> 32), hi = (int)(key & 0xFFFFFFFF);
        TriggerArea? a = null, b = null;
        for (int i = 0; i < areas.Count; i++)
        {
            if (areas[i].Index == lo) a = areas[i];
            else if (areas[i].Index == hi) b = areas[i];
        }
        return (a, b);
    }

    /// <summary>
    /// Drops every overlap of <paramref name="o"/>'s areas without reporting an end, and where they
    /// were: the next step reports what they overlap then as started, and does not sweep them from before.
    /// </summary>
    public void Forget(SceneObject o)
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (a.Object != o) continue;
            a.HasLast = false;
            for (int j = 0; j < areas.Count; j++)
                if (j != i) overlapping.Remove(Key(a, areas[j]));
        }
    }

    internal void RemoveDestroyed()
    {
        EndOverlapsOfGoneAreas();
        areas.RemoveAll(static a => a.Object.IsDestroyed);
    }

    /// <summary>The trigger and press areas of the scene, in creation order.</summary>
    public IReadOnlyList<TriggerArea> Areas => areas;
}
