namespace Ringlet.Desktop.Graphics;

/// <summary>
/// Pictures in managed memory with their smaller versions laid one after another, the way an
/// OpenGL upload takes them: each level half the one before (rounded down, at least 1) until
/// 1×1. Built on worker threads; only the upload needs the window.
/// </summary>
public static class PixelChain
{
    /// <summary>How many levels a picture of this size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of all levels of a picture with <paramref name="channels"/> bytes a pixel.</summary>
    public static long Bytes(int width, int height, int channels)
    {
        long total = 0;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += (long)width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// An RGBA picture followed by its smaller levels. Each smaller pixel averages four, weighted
    /// by their alpha, so transparent pixels (whatever colour they hold) do not darken an edge.
    /// </summary>
    public static PixelBuffer Rgba(ReadOnlySpan<byte> picture, int width, int height)
    {
        var buffer = new PixelBuffer(Bytes(width, height, 4));
        var all = buffer.Span;
        picture[..(width * height * 4)].CopyTo(all);
        int src = 0;
        int w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int aa = all[a + 3], ab = all[b + 3], ac = all[c + 3], ad = all[d + 3];
                    int alphaSum = aa + ab + ac + ad;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 3; k++)
                    {
                        all[o + k] = alphaSum == 0
                            ? (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) / 4)
                            : (byte)((all[a + k] * aa + all[b + k] * ab + all[c + k] * ac + all[d + k] * ad + alphaSum / 2) / alphaSum);
                    }
                    all[o + 3] = (byte)((alphaSum + 2) / 4);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
        return buffer;
    }

    /// <summary>
    /// Given the first level of a chain of <see cref="Bytes"/>(w, h, 1) (one byte a pixel, such as
    /// a glyph's coverage), fills in the smaller levels, each pixel the rounded mean of four.
    /// </summary>
    public static void FillCoverageLevels(Span<byte> all, int width, int height)
    {
        int at = 0;
        int w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int sum = all[at + y0 * w + x0] + all[at + y0 * w + x1] + all[at + y1 * w + x0] + all[at + y1 * w + x1];
                    all[next + y * nw + x] = (byte)((sum + 2) / 4);
                }
            }
            at = next;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// A coverage picture (one byte a pixel) as white with that alpha, two bytes a pixel, followed
    /// by its smaller levels: for a window whose driver cannot read one channel as alpha.
    /// </summary>
    public static PixelBuffer WhiteWithAlpha(ReadOnlySpan<byte> coverage, int width, int height)
    {
        var buffer = new PixelBuffer(Bytes(width, height, 2));
        var all = buffer.Span;
        for (int i = 0; i < width * height; i++) all[2 * i + 1] = coverage[i];
        FillWhiteWithAlphaLevels(all, width, height);
        return buffer;
    }

    /// <summary>
    /// Given the first level's alpha (every second byte) in a chain of <see cref="Bytes"/>(w, h, 2),
    /// makes every byte of colour white and fills in the smaller levels.
    /// </summary>
    public static void FillWhiteWithAlphaLevels(Span<byte> all, int width, int height)
    {
        for (int i = 0; i < width * height; i++) all[2 * i] = 255;
        int at = 0;
        int w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = at + w * h * 2;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int sum = all[at + (y0 * w + x0) * 2 + 1] + all[at + (y0 * w + x1) * 2 + 1] + all[at + (y1 * w + x0) * 2 + 1] + all[at + (y1 * w + x1) * 2 + 1];
                    int o = next + (y * nw + x) * 2;
                    all[o] = 255;
                    all[o + 1] = (byte)((sum + 2) / 4);
                }
            }
            at = next;
            w = nw;
            h = nh;
        }
    }
}
