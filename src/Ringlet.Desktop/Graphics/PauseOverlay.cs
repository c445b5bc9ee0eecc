using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Draws a held run: the whole window dimmed (the letterbox bars too), "Paused" and how to go
/// on, or the big 3-2-1 of the count. White on a near-black veil reads at well over 4.5:1
/// whatever the theme behind it.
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

    /// <param name="window">The whole window in reference pixels, bars included: the veil covers it.</param>
    public void Draw(RunPause pause, Rectangle window)
    {
        if (!pause.HoldsGame || !fonts.Ready) return;
        var screen = Ringlet.Platform.Scene.ReferenceSize;
        Raylib.DrawRectangleRec(window, Veil);
        float cx = screen.X * 0.5f, cy = screen.Y * 0.5f;
        if (pause.State == PauseState.Paused)
        {
            TextLine.Centred(fonts, Title, cx, cy - 150f, 150f, true, Color.White, false);
            TextLine.Centred(fonts, Hint, cx, cy + 40f, 56f, false, Color.White, false);
        }
        else
        {
            TextLine.Centred(fonts, Numbers[pause.CountdownNumber], cx, cy - 110f, 190f, true, Color.White, false);
        }
    }
}
