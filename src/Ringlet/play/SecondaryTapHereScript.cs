using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The second target: the same size and turn as the first, at the opposite point of the ring.</summary>
public sealed class SecondaryTapHereScript : Behaviour
{
    private readonly Vector3 center = Vector3.Zero;
    private readonly float radius = 1.68f;

    /// <summary>Places this target opposite the first one's <paramref name="angle"/>, with its size draw (2 to 5).</summary>
    public void Spawn(float angle, float newScale)
    {
        Object.Scale = new Vector3(newScale / 10f);
        Object.Position = -Ring.PointAt(center, radius, angle);
        Object.Rotation = angle + 90f;
    }
}
