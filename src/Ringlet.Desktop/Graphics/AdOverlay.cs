using System.Numerics;
using Raylib_cs;
using Ringlet.Desktop.Services;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Draws the local rewarded video over the game: a dimmed screen, a short animated clip (rings
/// and orbiting dots on a shifting gradient), what happens next ("Skip in 2…" until a skip is
/// allowed, then "Reward ready", since a skip rewards too), and the corner button: "Skip" once
/// skipping is allowed, a close button once the clip has run.
/// </summary>
public sealed class AdOverlay
{
    private const string Title = "Rewarded video";
    // "Skip or watch: the reward is yours either way", on two lines so it keeps its size inside the clip.
    private const string SubtitleFirst = "Skip or watch:", SubtitleSecond = "the reward is yours either way";
    private const string Ready = "Reward ready";
    private const string Skip = "Skip";
    private static readonly string[] Countdown = BuildCountdown();

    private readonly FontSet fonts;
    private readonly SoftShapes shapes;

    public AdOverlay(FontSet fonts, SoftShapes shapes)
    {
        this.fonts = fonts;
        this.shapes = shapes;
        fonts.Require(Title + SubtitleFirst + SubtitleSecond + Ready + Skip + string.Concat(Countdown));
    }

    private static string[] BuildCountdown()
    {
        int n = (int)MathF.Ceiling(LocalAdService.SkipAfter);
        var texts = new string[n + 1];
        for (int i = 0; i <= n; i++) texts[i] = "Skip in " + i + "…";
        return texts;
    }

    /// <param name="window">The whole window in reference pixels, bars included: the veil covers it.</param>
    public void Draw(LocalAdService ads, Rectangle window)
    {
        if (!ads.IsShowing) return;
        float t = ads.Elapsed;
        Raylib.DrawRectangleRec(window, new Color(12, 8, 24, 240));

        // The clip.
        var clip = new Rectangle(90, 330, 900, 1260);
        float hue = (t * 40f) % 360f;
        var top = Raylib.ColorFromHSV(hue, 0.55f, 0.95f);
        var bottom = Raylib.ColorFromHSV((hue + 60f) % 360f, 0.65f, 0.75f);
        Raylib.DrawRectangleGradientV((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height, top, bottom);
        var c = new Vector2(clip.X + clip.Width * 0.5f, clip.Y + clip.Height * 0.5f);
        float pulse = 1f + 0.06f * MathF.Sin(t * 5f);
        Raylib.DrawRing(c, 250f * pulse, 290f * pulse, 0f, 360f, 96, new Color(255, 255, 255, 230));
        for (int i = 0; i < 6; i++)
        {
            float a = t * (1.6f + i * 0.15f) + i * MathF.Tau / 6f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 270f * pulse;
            shapes.Disc(p, 34f, i % 2 == 0 ? new Color(255, 200, 64, 255) : new Color(255, 255, 255, 255));
        }
        float spin = t * 90f;
        Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 120, 120), new Vector2(60, 60), spin, new Color(255, 255, 255, 200));
        // The clip's colours run light: its white texts read through a dark outline.
        Text(Title, c.X, clip.Y + 70f, 80f, Color.White, true, outlined: true);
        Text(SubtitleFirst, c.X, clip.Y + clip.Height - 190f, 56f, Color.White, true, outlined: true);
        Text(SubtitleSecond, c.X, clip.Y + clip.Height - 120f, 56f, Color.White, true, outlined: true);

        // Until a skip is allowed, how long; from then on the reward is sure.
        int toSkip = (int)MathF.Ceiling(LocalAdService.SkipAfter - ads.Elapsed);
        Text(ads.SkipAvailable || ads.CloseAvailable ? Ready : Countdown[Math.Clamp(toSkip, 0, Countdown.Length - 1)], 300f, 110f - 34f, 68f, Color.White, true);

        // The corner button.
        var b = LocalAdService.CornerButtonCenter;
        var s = LocalAdService.CornerButtonSize;
        if (ads.CloseAvailable)
        {
            shapes.Disc(b, 56f, Color.White);
            float k = 22f;
            var ink = new Color(52, 36, 77, 255);
            Raylib.DrawLineEx(b + new Vector2(-k, -k), b + new Vector2(k, k), 10f, ink);
            Raylib.DrawLineEx(b + new Vector2(-k, k), b + new Vector2(k, -k), 10f, ink);
        }
        else if (ads.SkipAvailable)
        {
            var rect = new Rectangle(b.X - s.X * 0.5f, b.Y - s.Y * 0.5f + 10f, s.X, s.Y - 20f);
            shapes.RoundedRect(rect, MathF.Min(rect.Width, rect.Height) * 0.5f, new Color(255, 255, 255, 235));
            Text(Skip, b.X, b.Y - 30f, 60f, new Color(52, 36, 77, 255), true);
        }
    }

    /// <summary>One line of text centred on <paramref name="cx"/>, its line box starting at <paramref name="y"/>.</summary>
    private void Text(string text, float cx, float y, float size, Color color, bool bold, bool outlined = false) =>
        TextLine.Centred(fonts, text, cx, y, size, bold, color, outlined);
}
