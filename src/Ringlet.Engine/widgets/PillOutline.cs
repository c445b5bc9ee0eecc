using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// A rim drawn just inside the edge of a pill-shaped sprite, over it and with its alpha, so the
/// shape stands out from what lies behind whatever colour the sprite itself is given. The rim
/// stays inside the drawn edge: the shape's outline does not grow.
/// </summary>
public sealed class PillOutline : Component
{
    /// <summary>The pill's box in local units (its long side along local y), as drawn at scale 1.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The light band's width, in world units whatever the scale.</summary>
    public float Width { get; set; } = 0.05f;

    /// <summary>The light band at the edge.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>A thin dark line just inside the light band, for light surroundings.</summary>
    public ColorF InnerColor { get; set; } = ColorF.FromRgba(52, 36, 77);
}
