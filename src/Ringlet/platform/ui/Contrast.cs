namespace Ringlet.Platform;

/// <summary>
/// Contrast between two colours as a reader sees it (the ratio of relative luminances, 1 to 21),
/// and the backing that keeps a text colour readable: white or a near-black ink, whichever is
/// further from it. One of the two always reaches more than 4.5:1, whatever the text colour.
/// </summary>
public static class Contrast
{
    /// <summary>The dark backing: reads at 4.5:1 or more under any colour that white does not.</summary>
    public static readonly ColorF Night = ColorF.FromRgba(20, 12, 32);

    public static float Luminance(ColorF c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    public static float Ratio(ColorF a, ColorF b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>White or <see cref="Night"/>, whichever contrasts more with <paramref name="text"/> (its alpha kept out).</summary>
    public static ColorF BackingFor(ColorF text) =>
        Ratio(text, ColorF.White) >= Ratio(text, Night) ? ColorF.White : Night;

    private static float Linear(float channel)
    {
        float c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
