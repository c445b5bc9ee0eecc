using System.Numerics;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// One world sprite as the cover rule sees it, in reference pixels around its centre: nothing of it
/// shows beyond <see cref="Extent"/> (infinite when it is not a disc), and it paints every pixel
/// within <see cref="Cover"/> fully opaque (0 when it is translucent or not round).
/// </summary>
public readonly record struct DiscDraw(Vector2 Centre, float Extent, float Cover)
{
    /// <summary>Drawn, but neither leaves out its middle nor covers another's.</summary>
    public static DiscDraw Plain(Vector2 centre) => new(centre, float.PositiveInfinity, 0f);
}

/// <summary>
/// The rule that spares the software renderer a disc's middle when an opaque disc drawn later
/// around the same centre paints over it (the ring's band is a disc with a disc on top). The
/// earlier disc is then drawn as an annulus whose hole stays inside the later one's opaque
/// interior, so the frame is the same.
/// </summary>
public static class DiscCover
{
    /// <summary>Centres nearer than this (reference pixels) count as the same.</summary>
    public const float SameCentre = 0.01f;

    /// <summary>
    /// Describes a square sprite drawn <paramref name="diameter"/> reference pixels wide from a
    /// texture <paramref name="textureSide"/> texels wide. Filtering blurs the picture's rim by
    /// up to a texel and a half (about 3 window pixels once smaller levels are sampled), so the
    /// extent grows by that much, and the cover shrinks by it and one window pixel more.
    /// </summary>
    public static DiscDraw Describe(Vector2 centre, float diameter, int textureSide, DiscProfile disc, bool opaqueTint, float windowScale)
    {
        if (!(diameter > 0f) || textureSide <= 0 || !(windowScale > 0f)) return DiscDraw.Plain(centre);
        float texel = diameter * windowScale / textureSide;
        float blur = MathF.Max(1.5f * texel, 3f) / windowScale;
        float radius = diameter * 0.5f;
        float extent = disc.IsDisc ? disc.Extent * radius + blur : float.PositiveInfinity;
        float cover = opaqueTint ? MathF.Max(0f, disc.Opaque * radius - blur - 1f / windowScale) : 0f;
        return new DiscDraw(centre, extent, cover);
    }

    /// <summary>
    /// For each disc of <paramref name="draws"/> (in drawing order), the radius around its centre
    /// that a later opaque sprite with the same centre paints over, or 0. A hole at least as wide
    /// as the disc's extent means nothing of the disc shows.
    /// </summary>
    public static void Holes(ReadOnlySpan<DiscDraw> draws, Span<float> holes)
    {
        for (int i = 0; i < draws.Length; i++)
        {
            float hole = 0f;
            var d = draws[i];
            if (float.IsFinite(d.Extent))
            {
                for (int j = i + 1; j < draws.Length; j++)
                {
                    var c = draws[j];
                    if (c.Cover > hole && Vector2.DistanceSquared(c.Centre, d.Centre) <= SameCentre * SameCentre) hole = c.Cover;
                }
            }
            holes[i] = hole;
        }
    }
}
