using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>Points of the ring: angle 0 is the top, growing angles run counterclockwise on screen.</summary>
public static class Ring
{
    /// <summary>The radius of the marker's path and of the targets' places, in world units.</summary>
    public const float Radius = 1.68f;

    /// <summary>The up direction turned by <paramref name="angle"/> degrees, scaled by the radius, plus the centre.</summary>
    public static Vector3 PointAt(Vector3 center, float radius, float angle)
    {
        Trig.SinCosDegrees(angle, out double sin, out double cos);
        return new Vector3(center.X - radius * (float)sin, center.Y + radius * (float)cos, center.Z);
    }
}
