using System.Numerics;

namespace Ringlet;

/// <summary>Angles and arcs of the ring as the effects need them (0 is the top, counterclockwise grows).</summary>
internal static class RingView
{
    /// <summary>The target picture's pill is 240 of its 256 pixels long (and 116 across).</summary>
    public const float PillLengthShare = 240f / 256f;

    /// <summary>The angle of a point of the ring, in degrees, -180 to 180.</summary>
    public static float AngleOf(Vector2 p) => MathF.Atan2(-p.X, p.Y) * (180f / MathF.PI);

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> the short way round, in (-180, 180].</summary>
    public static float DeltaDegrees(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>The angle a length of arc spans on a circle of that radius, in degrees.</summary>
    public static float ArcDegrees(float length, float radius) => radius > 0f ? length / radius * (180f / MathF.PI) : 0f;

    /// <summary>The point of a circle round the origin at that angle.</summary>
    public static Vector2 PointAt(float radius, float angle)
    {
        var p = Ring.PointAt(Vector3.Zero, radius, angle);
        return new Vector2(p.X, p.Y);
    }
}
