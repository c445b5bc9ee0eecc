using System.Numerics;

namespace Ringlet.Platform;

/// <summary>Draws a named sprite at its object's world transform.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Sprite name as the host's sprite set knows it.</summary>
    public string Sprite { get; set; } = "";

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>World units at scale 1.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Higher draws in front; ties keep creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The axis-aligned box that the drawn sprite covers in world units, scale and rotation included.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var s = Object.WorldScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            double r = Object.WorldRotation * (Math.PI / 180.0);
            float c = MathF.Abs((float)Math.Cos(r)), sn = MathF.Abs((float)Math.Sin(r));
            var ext = new Vector2(half.X * c + half.Y * sn, half.X * sn + half.Y * c);
            var center = Object.WorldPosition2;
            return (center - ext, center + ext);
        }
    }

    /// <summary>The width of <see cref="Bounds"/>.</summary>
    public float BoundsWidth
    {
        get { var (min, max) = Bounds; return max.X - min.X; }
    }
}
