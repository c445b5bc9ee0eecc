using System.Buffers.Binary;
using StbTrueTypeSharp;

namespace Ringlet.Desktop.Graphics;

/// <summary>Where a glyph sits in its atlas and how it stands on the line, in atlas pixels.</summary>
public readonly record struct GlyphBox(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int AdvanceX);

/// <summary>
/// One font rasterised at one pixel height into a single atlas, in native memory: one byte a
/// pixel, the glyphs' coverage, with the atlas's smaller levels, ready for one upload (drawn as
/// white with that coverage as alpha). Each glyph is rasterised straight into its place, so no
/// glyph is held twice. Built with a managed TrueType rasteriser, so it runs on any thread and
/// never touches the window.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    private GlyphAtlas(int size, int padding, int width, int height, PixelBuffer pixels, GlyphBox[] glyphs)
    {
        Size = size;
        Padding = padding;
        Width = width;
        Height = height;
        Pixels = pixels;
        Glyphs = glyphs;
    }

    public int Size { get; }
    public int Padding { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>One byte a pixel (coverage), all levels of <see cref="PixelChain"/>.</summary>
    public PixelBuffer Pixels { get; }

    public int Levels => PixelChain.Levels(Width, Height);

    /// <summary>One box per requested codepoint, in the order they were asked for.</summary>
    public GlyphBox[] Glyphs { get; }

    /// <summary>Frees the pixels (once uploaded); the glyph boxes stay.</summary>
    public void Dispose() => Pixels.Dispose();

    /// <summary>The largest atlas side; at the largest glyph size the game's characters need about a quarter of it.</summary>
    public const int MaxSide = 4096;

    /// <summary>Rasterises <paramref name="codepoints"/> of a TrueType file at <paramref name="size"/> pixels; null with a reason when it cannot.</summary>
    public static unsafe GlyphAtlas? Build(byte[] ttf, int size, int[] codepoints, int padding, out string? problem)
    {
        if (!LooksLikeFont(ttf))
        {
            problem = "not a usable font";
            return null;
        }
        var info = new StbTrueType.stbtt_fontinfo();
        var boxes = new GlyphBox[codepoints.Length];
        fixed (byte* data = ttf)
        {
            if (StbTrueType.stbtt_InitFont(info, data, 0) == 0)
            {
                problem = "not a usable font";
                return null;
            }
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            int baseline = (int)(ascent * scale);
            // First every glyph's box, so the atlas can be laid out before anything is drawn.
            for (int i = 0; i < codepoints.Length; i++)
            {
                int cp = codepoints[i];
                int advance, bearing;
                StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
                StbTrueType.stbtt_GetCodepointBitmapBox(info, cp, scale, scale, &x0, &y0, &x1, &y1);
                int w = x1 - x0, h = y1 - y0;
                if (w <= 0 || h <= 0) w = h = 0;
                boxes[i] = new GlyphBox(cp, 0, 0, w, h, x0, y0 + baseline, (int)(advance * scale));
            }
            if (!Pack(boxes, padding, out int width, out int height))
            {
                problem = "its glyphs do not fit an atlas";
                return null;
            }
            var chain = new PixelBuffer(PixelChain.Bytes(width, height, 1));
            for (int i = 0; i < boxes.Length; i++)
            {
                var b = boxes[i];
                if (b.Width == 0) continue;
                StbTrueType.stbtt_MakeCodepointBitmap(info, chain.Data + (long)b.Y * width + b.X, b.Width, b.Height, width, scale, scale, b.Codepoint);
            }
            PixelChain.FillCoverageLevels(chain.Span, width, height);
            problem = null;
            return new GlyphAtlas(size, padding, width, height, chain, boxes);
        }
    }

    /// <summary>
    /// Places the boxes in rows, tallest first, each with <paramref name="padding"/> empty pixels
    /// on every side; the atlas is a power of two wide and as tall as the rows need.
    /// </summary>
    public static bool Pack(GlyphBox[] boxes, int padding, out int width, out int height)
    {
        long area = 0;
        foreach (var b in boxes) area += (long)(b.Width + 2 * padding) * (b.Height + 2 * padding);
        width = 64;
        while ((long)width * width < area * 5 / 4 && width < MaxSide) width *= 2;
        var order = new int[boxes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => boxes[b].Height != boxes[a].Height ? boxes[b].Height.CompareTo(boxes[a].Height) : a.CompareTo(b));
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var b = boxes[i];
            int sw = b.Width + 2 * padding, sh = b.Height + 2 * padding;
            if (sw > width)
            {
                height = 0;
                return false;
            }
            if (x + sw > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            boxes[i] = b with { X = x + padding, Y = y + padding };
            x += sw;
            row = Math.Max(row, sh);
        }
        height = Math.Max(1, (y + row + 3) / 4 * 4);
        return height <= MaxSide;
    }

    /// <summary>
    /// A TrueType or OpenType file whose table directory lies inside the file: the rasteriser reads
    /// tables where the directory says, so a truncated or foreign file must be turned away first.
    /// </summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(ttf);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false; // 1.0, "true", "OTTO"
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        if (tables == 0 || 12 + 16L * tables > ttf.Length) return false;
        bool head = false, cmap = false;
        for (int i = 0; i < tables; i++)
        {
            var rec = ttf.Slice(12 + 16 * i, 16);
            uint name = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > ttf.Length) return false;
            if (name == 0x68656164u) head = true; // "head"
            if (name == 0x636D6170u) cmap = true; // "cmap"
        }
        return head && cmap;
    }
}
