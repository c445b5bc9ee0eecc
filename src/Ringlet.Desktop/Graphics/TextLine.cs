using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// One line of the host's own texts (the pause veil, the video, the save notice, the replay mark),
/// drawn as the scene's labels are: the letters in their colour over an optional outline in the
/// light or dark ink (<see cref="Contrast.InkFor"/>), never on a plate of their own.
/// </summary>
public static class TextLine
{
    private static readonly System.Numerics.Vector2[] Around = BuildAround(12);

    private static System.Numerics.Vector2[] BuildAround(int n)
    {
        var v = new System.Numerics.Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return v;
    }

    public static float Width(FontSet fonts, string text, float size, bool bold)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += fonts.Advance(bold, text[i], size);
        return w;
    }

    /// <summary>Draws <paramref name="text"/> with its line box's top left at (x, y); an outline when <paramref name="outlined"/>.</summary>
    public static void Draw(FontSet fonts, string text, float x, float y, float size, bool bold, Color color, bool outlined)
    {
        if (!fonts.Ready) return;
        if (outlined)
        {
            var c = new ColorF(color.R / 255f, color.G / 255f, color.B / 255f, 1f);
            var ink = Renderer.ToColor(Contrast.InkFor(c), color.A / 255f);
            float r = size * Renderer.OutlineShare;
            for (int k = 0; k < Around.Length; k++) Glyphs(fonts, text, x + Around[k].X * r, y + Around[k].Y * r, size, bold, ink);
        }
        Glyphs(fonts, text, x, y, size, bold, color);
    }

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="cx"/>.</summary>
    public static void Centred(FontSet fonts, string text, float cx, float y, float size, bool bold, Color color, bool outlined) =>
        Draw(fonts, text, cx - Width(fonts, text, size, bold) * 0.5f, y, size, bold, color, outlined);

    private static void Glyphs(FontSet fonts, string text, float x, float y, float size, bool bold, Color color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') fonts.DrawGlyph(bold, fonts.IndexOf(bold, text[i]), x, y, size, color);
            x += fonts.Advance(bold, text[i], size);
        }
    }
}
