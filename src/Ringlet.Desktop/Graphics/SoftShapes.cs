using System.Numerics;
using Raylib_cs;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Rounded rectangles and discs with smooth edges and no multisampling: all of them are cut from
/// one white disc texture whose rim fades over about one pixel, kept with its smaller levels so
/// that the rim stays about one screen pixel wide at any size. A rounded rectangle is nine quads
/// of that disc (its four quarters for the corners, a one-texel strip of its middle stretched for
/// each side, its centre for the inside), all from one texture, so raylib draws a panel and its
/// neighbours in one batch. Costs the few quads it draws on a software renderer, where 4×
/// multisampling costs every pixel of the window four times. The disc goes up from the largest
/// level a corner of <see cref="LargestCorner"/> needs in the window (those are the levels its
/// smaller corners sample anyway), and again whole when the window grows past it.
/// </summary>
public sealed class SoftShapes : IDisposable
{
    /// <summary>The disc's radius in texels: the largest corner drawn without magnifying its rim.</summary>
    public const int Radius = 256;

    /// <summary>The largest corner or soft disc the game draws, in reference pixels (its panels' 80, with room).</summary>
    public const float LargestCorner = 104f;

    private Texture2D disc;
    private int radius;

    /// <summary>The disc with its smaller levels: for a worker thread while the window opens.</summary>
    public static PixelBuffer Rasterise() => PixelChain.Rgba(DiscPixels(Radius), 2 * Radius, 2 * Radius);

    /// <summary>How many of the disc's largest levels a window at <paramref name="windowScale"/> never samples.</summary>
    public static int LevelsLeftOut(float windowScale)
    {
        float need = LargestCorner * MathF.Max(windowScale, 0f);
        int skip = 0;
        while ((Radius >> (skip + 1)) >= need && (Radius >> (skip + 1)) >= 8) skip++;
        return skip;
    }

    /// <summary>Uploads the disc made by <see cref="Rasterise"/> for a window at <paramref name="windowScale"/> (main thread, window open).</summary>
    public SoftShapes(PixelBuffer levels, float windowScale = 1f) => Upload(levels, LevelsLeftOut(windowScale));

    private void Upload(PixelBuffer levels, int skip)
    {
        disc = TextureUpload.FromPixels(levels, 2 * Radius, 2 * Radius, PixelChain.Levels(2 * Radius, 2 * Radius), PixelFormat.UncompressedR8G8B8A8, skip);
        levels.Dispose();
        radius = Radius >> skip;
        TextureUpload.SmoothWithLevels(disc);
        Raylib.SetTextureWrap(disc, TextureWrap.Clamp);
    }

    /// <summary>Follows the window's scale: a window grown past what the disc covers gets it again with its larger levels.</summary>
    public void SetScale(float windowScale)
    {
        if (!(windowScale > 0f) || Radius >> LevelsLeftOut(windowScale) <= radius) return;
        Raylib.UnloadTexture(disc);
        Upload(Rasterise(), LevelsLeftOut(windowScale));
    }

    /// <summary>
    /// White RGBA pixels of a disc filling a square of side 2·<paramref name="radius"/>: alpha is
    /// the pixel's coverage, from the distance of its centre to the rim (a one-texel ramp).
    /// </summary>
    public static byte[] DiscPixels(int radius)
    {
        int side = 2 * radius;
        var px = new byte[side * side * 4];
        float r = radius - 1f; // one texel of room, so the rim is inside the texture
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * side + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(cover * 255f);
            }
        }
        return px;
    }

    /// <summary>A filled disc of radius <paramref name="radius"/> around <paramref name="centre"/>.</summary>
    public void Disc(Vector2 centre, float radius, Color color)
    {
        if (radius <= 0f || color.A == 0) return;
        float side = 2 * radius;
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, side, side), new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0f, color);
    }

    /// <summary>A filled rectangle with corners of radius <paramref name="corner"/> (at most half its shorter side).</summary>
    public void RoundedRect(Rectangle rect, float corner, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0) return;
        float r = MathF.Min(corner, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (r <= 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        float x0 = rect.X, x1 = rect.X + r, x2 = rect.X + rect.Width - r, x3 = rect.X + rect.Width;
        float y0 = rect.Y, y1 = rect.Y + r, y2 = rect.Y + rect.Height - r, y3 = rect.Y + rect.Height;
        float c = radius, e = 2 * radius;
        float m0 = radius - 0.5f, m1 = radius + 0.5f; // the disc's middle texel: fully covered
        // Corners: the disc's quarters.
        Part(0, 0, c, c, x0, y0, x1, y1, color);
        Part(c, 0, e, c, x2, y0, x3, y1, color);
        Part(0, c, c, e, x0, y2, x1, y3, color);
        Part(c, c, e, e, x2, y2, x3, y3, color);
        // Sides: a strip through the disc's middle, so each has the rim's profile across it.
        if (x2 > x1)
        {
            Part(m0, 0, m1, c, x1, y0, x2, y1, color);
            Part(m0, c, m1, e, x1, y2, x2, y3, color);
        }
        if (y2 > y1)
        {
            Part(0, m0, c, m1, x0, y1, x1, y2, color);
            Part(c, m0, e, m1, x2, y1, x3, y2, color);
            if (x2 > x1) Part(m0, m0, m1, m1, x1, y1, x2, y2, color);
        }
    }

    private void Part(float u0, float v0, float u1, float v1, float x0, float y0, float x1, float y1, Color color) =>
        Raylib.DrawTexturePro(disc, new Rectangle(u0, v0, u1 - u0, v1 - v0), new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, color);

    public void Dispose() => Raylib.UnloadTexture(disc);
}
