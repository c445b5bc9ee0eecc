/*
 * Describes flat trigger shapes as small immutable values and answers whether two of them overlap
 * or one holds a point. The physics step samples shapes along a path: MinExtent sizes its
 * sub-steps and Reach lets it skip pairs that lie too far apart, before Overlaps does the exact
 * test. Pairs of circles and boxes have their own tests, while any pair with a pill or an outline
 * is reduced to cores with a radius. Shapes that merely touch do not overlap, whereas a point on
 * the border counts as contained. Outlines must be convex and counterclockwise, since the edge
 * tests read inside and outside from that order.
 */
using System.Numerics;

namespace Ringlet.Platform;

/// <summary>The kinds of trigger shape.</summary>
public enum ShapeKind : byte { Circle, Box, Capsule, Polygon }

/// <summary>A circle, an oriented box, a pill or a convex outline in world units.</summary>
public readonly struct Shape2D
{
    /// <summary>
    /// The array given to Polygon, held by reference and null for the other kinds, for which Points
    /// then yields an empty span.
    /// </summary>
    private readonly Vector2[]? points;

    private Shape2D(ShapeKind kind, Vector2 center, Vector2 halfSize, float rotation, Vector2[]? points = null)
    {
        Kind = kind;
        Center = center;
        HalfSize = halfSize;
        Rotation = rotation;
        this.points = points;
    }

    public ShapeKind Kind { get; }
    public Vector2 Center { get; }

    /// <summary>
    /// Half extents of a box or a pill; for a circle both are the radius; for an outline the scale
    /// from its points' units to world units.
    /// </summary>
    public Vector2 HalfSize { get; }

    /// <summary>Degrees, counterclockwise.</summary>
    public float Rotation { get; }

    /// <summary>
    /// The radius of a circle. For a pill this is only half its width, which need not be the radius
    /// of its ends; CapsuleCore picks that.
    /// </summary>
    public float Radius => HalfSize.X;

    /// <summary>An outline's points, counterclockwise, in their own units around the centre.</summary>
    public ReadOnlySpan<Vector2> Points => points;

    /// <summary>
    /// TriggerArea compares this reference to decide whether its cached extent still holds, so a
    /// changed outline needs a new array rather than an edit in place.
    /// </summary>
    internal Vector2[]? PointsArray => points;

    /// <summary>How far the shape reaches at least from its centre.</summary>
    public float MinExtent
    {
        get
        {
            // A circle, box or pill comes nearest its centre at the middle of a side, so the
            // smaller half extent is the answer. An outline has to be measured edge by edge.
            if (Kind != ShapeKind.Polygon) return MathF.Min(HalfSize.X, HalfSize.Y);
            Span<Vector2> w = stackalloc Vector2[Collision2D.MaxPoints];
            var world = Collision2D.WorldPoints(this, w);
            float min = float.MaxValue;
            for (int i = 0; i < world.Length; i++)
                min = MathF.Min(min, Collision2D.PointSegmentDistance(Center, world[i], world[(i + 1) % world.Length]));
            // With fewer than three points there is no area, and without any the loop leaves min
            // at float.MaxValue, so both cases give 0.
            return world.Length < 3 ? 0f : min;
        }
    }

    /// <summary>How far the shape reaches at most from its centre, whichever way it is turned.</summary>
    public float Reach
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Circle: return HalfSize.X;
                case ShapeKind.Box:
                // The half diagonal is exact for a box and a little generous for a pill: half
                // extents 3 and 4 give 5, though the pill reaches 4. Too large only costs an exact
                // test, while too small would lose overlaps.
                case ShapeKind.Capsule: return Geometry.Length(HalfSize);
                default:
                    float max = 0f;
                    var p = Points;
                    // Stops at MaxPoints as WorldPoints does, so the reach covers the same points
                    // as the overlap test. Turning does not change a length, so the rotation is
                    // left out.
                    for (int i = 0; i < p.Length && i < Collision2D.MaxPoints; i++) max = MathF.Max(max, Geometry.Length(p[i] * HalfSize));
                    return max;
            }
        }
    }

    public static Shape2D Circle(Vector2 center, float radius) => new(ShapeKind.Circle, center, new Vector2(radius), 0f);
    public static Shape2D Box(Vector2 center, Vector2 halfSize, float rotation) => new(ShapeKind.Box, center, halfSize, rotation);

    /// <summary>A pill: a box of these half extents whose short sides are half circles.</summary>
    public static Shape2D Capsule(Vector2 center, Vector2 halfSize, float rotation) => new(ShapeKind.Capsule, center, halfSize, rotation);

    /// <summary>A convex outline: <paramref name="points"/> times <paramref name="scale"/>, turned, around the centre.</summary>
    public static Shape2D Polygon(Vector2 center, Vector2[] points, Vector2 scale, float rotation) =>
        new(ShapeKind.Polygon, center, scale, rotation, points);
}

