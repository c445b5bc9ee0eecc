using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The game's rounded font, regular and bold, from assets/fonts. Raylib loads only the glyphs it
/// is given, so the set holds exactly the characters the game's texts use: printable ASCII, the
/// Latin-1 letters and a few punctuation marks to start, and any other character as soon as a
/// label shows it (the fonts are then loaded again before the next frame is drawn). Glyphs are
/// rendered at about the largest size the window shows text at (<see cref="SizeFor"/>), with
/// mipmaps for the smaller texts, so text stays crisp at every window size; a window that grows
/// or shrinks a lot gets its glyphs rendered again. The first set is rasterised on worker
/// threads while the window opens; only the atlas upload runs on the main thread.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>The largest text the game draws often (the title), in reference pixels.</summary>
    public const float LargestText = 190f;

    /// <summary>Glyph sizes are steps of this many pixels between the two limits.</summary>
    public const int SizeStep = 16, SmallestSize = 48, LargestSize = 192;

    /// <summary>Space around each glyph in the atlas, so filtering never reaches a neighbour.</summary>
    private const int Padding = 4;

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly ILog log;
    private readonly HashSet<int> codepoints = new();
    private readonly Dictionary<int, int> regularIndex = new();
    private readonly Dictionary<int, int> boldIndex = new();
    private Font regular;
    private Font bold;
    private bool loaded;
    private bool dirty = true;
    private Task<Decoded>? pendingRegular, pendingBold;
    private int[]? pendingCodepoints;

    /// <summary>Starts rasterising both fonts for a window that shows the reference screen at <paramref name="windowScale"/>.</summary>
    public FontSet(string folder, ILog log, float windowScale = 0.5f)
    {
        regularPath = Path.Combine(folder, "Ringlet-Rounded.ttf");
        boldPath = Path.Combine(folder, "Ringlet-Rounded-Bold.ttf");
        this.log = log;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        foreach (char c in "‘’“”–—…•×€✓") codepoints.Add(c);
        BaseSize = SizeFor(windowScale);
        pendingCodepoints = SortedCodepoints();
        int size = BaseSize;
        var cps = pendingCodepoints;
        pendingRegular = Task.Run(() => Decode(regularPath, size, cps));
        pendingBold = Task.Run(() => Decode(boldPath, size, cps));
    }

    /// <summary>Pixel height the glyphs are rendered at; labels are drawn scaled from it.</summary>
    public int BaseSize { get; private set; }

    /// <summary>Grows at every reload, so cached layouts know to measure again.</summary>
    public int Generation { get; private set; }

    public bool Ready => loaded;

    /// <summary>The glyph size for a window scale: the largest text's size on screen, rounded up to a step.</summary>
    public static int SizeFor(float windowScale)
    {
        if (!(windowScale > 0f)) return SmallestSize;
        int need = (int)MathF.Ceiling(LargestText * windowScale / SizeStep) * SizeStep;
        return Math.Clamp(need, SmallestSize, LargestSize);
    }

    /// <summary>
    /// Follows the window's scale: glyphs are rendered again when text would be drawn larger than
    /// they are, or at under two thirds of their size (a window made much smaller).
    /// </summary>
    public void SetScale(float windowScale)
    {
        if (!(windowScale > 0f)) return;
        int want = SizeFor(windowScale);
        if (want > BaseSize || want * 3 < BaseSize * 2)
        {
            BaseSize = want;
            dirty = true;
        }
    }

    /// <summary>Makes sure every character of <paramref name="text"/> will have a glyph; true when all have one now.</summary>
    public bool Require(ReadOnlySpan<char> text)
    {
        bool all = true;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32) continue;
            if (codepoints.Add(cp))
            {
                dirty = true;
                all = false;
            }
        }
        return all;
    }

    /// <summary>Uploads the fonts rasterised since the window began to open (main thread, with the window open).</summary>
    public void Upload() => ReloadIfNeeded();

    /// <summary>Loads the fonts when characters were added or the size changed since the last load.</summary>
    public void ReloadIfNeeded()
    {
        if (!dirty) return;
        dirty = false;
        Reload();
    }

    // Apart from ReloadIfNeeded, so that the check of every frame makes no closure.
    private void Reload()
    {
        var cps = SortedCodepoints();
        Decoded r, b;
        if (pendingRegular != null && pendingBold != null && pendingCodepoints != null
            && pendingCodepoints.AsSpan().SequenceEqual(cps) && pendingRegular.Result.Size == BaseSize)
        {
            r = pendingRegular.Result;
            b = pendingBold.Result;
        }
        else
        {
            FreePending();
            int size = BaseSize;
            var boldTask = Task.Run(() => Decode(boldPath, size, cps));
            r = Decode(regularPath, size, cps);
            b = boldTask.Result;
        }
        pendingRegular = pendingBold = null;
        pendingCodepoints = null;
        if (loaded) UnloadBoth();
        regular = Make(r, regularIndex);
        bold = Make(b, boldIndex);
        loaded = true;
        Generation++;
    }

    private int[] SortedCodepoints()
    {
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        Array.Sort(cps);
        return cps;
    }

    /// <summary>A font rasterised into an atlas image with its mipmaps: CPU work only, safe on a worker thread.</summary>
    private sealed class Decoded
    {
        public string Path = "";
        public int Size;
        public int Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public string? Problem;
    }

    private static Decoded Decode(string path, int size, int[] cps)
    {
        var d = new Decoded { Path = path, Size = size, Count = cps.Length };
        byte[] ttf;
        try
        {
            ttf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            d.Problem = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message;
            return d;
        }
        fixed (byte* data = ttf)
        fixed (int* c = cps)
        {
            d.Glyphs = Raylib.LoadFontData(data, ttf.Length, size, c, cps.Length, FontType.Default);
            if (d.Glyphs == null)
            {
                d.Problem = "not a usable font";
                return d;
            }
            Rectangle* recs = null;
            d.Atlas = Raylib.GenImageFontAtlas(d.Glyphs, &recs, cps.Length, size, Padding, 0);
            d.Recs = recs;
            // Each glyph's own picture is in the atlas now; text is only drawn from the atlas.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(d.Glyphs[i].Image);
                d.Glyphs[i].Image = default;
            }
            if (d.Atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(d.Glyphs, cps.Length);
                d.Glyphs = null;
                d.Problem = "its glyphs do not fit an atlas";
                return d;
            }
            // Mipmaps made here, on the CPU, keep smaller text smooth without a GPU pass.
            var atlas = d.Atlas;
            Raylib.ImageMipmaps(&atlas);
            d.Atlas = atlas;
        }
        return d;
    }

    private Font Make(Decoded d, Dictionary<int, int> index)
    {
        index.Clear();
        Font font = default;
        bool ok = false;
        if (d.Problem == null)
        {
            var tex = Raylib.LoadTextureFromImage(d.Atlas);
            Raylib.UnloadImage(d.Atlas);
            d.Atlas = default;
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                font = new Font { BaseSize = d.Size, GlyphCount = d.Count, GlyphPadding = Padding, Texture = tex, Recs = d.Recs, Glyphs = d.Glyphs };
                ok = true;
            }
            else
            {
                Raylib.UnloadFontData(d.Glyphs, d.Count);
                Raylib.MemFree(d.Recs);
                d.Problem = "its atlas could not be uploaded";
            }
            d.Glyphs = null;
            d.Recs = null;
        }
        if (!ok)
        {
            log.Error(d.Problem == "missing"
                ? $"Fonts: {d.Path} is missing; text uses the built-in font."
                : $"Fonts: cannot load {d.Path}; text uses the built-in font.");
            font = Raylib.GetFontDefault();
        }
        for (int i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
        return font;
    }

    private void FreePending()
    {
        foreach (var t in new[] { pendingRegular, pendingBold })
        {
            if (t == null) continue;
            var d = t.Result;
            if (d.Problem != null) continue;
            Raylib.UnloadImage(d.Atlas);
            Raylib.UnloadFontData(d.Glyphs, d.Count);
            Raylib.MemFree(d.Recs);
        }
        pendingRegular = pendingBold = null;
    }

    public Font Get(bool isBold) => isBold ? bold : regular;

    /// <summary>Horizontal advance of a character at <paramref name="size"/> pixels.</summary>
    public float Advance(bool isBold, int codepoint, float size)
    {
        var font = Get(isBold);
        int i = IndexOf(isBold, codepoint);
        if (i < 0) return size * 0.5f;
        var g = font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        return adv * size / font.BaseSize;
    }

    /// <summary>Index of a character's glyph, or -1.</summary>
    public int IndexOf(bool isBold, int codepoint)
    {
        var index = isBold ? boldIndex : regularIndex;
        if (index.TryGetValue(codepoint, out int i)) return i;
        return index.TryGetValue('?', out i) ? i : -1;
    }

    /// <summary>Draws one glyph with the top left of its line box at (x, y).</summary>
    public void DrawGlyph(bool isBold, int glyphIndex, float x, float y, float size, Color tint)
    {
        if (glyphIndex < 0) return;
        var font = Get(isBold);
        var g = font.Glyphs[glyphIndex];
        var rec = font.Recs[glyphIndex];
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
    }

    private void UnloadBoth()
    {
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        if (regular.Texture.Id != builtIn) Raylib.UnloadFont(regular);
        if (bold.Texture.Id != builtIn) Raylib.UnloadFont(bold);
    }

    public void Dispose()
    {
        FreePending();
        if (!loaded) return;
        UnloadBoth();
        loaded = false;
    }
}
