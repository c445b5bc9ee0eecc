using Raylib_cs;
using Ringlet.Desktop.Services;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The small notice along the bottom edge while a save keeps failing ("Progress can't be saved:
/// the data folder is read-only"): white text on a near-opaque dark plate, so it reads at well
/// over 4.5:1 on every theme, clear of the home screen's buttons. It goes when a save succeeds.
/// </summary>
public sealed class SaveNotice
{
    private const float TextSize = 40f;
    private const float MaxTextWidth = 960f;
    private const float CentreY = 1872f;
    private static readonly Color Plate = new(22, 16, 36, 242);
    private static readonly Color Mark = new(255, 196, 64, 255);

    private readonly FontSet fonts;
    private string? measured;
    private float width;

    public SaveNotice(FontSet fonts)
    {
        this.fonts = fonts;
        foreach (var text in SaveStatus.AllNotices()) fonts.Require(text);
    }

    public void Draw(SaveStatus? status)
    {
        var text = status?.Notice;
        if (text == null || !fonts.Ready) return;
        if (!ReferenceEquals(text, measured))
        {
            measured = text;
            width = 0f;
            for (int i = 0; i < text.Length; i++) width += fonts.Advance(false, text[i], TextSize);
        }
        float size = width > MaxTextWidth ? TextSize * MaxTextWidth / width : TextSize;
        float textWidth = width * size / TextSize;
        float mark = size * 0.9f, gap = size * 0.4f, padX = size * 0.6f, padY = size * 0.35f;
        float w = padX + mark + gap + textWidth + padX, h = size * 1.3f + padY * 2f;
        float x = (Ringlet.Platform.Scene.ReferenceSize.X - w) * 0.5f, y = CentreY - h * 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 1f, 12, Plate);

        // A warning mark: an amber disc with a dark "!".
        float cx = x + padX + mark * 0.5f;
        Raylib.DrawCircleV(new System.Numerics.Vector2(cx, CentreY), mark * 0.5f, Mark);
        Raylib.DrawRectangleRec(new Rectangle(cx - mark * 0.06f, CentreY - mark * 0.3f, mark * 0.12f, mark * 0.36f), Plate);
        Raylib.DrawRectangleRec(new Rectangle(cx - mark * 0.06f, CentreY + mark * 0.14f, mark * 0.12f, mark * 0.12f), Plate);

        float tx = x + padX + mark + gap, ty = CentreY - size * 0.65f;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') fonts.DrawGlyph(false, fonts.IndexOf(false, text[i]), tx, ty, size, Color.White);
            tx += fonts.Advance(false, text[i], size);
        }
    }
}
