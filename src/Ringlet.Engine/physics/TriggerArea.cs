using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// A 2D area on a world object. Trigger areas report overlap starts and ends to the behaviours of
/// both objects; every area also makes its object pressable when one of its behaviours takes presses.
/// </summary>
public abstract class TriggerArea : Component
{
    /// <summary>Centre offset from the object's position, in its local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>False for a press area that takes no part in overlap reports.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>
    /// Swept between physics steps: the area's path since the last step is sampled in sub-steps so
    /// a fast object cannot pass through a small one. Objects placed by a jump leave it off.
    /// </summary>
    public bool Continuous { get; set; }

    internal int Index;
    internal Vector2 LastCenter;
    internal float LastRotation;
    internal bool HasLast;

    /// <summary>The area's shape in world units now.</summary>
    public Shape2D WorldShape => ShapeAt(Object.WorldPosition2, Object.WorldRotation);

    /// <summary>The area's shape were its object at <paramref name="objectPosition"/>, turned by <paramref name="rotation"/> degrees.</summary>
    public Shape2D ShapeAt(Vector2 objectPosition, float rotation)
    {
        var s = Object.WorldScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var center = objectPosition + Geometry.Rotate(Offset * scale, rotation);
        return MakeShape(center, rotation, scale);
    }

    private Vector2[]? extentPoints;
    private Vector2 extentScale;
    private float extentRotation, extent;

    /// <summary>The shape's <see cref="Shape2D.MinExtent"/>, kept while an outline keeps its picture, size and turn.</summary>
    internal float MinExtentOf(in Shape2D shape)
    {
        if (shape.Kind != ShapeKind.Polygon) return shape.MinExtent;
        var points = shape.PointsArray;
        if (points != extentPoints || shape.HalfSize != extentScale || shape.Rotation != extentRotation)
        {
            extent = shape.MinExtent;
            (extentPoints, extentScale, extentRotation) = (points, shape.HalfSize, shape.Rotation);
        }
        return extent;
    }

    /// <summary>How far the area reaches at most from its object's position, whichever way it is turned.</summary>
    internal float ReachFrom(in Shape2D shape)
    {
        var s = Object.WorldScale;
        return shape.Reach + Geometry.Length(Offset * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    private protected abstract Shape2D MakeShape(Vector2 center, float rotation, Vector2 scale);

    /// <summary>True when the world point lies inside the area.</summary>
    public bool Contains(Vector2 worldPoint) => Collision2D.Contains(WorldShape, worldPoint);
}

/// <summary>
/// A behaviour of a continuous area's object that knows the curve its object moved along since the
/// last physics step (an orbit, say), so the sweep follows that curve instead of the straight chord.
/// </summary>
public interface ISweepPath
{
    /// <summary>The object's world position at <paramref name="t"/> of its way, 0 at the last physics step, 1 now.</summary>
    Vector2 PointOnPath(float t);

    /// <summary>The length of the way in world units.</summary>
    float PathLength { get; }
}

/// <summary>A circle of <see cref="Radius"/> local units, scaled by the larger scale axis.</summary>
public sealed class CircleArea : TriggerArea
{
    public float Radius { get; set; } = 0.5f;

    private protected override Shape2D MakeShape(Vector2 center, float rotation, Vector2 scale) =>
        Shape2D.Circle(center, Radius * MathF.Max(scale.X, scale.Y));
}

/// <summary>A box of <see cref="Size"/> local units, turned with its object.</summary>
public sealed class BoxArea : TriggerArea
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override Shape2D MakeShape(Vector2 center, float rotation, Vector2 scale) =>
        Shape2D.Box(center, Size * scale * 0.5f, rotation);
}

/// <summary>A pill of <see cref="Size"/> local units, its short sides half circles, turned with its object.</summary>
public sealed class CapsuleArea : TriggerArea
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override Shape2D MakeShape(Vector2 center, float rotation, Vector2 scale) =>
        Shape2D.Capsule(center, Size * scale * 0.5f, rotation);
}

/// <summary>
/// The convex outline of the picture its object's sprite renderer draws, at the drawn size, so the
/// area follows a change of picture. A picture without an outline falls back to a circle of
/// <see cref="FallbackRadius"/> times the drawn size.
/// </summary>
public sealed class SpriteOutlineArea : TriggerArea
{
    private SpriteRenderer? renderer;

    /// <summary>Outlines by sprite name: counterclockwise points in units of the drawn size, y up.</summary>
    public IReadOnlyDictionary<string, Vector2[]>? Outlines { get; set; }

    public float FallbackRadius { get; set; } = 0.45f;

    private protected override Shape2D MakeShape(Vector2 center, float rotation, Vector2 scale)
    {
        renderer ??= Object.Get<SpriteRenderer>();
        var size = renderer == null ? Vector2.One : Vector2.Abs(renderer.Size);
        var drawn = size * scale;
        if (renderer != null && Outlines != null && renderer.Sprite != null
            && Outlines.TryGetValue(renderer.Sprite, out var points) && points.Length >= 3)
            return Shape2D.Polygon(center, points, drawn, rotation);
        return Shape2D.Circle(center, FallbackRadius * MathF.Max(drawn.X, drawn.Y));
    }
}
