using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// Where the portrait reference screen sits in the window: scaled as large as it fits with its
/// aspect kept, centred, with bars on the two free sides.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float Width, float Height)
{
    public static Letterbox Fit(float windowWidth, float windowHeight) => Fit(windowWidth, windowHeight, Scene.ReferenceSize);

    public static Letterbox Fit(float windowWidth, float windowHeight, Vector2 reference)
    {
        if (!(windowWidth > 0f) || !(windowHeight > 0f)) return new Letterbox(0f, 0f, 0f, 0f, 0f);
        float scale = MathF.Min(windowWidth / reference.X, windowHeight / reference.Y);
        float w = reference.X * scale, h = reference.Y * scale;
        // Whole-pixel offsets keep the scene's edges sharp.
        return new Letterbox(scale, MathF.Floor((windowWidth - w) * 0.5f), MathF.Floor((windowHeight - h) * 0.5f), w, h);
    }

    /// <summary>A window point as a point of the reference screen, or null when it falls on a bar.</summary>
    public Vector2? WindowToReference(Vector2 window)
    {
        if (Scale <= 0f) return null;
        float x = window.X - OffsetX, y = window.Y - OffsetY;
        if (x < 0f || y < 0f || x > Width || y > Height) return null;
        return new Vector2(x / Scale, y / Scale);
    }

    public Vector2 ReferenceToWindow(Vector2 reference) => new(OffsetX + reference.X * Scale, OffsetY + reference.Y * Scale);
}
