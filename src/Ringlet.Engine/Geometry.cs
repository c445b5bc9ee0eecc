using System.Numerics;

namespace Ringlet.Platform;

/// <summary>Small 2D helpers shared by the transform, the physics and the UI layout.</summary>
public static class Geometry
{
    /// <summary>Turns a vector counterclockwise by <paramref name="degrees"/> (y up).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f || (v.X == 0f && v.Y == 0f)) return v;
        Trig.SinCosDegrees(degrees, out double sd, out double cd);
        float c = (float)cd, s = (float)sd;
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // Written out in scalars: the vector library may fuse or reorder these on some processors,
    // and overlaps that decide a hit must come out the same everywhere.

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    public static float DistanceSquared(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) =>
        new(a.X * (1f - t) + b.X * t, a.Y * (1f - t) + b.Y * t);
}
