using Raylib_cs;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Draws one frame into the window: the scene through the letterbox (a transform scales the
/// 1080×1920 reference screen onto it; a scissor keeps the drawing inside it only when there are
/// bars to keep clear), then the pause, the rewarded video and the save notice over the whole
/// window, bars included, then what
/// a script asks of the drawn frame (screenshots, text boxes), and last the "Replay" mark, so a
/// replay's screenshots compare with the original's.
/// </summary>
public sealed class FrameDrawer : IDisposable
{
    private readonly FontSet fonts;
    private readonly SoftShapes shapes;
    private readonly Renderer renderer;
    private readonly AdOverlay adOverlay;
    private readonly PauseOverlay pauseOverlay;
    private readonly SaveNotice saveNotice;
    private readonly ReplayMark replayMark;

    /// <param name="discPixels">The soft-edged disc every rounded shape is cut from.</param>
    public FrameDrawer(SpriteSet sprites, FontSet fonts, PixelBuffer discPixels)
    {
        this.fonts = fonts;
        shapes = new SoftShapes(discPixels);
        renderer = new Renderer(sprites, fonts, shapes);
        adOverlay = new AdOverlay(fonts, shapes);
        pauseOverlay = new PauseOverlay(fonts);
        saveNotice = new SaveNotice(fonts);
        replayMark = new ReplayMark(fonts, shapes);
    }

    /// <summary>The letterbox of the frame drawn last, in window pixels.</summary>
    public Letterbox Drawn { get; private set; }

    /// <summary>
    /// Draws <paramref name="scene"/> and what lies over it. <paramref name="afterScene"/> runs once the
    /// frame's drawing is flushed and before the replay mark (null when nothing reads the frame).
    /// </summary>
    public void Draw(Scene scene, Letterbox box, double hostTime, RunPause pause, LocalAdService ads, SaveStatus? saves, bool replay, Action? afterScene)
    {
        // On a scaled (high-DPI) display a window pixel is several display pixels: the glyphs
        // are rasterised for the display's own pixels, so text stays crisp.
        fonts.SetScale(box.Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().X));
        renderer.PrepareText(scene);

        Raylib.BeginDrawing();
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        var clip = Clip(box, windowWidth, windowHeight);
        renderer.WindowClearedToBackground = clip.W >= windowWidth && clip.H >= windowHeight;
        var bg = scene.MainCamera?.Background ?? ColorF.FromRgba(0, 0, 0);
        Raylib.ClearBackground(renderer.WindowClearedToBackground
            ? Renderer.Background(scene)
            : Renderer.ToColor(new ColorF(bg.R * 0.35f, bg.G * 0.35f, bg.B * 0.35f, 1f), 1f));
        if (box.Scale > 0f)
        {
            // A letterbox that fills the window needs no scissor, nor the two batch flushes it costs.
            bool bars = !renderer.WindowClearedToBackground;
            if (bars) Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
            Rlgl.PushMatrix();
            Rlgl.Translatef(box.OffsetX, box.OffsetY, 0f);
            Rlgl.Scalef(box.Scale, box.Scale, 1f);
            renderer.WindowScale = box.Scale;
            renderer.Draw(scene, hostTime);
            Rlgl.PopMatrix();
            if (bars) Raylib.EndScissorMode();
            // The veils, the video and the notice lie over the whole window, bars included.
            Rlgl.PushMatrix();
            Rlgl.Translatef(box.OffsetX, box.OffsetY, 0f);
            Rlgl.Scalef(box.Scale, box.Scale, 1f);
            var window = WindowInReference(box, windowWidth, windowHeight);
            pauseOverlay.Draw(pause, window);
            adOverlay.Draw(ads, window);
            saveNotice.Draw(saves, window);
            Rlgl.PopMatrix();
        }
        Drawn = box;
        if (afterScene != null)
        {
            Rlgl.DrawRenderBatchActive();
            afterScene();
        }
        if (replay) replayMark.Draw(box);
        Raylib.EndDrawing();
    }

    /// <summary>The labels' boxes of the frame drawn last, in draw order (a script's "texts" writes them).</summary>
    public IReadOnlyList<Renderer.TextBox> TextBoxes => renderer.TextBoxes;

    /// <summary>Texts of roots before this one lie under a front panel's dimmed backdrop.</summary>
    public int CoveredBelow => renderer.CoveredBelow;

    /// <summary>A label's inline pictures as last laid out.</summary>
    public IReadOnlyList<LaidSprite> SpritesOf(Label label) => renderer.SpritesOf(label);

    /// <summary>Saves the window's current frame as a PNG; null on success, else what went wrong.</summary>
    public static string? Capture(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            return ok ? null : "the image could not be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The whole window in the reference screen's pixels (wider or taller than it where bars show).</summary>
    public static Rectangle WindowInReference(Letterbox box, int windowWidth, int windowHeight) =>
        box.Scale <= 0f ? default : new Rectangle(-box.OffsetX / box.Scale, -box.OffsetY / box.Scale, windowWidth / box.Scale, windowHeight / box.Scale);

    /// <summary>The letterbox in whole window pixels, for the scissor.</summary>
    public static (int X, int Y, int W, int H) Clip(Letterbox box, int windowWidth, int windowHeight)
    {
        int x = Math.Max(0, (int)box.OffsetX), y = Math.Max(0, (int)box.OffsetY);
        int right = Math.Min(windowWidth, (int)MathF.Ceiling(box.OffsetX + box.Width));
        int bottom = Math.Min(windowHeight, (int)MathF.Ceiling(box.OffsetY + box.Height));
        return (x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    public void Dispose() => shapes.Dispose();
}
