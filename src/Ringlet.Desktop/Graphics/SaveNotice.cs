using Raylib_cs;
using Ringlet.Desktop.Services;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The notice while a save keeps failing ("Progress can't be saved: the data folder is
/// read-only"): a dark band across the whole bottom edge of the window, bars included, with a
/// warning mark and the notice in white on two lines (what, then why), so it reads at well over
/// 4.5:1 on every theme and keeps its size in every window. It goes when a save succeeds.
/// </summary>
public sealed class SaveNotice
{
    private const float TextSize = 52f;
    private const float LineGap = 4f;
    private const float Pad = 12f;
    private static readonly Color Band = new(22, 16, 36, 242);
    private static readonly Color Mark = new(255, 196, 64, 255);

    private readonly FontSet fonts;
    private string? measured;
    private string first = "", second = "";

    public SaveNotice(FontSet fonts)
    {
        this.fonts = fonts;
        foreach (var text in SaveStatus.AllNotices()) fonts.Require(text);
    }

    /// <param name="window">The whole window in reference pixels, bars included.</param>
    public void Draw(SaveStatus? status, Rectangle window)
    {
        var text = status?.Notice;
        if (text == null || !fonts.Ready) return;
        if (!ReferenceEquals(text, measured))
        {
            // Split once per notice, after its subject ("Progress can't be saved:").
            measured = text;
            int cut = text.IndexOf(": ", StringComparison.Ordinal);
            first = cut < 0 ? text : text[..(cut + 1)];
            second = cut < 0 ? "" : text[(cut + 2)..];
        }
        float h = Pad * 2f + TextSize * 2f + LineGap;
        float y = window.Y + window.Height - h;
        Raylib.DrawRectangleRec(new Rectangle(window.X, y, window.Width, h), Band);

        float cx = Ringlet.Platform.Scene.ReferenceSize.X * 0.5f;
        float w = MathF.Max(TextLine.Width(fonts, first, TextSize, true), TextLine.Width(fonts, second, TextSize, false));
        float mark = TextSize * 0.95f, gap = TextSize * 0.4f;
        float left = cx - (mark + gap + w) * 0.5f;
        float my = y + h * 0.5f;

        // A warning mark: an amber disc with a dark "!".
        float mx = left + mark * 0.5f;
        Raylib.DrawCircleV(new System.Numerics.Vector2(mx, my), mark * 0.5f, Mark);
        Raylib.DrawRectangleRec(new Rectangle(mx - mark * 0.06f, my - mark * 0.3f, mark * 0.12f, mark * 0.36f), Band);
        Raylib.DrawRectangleRec(new Rectangle(mx - mark * 0.06f, my + mark * 0.14f, mark * 0.12f, mark * 0.12f), Band);

        float tx = left + mark + gap;
        TextLine.Draw(fonts, first, tx, y + Pad, TextSize, true, Color.White, false);
        TextLine.Draw(fonts, second, tx, y + Pad + TextSize + LineGap, TextSize, false, Color.White, false);
    }
}
