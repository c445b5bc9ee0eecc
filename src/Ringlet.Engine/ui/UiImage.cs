namespace Ringlet.Platform;

/// <summary>A UI picture: a named sprite, or a rounded rectangle when <see cref="Sprite"/> is empty.</summary>
public sealed class UiImage : Component
{
    public string Sprite { get; set; } = "";
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Corner radius of the rectangle in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draws the sprite inside its rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; } = true;
}
