using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// A look laid over an object at draw time only: presentation pops, bumps, flashes, turns or hides
/// a thing through it, and nothing of the game reads it. Presses, triggers and layout go by the
/// object's own transform and colour, so a pose changes the picture and nothing else.
/// <para>On a UI element the host draws the element and everything under it scaled and turned
/// about <see cref="Pivot"/>, moved by <see cref="Offset"/> and faded by <see cref="Opacity"/>,
/// with <see cref="TrailCopies"/> fading copies turned back along <see cref="TrailDegrees"/>.
/// On a world sprite it scales the sprite about its centre, moves it, fades it (with the poses of
/// its parents) and mixes <see cref="Flash"/> into its colour. On the main camera's object its
/// <see cref="Offset"/> moves the whole world (a shake).</para>
/// </summary>
public sealed class DrawPose : Component
{
    public float Scale { get; set; } = 1f;

    /// <summary>Reference pixels, y down.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Degrees, counterclockwise on screen, added to the element's own turn (UI only).</summary>
    public float Rotation { get; set; }

    /// <summary>Point of a UI element's rectangle that it scales and turns about, 0..1 each axis, (0, 0) top left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Multiplies the drawn alpha, 0..1.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>A colour mixed into a world sprite's own by this colour's alpha (0 leaves it as it is).</summary>
    public ColorF Flash { get; set; } = ColorF.Clear;

    /// <summary>How far back the trailing copies of a turning UI element reach, in degrees (a motion blur).</summary>
    public float TrailDegrees { get; set; }

    /// <summary>How many trailing copies are drawn behind the element; 0 draws none.</summary>
    public int TrailCopies { get; set; }

    /// <summary>Back to the object's own look.</summary>
    public void Reset()
    {
        Scale = 1f;
        Offset = Vector2.Zero;
        Rotation = 0f;
        Opacity = 1f;
        Flash = ColorF.Clear;
        TrailDegrees = 0f;
        TrailCopies = 0;
    }

    /// <summary>True when the pose moves, turns or scales what it is on.</summary>
    public bool Moves => Scale != 1f || Offset != Vector2.Zero || Rotation != 0f;

    /// <summary>The opacity an object is drawn with: the product of its own pose's and its parents'.</summary>
    public static float OpacityOf(SceneObject obj)
    {
        float a = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            var pose = o.Get<DrawPose>();
            if (pose != null) a *= pose.Opacity;
        }
        return a;
    }
}
