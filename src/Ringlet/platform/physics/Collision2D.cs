/*
 * Describes circles and turned boxes as values and tests whether two of them overlap or one
 * contains a point. Overlaps picks its test by the kinds of shape: centre distance for two
 * circles, nearest point for a circle and a box, separating axes for two boxes. Overlap is strict,
 * so shapes that only touch do not count, whereas Contains includes the edge.
 */
using System.Numerics;

namespace Ringlet.Platform;

/// <summary>A circle or an oriented box in world units.</summary>
public readonly struct Shape2D
{
    private Shape2D(bool isCircle, Vector2 center, Vector2 halfSize, float rotation)
    {
        IsCircle = isCircle;
        Center = center;
        HalfSize = halfSize;
        Rotation = rotation;
    }

    public bool IsCircle { get; }
    public Vector2 Center { get; }

    /// <summary>Half extents of a box; for a circle both are the radius.</summary>
    public Vector2 HalfSize { get; }

    /// <summary>Degrees, counterclockwise.</summary>
    public float Rotation { get; }

    /// <summary>
    /// Meaningful for a circle only; for a box it is just half the width.
    /// </summary>
    public float Radius => HalfSize.X;

    /// <summary>The smallest half extent: how far the shape reaches at least from its centre.</summary>
    public float MinExtent => MathF.Min(HalfSize.X, HalfSize.Y);

    public static Shape2D Circle(Vector2 center, float radius) => new(true, center, new Vector2(radius), 0f);
    public static Shape2D Box(Vector2 center, Vector2 halfSize, float rotation) => new(false, center, halfSize, rotation);
}

/// <summary>Overlap and containment tests, pure functions of the shapes.</summary>
public static class Collision2D
{
    public static bool Overlaps(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Geometry.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return CircleBox(a, b);
        if (b.IsCircle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    public static bool Contains(in Shape2D s, Vector2 p)
    {
        if (s.IsCircle) return Geometry.DistanceSquared(s.Center, p) <= s.Radius * s.Radius;
        var local = Geometry.Rotate(p - s.Center, -s.Rotation);
        return MathF.Abs(local.X) <= s.HalfSize.X && MathF.Abs(local.Y) <= s.HalfSize.Y;
    }

    private static bool CircleBox(in Shape2D circle, in Shape2D box)
    {
        // Turning the offset back by the box's rotation lines the box up with the axes around the
        // origin, so the clamp below finds its point nearest to the circle's centre. For half size
        // (2, 1) and a centre at (3, 0) that is (2, 0), and a radius of 1 only touches.
        var local = Geometry.Rotate(circle.Center - box.Center, -box.Rotation);
        var closest = Vector2.Clamp(local, -box.HalfSize, box.HalfSize);
        return Geometry.DistanceSquared(local, closest) < circle.Radius * circle.Radius;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        // Separating axes: the two axes of each box.
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = Geometry.Rotate(Vector2.UnitX, a.Rotation);
        axes[1] = Geometry.Rotate(Vector2.UnitY, a.Rotation);
        axes[2] = Geometry.Rotate(Vector2.UnitX, b.Rotation);
        axes[3] = Geometry.Rotate(Vector2.UnitY, b.Rotation);
        var d = b.Center - a.Center;
        for (int i = 0; i < 4; i++)
        {
            var axis = axes[i];
            float ra = a.HalfSize.X * MathF.Abs(Geometry.Dot(axes[0], axis)) + a.HalfSize.Y * MathF.Abs(Geometry.Dot(axes[1], axis));
            float rb = b.HalfSize.X * MathF.Abs(Geometry.Dot(axes[2], axis)) + b.HalfSize.Y * MathF.Abs(Geometry.Dot(axes[3], axis));
            // A gap on one axis is enough to prove the boxes apart. With half sizes of 1, b turned
            // by 45 degrees and centres 2.5 apart along x, the first axis gives 1 + 1.41 = 2.41,
            // less than 2.5, so the answer is false.
            if (MathF.Abs(Geometry.Dot(d, axis)) >= ra + rb) return false;
        }
        return true;
    }
}
