using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// Makes its object a UI element laid out in the reference resolution (pixels, y down). The
/// element's centre is its parent's rectangle point at <see cref="Anchor"/> plus the object's
/// position, moved by the pivot; <see cref="Stretch"/> fills the parent instead.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Point of the parent rectangle, 0..1 each axis, (0, 0) top left.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of this rectangle that sits on the anchor, 0..1 each axis.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Reference pixels at scale 1.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Fills the parent rectangle less <see cref="Inset"/> on every side.</summary>
    public bool Stretch { get; set; }

    public float Inset { get; set; }

    /// <summary>Among root UI elements, higher draws in front; ties keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Takes presses in its rectangle, so it blocks what lies behind it.</summary>
    public bool BlocksPresses { get; set; } = true;

    /// <summary>
    /// A panel's backdrop: it holds presses only while its panel fades (<see cref="PanelGroup.HoldingPresses"/>);
    /// once the panel is fully shown, a press on it reaches whatever lies behind.
    /// </summary>
    public bool PassesPressesWhenShown { get; set; }
}

/// <summary>Where a UI element sits on the reference screen: centre, drawn size and rotation.</summary>
public readonly record struct UiPlacement(Vector2 Center, Vector2 Size, float Rotation, Vector2 Scale)
{
    /// <summary>True when the reference point lies inside the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var local = point - Center;
        if (Rotation != 0f) local = UiLayout.RotateScreen(local, -Rotation);
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>Lays UI elements out through their parents, down from the reference screen.</summary>
public static class UiLayout
{
    private static readonly UiPlacement Screen = new(ReferenceCenter, Platform.Scene.ReferenceSize, 0f, Vector2.One);

    private static Vector2 ReferenceCenter => Platform.Scene.ReferenceSize * 0.5f;

    public static UiPlacement Place(SceneObject obj)
    {
        var parent = obj.Parent;
        var p = parent != null && parent.Rect != null ? Place(parent) : Screen;
        return PlaceIn(p, obj);
    }

    /// <summary>
    /// The placement of <paramref name="obj"/> inside its parent's placement <paramref name="p"/>
    /// (the screen for a root), so a walk down the tree places each element once.
    /// </summary>
    public static UiPlacement PlaceIn(in UiPlacement p, SceneObject obj)
    {
        var rect = obj.Rect;
        if (rect == null) return p;
        var parentLocal = new Vector2(p.Size.X / p.Scale.X, p.Size.Y / p.Scale.Y);
        var scale = p.Scale * new Vector2(obj.Scale.X, obj.Scale.Y);
        Vector2 localCenter, size;
        if (rect.Stretch)
        {
            size = parentLocal - new Vector2(rect.Inset * 2f);
            localCenter = new Vector2(obj.Position.X, obj.Position.Y);
        }
        else
        {
            size = rect.Size;
            localCenter = (rect.Anchor - new Vector2(0.5f)) * parentLocal
                + new Vector2(obj.Position.X, obj.Position.Y)
                + (new Vector2(0.5f) - rect.Pivot) * size;
        }
        var offset = RotateScreen(localCenter * p.Scale, p.Rotation);
        return new UiPlacement(p.Center + offset, new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)), p.Rotation + obj.Rotation, scale);
    }

    /// <summary>The placement of the whole reference screen, in which root elements are placed.</summary>
    public static UiPlacement ScreenPlacement => Screen;

    /// <summary>Turns a screen vector (y down) counterclockwise as seen on screen.</summary>
    public static Vector2 RotateScreen(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        double r = degrees * (Math.PI / 180.0);
        float c = (float)Math.Cos(r), s = (float)Math.Sin(r);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }
}
