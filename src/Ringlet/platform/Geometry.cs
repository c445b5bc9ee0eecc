using System.Numerics;

namespace Ringlet.Platform;

/// <summary>Small 2D helpers shared by the transform, the physics and the UI layout.</summary>
public static class Geometry
{
    /// <summary>Turns a vector counterclockwise by <paramref name="degrees"/> (y up).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        double r = degrees * (Math.PI / 180.0);
        float c = (float)Math.Cos(r), s = (float)Math.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
