using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>The small "Replay" mark in the window's top left corner while a recorded run plays.</summary>
public sealed class ReplayMark
{
    private const string Text = "Replay";
    private const string Hint = "Esc leaves";
    private readonly FontSet fonts;
    private readonly SoftShapes shapes;

    public ReplayMark(FontSet fonts, SoftShapes shapes)
    {
        this.fonts = fonts;
        this.shapes = shapes;
        fonts.Require(Text + Hint);
    }

    /// <summary>Draws in window pixels, scaled with the letterbox.</summary>
    public void Draw(Letterbox box)
    {
        if (!fonts.Ready || box.Scale <= 0f) return;
        float size = 54f * box.Scale, small = 34f * box.Scale;
        float x = box.OffsetX + 28f * box.Scale, y = box.OffsetY + 28f * box.Scale;
        float w = Width(Text, size) + 2 * 22f * box.Scale;
        var pill = new Rectangle(x, y, w, size + 20f * box.Scale);
        shapes.RoundedRect(pill, pill.Height * 0.5f, new Color(20, 12, 32, 190));
        Line(Text, x + 22f * box.Scale, y + 10f * box.Scale, size, new Color(255, 255, 255, 255));
        Line(Hint, x + 4f * box.Scale, y + pill.Height + 8f * box.Scale, small, new Color(255, 255, 255, 200));
    }

    private float Width(string text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += fonts.Advance(true, text[i], size);
        return w;
    }

    private void Line(string text, float x, float y, float size, Color color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') fonts.DrawGlyph(true, fonts.IndexOf(true, text[i]), x, y, size, color);
            x += fonts.Advance(true, text[i], size);
        }
    }
}
