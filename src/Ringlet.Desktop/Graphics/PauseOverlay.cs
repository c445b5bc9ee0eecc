using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Draws a held run: the scene dimmed, "Paused" and how to go on, or the big 3-2-1 of the count.
/// White on a near-black veil reads at well over 4.5:1 whatever the theme behind it.
/// </summary>
public sealed class PauseOverlay
{
    public const string Title = "Paused";
    public const string Hint = "Press Space, Enter or A to go on";
    private static readonly string[] Numbers = ["", "1", "2", "3"];
    private static readonly Color Veil = new(10, 6, 20, 200);

    private readonly FontSet fonts;

    public PauseOverlay(FontSet fonts)
    {
        this.fonts = fonts;
        fonts.Require(Title + Hint + "123");
    }

    public void Draw(RunPause pause)
    {
        if (!pause.HoldsGame || !fonts.Ready) return;
        var screen = Ringlet.Platform.Scene.ReferenceSize;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, screen.X, screen.Y), Veil);
        float cx = screen.X * 0.5f, cy = screen.Y * 0.5f;
        if (pause.State == PauseState.Paused)
        {
            Text(Title, cx, cy - 150f, 150f, true);
            Text(Hint, cx, cy + 40f, 56f, false);
        }
        else
        {
            Text(Numbers[pause.CountdownNumber], cx, cy - 110f, 190f, true);
        }
    }

    /// <summary>One line of white text centred on <paramref name="cx"/>, its line box starting at <paramref name="y"/>.</summary>
    private void Text(string text, float cx, float y, float size, bool bold)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += fonts.Advance(bold, text[i], size);
        float x = cx - w * 0.5f;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') fonts.DrawGlyph(bold, fonts.IndexOf(bold, text[i]), x, y, size, Color.White);
            x += fonts.Advance(bold, text[i], size);
        }
    }
}