/// <summary>Overlap and containment tests, pure functions of the shapes.</summary>
public static class Collision2D
{
    /// <summary>Outlines longer than this are cut to their first points.</summary>
    public const int MaxPoints = 32;

    public static bool Overlaps(in Shape2D a, in Shape2D b)
    {
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
        {
            float r = a.Radius + b.Radius;
            // Compares squares to spare a root. Radii 1 and 2 at distance 3 give 9 < 9, so
            // touching circles do not overlap.
            return Geometry.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Box) return CircleBox(a, b);
        if (b.Kind == ShapeKind.Circle && a.Kind == ShapeKind.Box) return CircleBox(b, a);
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        return CoreOverlap(a, b);
    }

    public static bool Contains(in Shape2D s, Vector2 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                return Geometry.DistanceSquared(s.Center, p) <= s.Radius * s.Radius;
            case ShapeKind.Box:
                // Turning the point back by the box's rotation lets the box be tested as if it
                // were upright.
                var local = Geometry.Rotate(p - s.Center, -s.Rotation);
                return MathF.Abs(local.X) <= s.HalfSize.X && MathF.Abs(local.Y) <= s.HalfSize.Y;
            case ShapeKind.Capsule:
                var (c0, c1, r) = CapsuleCore(s);
                return PointSegmentDistance(p, c0, c1) <= r;
            default:
                Span<Vector2> w = stackalloc Vector2[MaxPoints];
                return InsidePolygon(p, WorldPoints(s, w));
        }
    }

    // Every shape as a core (a point, a segment or a convex polygon) grown by a radius: two shapes
    // overlap when their cores come closer than the sum of their radii.
    private static bool CoreOverlap(in Shape2D a, in Shape2D b)
    {
        Span<Vector2> pa = stackalloc Vector2[MaxPoints];
        Span<Vector2> pb = stackalloc Vector2[MaxPoints];
        var ca = Core(a, pa, out float ra);
        var cb = Core(b, pb, out float rb);
        float reach = ra + rb;
        // Two polygon cores have no radius, and a distance is never below 0, so the comparison
        // after this could not report them. Separating edges decide that case instead.
        if (ca.Length > 2 && cb.Length > 2 && reach == 0f) return PolygonsOverlap(ca, cb);
        return CoreDistance(ca, cb) < reach;
    }

    /// <summary>
    /// Fills the caller's buffer and returns the used part: one point for a circle, two for a pill,
    /// the corners for a box or outline. The length tells the callers which sort of core they hold.
    /// </summary>
    private static Span<Vector2> Core(in Shape2D s, Span<Vector2> buffer, out float radius)
    {
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                radius = s.Radius;
                buffer[0] = s.Center;
                return buffer[..1];
            case ShapeKind.Capsule:
                var (c0, c1, r) = CapsuleCore(s);
                radius = r;
                buffer[0] = c0;
                buffer[1] = c1;
                return buffer[..2];
            case ShapeKind.Box:
                radius = 0f;
                var hx = Geometry.Rotate(new Vector2(s.HalfSize.X, 0f), s.Rotation);
                var hy = Geometry.Rotate(new Vector2(0f, s.HalfSize.Y), s.Rotation);
                // The corners run counterclockwise, as InsidePolygon and HasSeparatingEdge need;
                // another order would turn their normals inward.
                buffer[0] = s.Center - hx - hy;
                buffer[1] = s.Center + hx - hy;
                buffer[2] = s.Center + hx + hy;
                buffer[3] = s.Center - hx + hy;
                return buffer[..4];
            default:
                radius = 0f;
                return WorldPoints(s, buffer);
        }
    }

    /// <summary>
    /// The core runs along the longer side and stops one radius short of each end. Half extents
    /// (0.5, 2) give a segment from -1.5 to 1.5 along y with radius 0.5, so the tips reach 2. Equal
    /// extents shrink it to a point, which makes the pill a circle.
    /// </summary>
    private static (Vector2, Vector2, float) CapsuleCore(in Shape2D s)
    {
        var h = s.HalfSize;
        if (h.Y >= h.X)
        {
            var along = Geometry.Rotate(new Vector2(0f, h.Y - h.X), s.Rotation);
            return (s.Center - along, s.Center + along, h.X);
        }
        var across = Geometry.Rotate(new Vector2(h.X - h.Y, 0f), s.Rotation);
        return (s.Center - across, s.Center + across, h.Y);
    }

    /// <summary>
    /// Scales in the outline's own axes first, then turns, then moves; turning before an uneven
    /// scale would skew the outline. Points beyond the buffer are dropped. A scale with just one
    /// negative axis would mirror the outline and reverse its order.
    /// </summary>
    internal static Span<Vector2> WorldPoints(in Shape2D s, Span<Vector2> buffer)
    {
        var local = s.Points;
        int n = Math.Min(local.Length, buffer.Length);
        Trig.SinCosDegrees(s.Rotation, out double sd, out double cd);
        float cos = (float)cd, sin = (float)sd;
        for (int i = 0; i < n; i++)
        {
            var p = local[i] * s.HalfSize;
            buffer[i] = s.Center + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
        }
        return buffer[..n];
    }

    /// <summary>The distance between two cores; 0 where a polygon core holds a point of the other.</summary>
    private static float CoreDistance(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        // One point is enough to test: if the other core lies wholly inside, its first point does
        // too, and if it only reaches in, it meets an edge and the loops below find 0.
        if (a.Length > 2 && b.Length > 0 && InsidePolygon(b[0], a)) return 0f;
        if (b.Length > 2 && a.Length > 0 && InsidePolygon(a[0], b)) return 0f;
        float best = float.MaxValue;
        // A segment counts as one edge, as wrapping round would only retrace it. A point is one
        // edge from itself to itself, and an empty core has none, which leaves best at
        // float.MaxValue.
        int ea = a.Length == 1 ? 1 : a.Length == 2 ? 1 : a.Length;
        int eb = b.Length == 1 ? 1 : b.Length == 2 ? 1 : b.Length;
        for (int i = 0; i < ea; i++)
        {
            var a0 = a[i]; var a1 = a[(i + 1) % a.Length];
            for (int j = 0; j < eb; j++)
            {
                best = MathF.Min(best, SegmentDistance(a0, a1, b[j], b[(j + 1) % b.Length]));
                if (best == 0f) return 0f;
            }
        }
        return best;
    }

    private static bool PolygonsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingEdge(a, b) && !HasSeparatingEdge(b, a);

    /// <summary>
    /// Looks for an edge of a with all of b on its outer side; PolygonsOverlap calls it both ways
    /// because the separating edge may belong to either outline. The normals need no unit length,
    /// since both sides of the comparison carry the same factor.
    /// </summary>
    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            var e = a[(i + 1) % a.Length] - a[i];
            var n = new Vector2(e.Y, -e.X); // outward for a counterclockwise outline
            float maxA = float.MinValue, minB = float.MaxValue;
            for (int k = 0; k < a.Length; k++) maxA = MathF.Max(maxA, Geometry.Dot(a[k], n));
            for (int k = 0; k < b.Length; k++) minB = MathF.Min(minB, Geometry.Dot(b[k], n));
            // Equality counts as separated, which keeps touching outlines from overlapping.
            if (minB >= maxA) return true;
        }
        return false;
    }

    /// <summary>True when <paramref name="p"/> lies inside or on the counterclockwise convex outline.</summary>
    private static bool InsidePolygon(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length < 3) return false;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Length] - a;
            // The cross product is negative when p lies right of the edge, which is outside. For
            // the edge (0,0) to (1,0) and p (0.5,-1) it is -1; on the line it is 0 and passes.
            if (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X) < 0f) return false;
        }
        return true;
    }

    internal static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = Geometry.Dot(ab, ab);
        // Projects p onto the line and clamps to the segment. From (0,0) to (4,0) with p (7,4), t
        // is 28/16, cut to 1, so the distance is 5 to the end point. A segment without length uses
        // t = 0 and so avoids dividing by zero.
        float t = len > 0f ? Math.Clamp(Geometry.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return MathF.Sqrt(Geometry.DistanceSquared(p, a + ab * t));
    }

    private static float SegmentDistance(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        if (SegmentsCross(a0, a1, b0, b1)) return 0f;
        // Segments that do not cross are nearest at an end point of one of them, so four point
        // distances suffice. They also give 0 for touching or collinear overlapping segments,
        // which SegmentsCross does not report.
        return MathF.Min(
            MathF.Min(PointSegmentDistance(a0, b0, b1), PointSegmentDistance(a1, b0, b1)),
            MathF.Min(PointSegmentDistance(b0, a0, a1), PointSegmentDistance(b1, a0, a1)));
    }

    private static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        float d1 = Cross(b1 - b0, a0 - b0), d2 = Cross(b1 - b0, a1 - b0);
        float d3 = Cross(a1 - a0, b0 - a0), d4 = Cross(a1 - a0, b1 - a0);
        // Each segment's ends must lie strictly on opposite sides of the other's line.
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool CircleBox(in Shape2D circle, in Shape2D box)
    {
        var local = Geometry.Rotate(circle.Center - box.Center, -box.Rotation);
        // The box's nearest point to the circle's centre, in the box's own axes. A centre inside
        // is its own nearest point, at distance 0. With half size (2,1) and centre (5,5) it is
        // (2,1), 5 away, so a radius of 5 only touches.
        var closest = Vector2.Clamp(local, -box.HalfSize, box.HalfSize);
        return Geometry.DistanceSquared(local, closest) < circle.Radius * circle.Radius;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        // Separating axes: the two axes of each box.
        Span<Vector2> axes = stackalloc Vector2[4];
        // Opposite sides of a box are parallel, so two directions per box cover all the edges.
        axes[0] = Geometry.Rotate(Vector2.UnitX, a.Rotation);
        axes[1] = Geometry.Rotate(Vector2.UnitY, a.Rotation);
        axes[2] = Geometry.Rotate(Vector2.UnitX, b.Rotation);
        axes[3] = Geometry.Rotate(Vector2.UnitY, b.Rotation);
        var d = b.Center - a.Center;
        for (int i = 0; i < 4; i++)
        {
            var axis = axes[i];
            // Half the width of the box's shadow on the axis. Half extents (1,1) seen at 45
            // degrees give about 0.707 + 0.707 = 1.414.
            float ra = a.HalfSize.X * MathF.Abs(Geometry.Dot(axes[0], axis)) + a.HalfSize.Y * MathF.Abs(Geometry.Dot(axes[1], axis));
            float rb = b.HalfSize.X * MathF.Abs(Geometry.Dot(axes[2], axis)) + b.HalfSize.Y * MathF.Abs(Geometry.Dot(axes[3], axis));
            // One axis on which the centres are at least both half widths apart proves a gap, so
            // the rest need no look.
            if (MathF.Abs(Geometry.Dot(d, axis)) >= ra + rb) return false;
        }
        return true;
    }
}
