namespace Ringlet;

/// <summary>
/// The marker's one trigger, a circle, and the size each skin is drawn at to fill it: the size at
/// which the skin's outline has the circle's mean width, so the drawn picture meets a target when
/// the trigger does, on average over the ring. A skin changes only the look, never a hit.
/// </summary>
internal static class SkinSizes
{
    /// <summary>The default skin's drawn size; the circle has its outline's mean width at that size.</summary>
    public const float DefaultDrawnSize = 0.7f;

    /// <summary>The trigger circle's radius in world units (the default skin's mean half-width at 0.7).</summary>
    public static readonly float TriggerRadius = MeanHalfWidth(SkinOutlines.BySprite[SkinCatalogue.DefaultSkin]) * DefaultDrawnSize;

    private static readonly Dictionary<string, float> Drawn = Build();

    /// <summary>The drawn size (both sides, world units) of that skin picture; the default size for any other picture.</summary>
    public static float DrawnSize(string sprite) => Drawn.TryGetValue(sprite, out float size) ? size : DefaultDrawnSize;

    private static Dictionary<string, float> Build()
    {
        var sizes = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (sprite, outline) in SkinOutlines.BySprite) sizes[sprite] = TriggerRadius / MeanHalfWidth(outline);
        return sizes;
    }

    // A convex outline's mean width is its perimeter over pi (the same for every direction averaged).
    private static float MeanHalfWidth(System.Numerics.Vector2[] outline)
    {
        double perimeter = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            var d = outline[(i + 1) % outline.Length] - outline[i];
            perimeter += Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y);
        }
        return (float)(perimeter / (2 * Math.PI));
    }
}
