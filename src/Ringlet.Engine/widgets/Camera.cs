using System.Numerics;

namespace Ringlet.Platform;

/// <summary>The orthographic camera that maps the world onto the portrait screen.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float HalfHeight { get; set; } = 5f;

    /// <summary>Width divided by height of the view.</summary>
    public float Aspect { get; set; } = Scene.ReferenceSize.X / Scene.ReferenceSize.Y;

    public ColorF Background { get; set; } = ColorF.White;

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>A point of the reference screen (pixels, y down) in world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Object.WorldPosition2;
        float x = (screen.X / Scene.ReferenceSize.X - 0.5f) * 2f * HalfWidth;
        float y = (0.5f - screen.Y / Scene.ReferenceSize.Y) * 2f * HalfHeight;
        return new Vector2(c.X + x, c.Y + y);
    }

    /// <summary>A world point on the reference screen (pixels, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = Object.WorldPosition2;
        float x = ((world.X - c.X) / (2f * HalfWidth) + 0.5f) * Scene.ReferenceSize.X;
        float y = (0.5f - (world.Y - c.Y) / (2f * HalfHeight)) * Scene.ReferenceSize.Y;
        return new Vector2(x, y);
    }

    /// <summary>Reference pixels per world unit.</summary>
    public float PixelsPerUnit => Scene.ReferenceSize.Y / (2f * HalfHeight);
}
