namespace Ringlet.Platform;

/// <summary>
/// Contrast between two colours as a reader sees it (the ratio of relative luminances, 1 to 21),
/// and the backing that keeps a text colour readable: white, or a deep shade of the text's own
/// hue. One of the two always reaches more than 4.5:1, whatever the text colour.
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

    /// <summary>The ratio a backing aims for: a little above 4.5:1, so rounding and soft edges do not undercut it.</summary>
    public const float Aim = 4.8f;

    /// <summary>
    /// White where white reads well enough under <paramref name="text"/>; otherwise a deep shade of
    /// the text's own hue (so a coloured text sits on a card of its own colour family), and
    /// <see cref="Night"/> where no shade is dark enough. Alpha is kept out.
    /// </summary>
    public static ColorF BackingFor(ColorF text)
    {
        if (Ratio(text, ColorF.White) >= Aim) return ColorF.White;
        // The lightest shade that reaches the aim: the text's channels scaled down just far enough.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 10; i++)
        {
            float k = (lo + hi) * 0.5f;
            if (Ratio(text, Shade(text, k)) >= Aim) lo = k; else hi = k;
        }
        var shade = Shade(text, lo);
        return Ratio(text, shade) >= Aim ? shade : Night;
    }

    /// <summary>The dark ink of text outlines: near enough to black that it and white between them read at 4.5:1 against any colour.</summary>
    public static readonly ColorF DarkInk = ColorF.FromRgba(4, 2, 8);

    /// <summary>
    /// The ink a text's outline is drawn in: white or <see cref="DarkInk"/>, whichever stands
    /// further from the text's colour. Each theme's text colours fall clearly on one side, so a
    /// theme keeps one ink; only a glide between a dark and a light text colour crosses over.
    /// </summary>
    public static ColorF InkFor(ColorF text) => Ratio(text, ColorF.White) >= Ratio(text, DarkInk) ? ColorF.White : DarkInk;

    /// <summary>The luminance at which white and <see cref="DarkInk"/> stand equally far from a text.</summary>
    public static readonly float Crossover = MathF.Sqrt(1.05f * (Luminance(DarkInk) + 0.05f)) - 0.05f;

    /// <summary>How far below <see cref="Crossover"/> a text's luminance starts to grow a dark rim inside its light outline.</summary>
    public const float RimBand = 0.04f;

    /// <summary>
    /// The share of its outline's width that a text drawn in light ink shows as a dark rim next to
    /// its letters: 0 for a clearly dark text, growing to 1 as the text's colour nears the
    /// crossover, where the dark ink takes over. A text gliding from a dark to a light colour so
    /// grows its dark outline over a few frames instead of switching it in one.
    /// </summary>
    public static float DarkRim(ColorF text)
    {
        float l = Luminance(text);
        return Math.Clamp((l - (Crossover - RimBand)) / RimBand, 0f, 1f);
    }

    private static ColorF Shade(ColorF c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    private static float Linear(float channel)
    {
        float c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
