using System.Numerics;

namespace Ringlet;

/// <summary>Points of the ring: angle 0 is the top, growing angles run counterclockwise on screen.</summary>
public static class Ring
{
    /// <summary>The up direction turned by <paramref name="angle"/> degrees, scaled by the radius, plus the centre.</summary>
    public static Vector3 PointAt(Vector3 center, float radius, float angle)
    {
        double r = angle * (Math.PI / 180.0);
        return new Vector3(center.X - radius * (float)Math.Sin(r), center.Y + radius * (float)Math.Cos(r), center.Z);
    }
}
