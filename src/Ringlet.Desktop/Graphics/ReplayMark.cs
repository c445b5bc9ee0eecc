using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The "Replay" mark in the window's top left corner while a recorded run plays: one dark pill
/// that holds both lines, "Replay" and "Esc leaves", in white, so both read at well over 4.5:1
/// whatever the run shows behind it.
/// </summary>
public sealed class ReplayMark
{
    public const string Text = "Replay";
    public const string Hint = "Esc leaves";
    public static readonly Color Pill = new(20, 12, 32, 235);
    public static readonly Color Letters = new(255, 255, 255, 255);
    private const float TitleSize = 60f, HintSize = 52f, PadX = 30f, PadY = 14f;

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
        float k = box.Scale;
        float size = TitleSize * k, small = HintSize * k;
        float x = box.OffsetX + 28f * k, y = box.OffsetY + 28f * k;
        float w = MathF.Max(TextLine.Width(fonts, Text, size, true), TextLine.Width(fonts, Hint, small, false)) + 2f * PadX * k;
        var pill = new Rectangle(x, y, w, size + small + 2f * PadY * k);
        shapes.RoundedRect(pill, 36f * k, Pill);
        TextLine.Draw(fonts, Text, x + PadX * k, y + PadY * k, size, true, Letters, false);
        TextLine.Draw(fonts, Hint, x + PadX * k, y + PadY * k + size, small, false, Letters, false);
    }
}
