using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The game's rounded font, regular and bold, from assets/fonts. Raylib loads only the glyphs it
/// is given, so the set holds exactly the characters the game's texts use: printable ASCII, the
/// Latin-1 letters and a few punctuation marks to start, and any other character as soon as a
/// label shows it (the fonts are then loaded again before the next frame is drawn). Glyphs are
/// rendered at about the largest size the window shows text at (<see cref="SizeFor"/>), with
/// smaller levels for the smaller texts, so text stays crisp at every window size; a window that
/// grows or shrinks a lot gets its glyphs rendered again. Glyphs are rasterised in managed code
/// (<see cref="GlyphAtlas"/>) on worker threads, the first set while the window opens; only the
/// atlas upload calls raylib, on the main thread.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>The largest text the game draws often (the title), in reference pixels.</summary>
    public const float LargestText = 190f;

    /// <summary>Glyph sizes are steps of this many pixels between the two limits.</summary>
    public const int SizeStep = 16, SmallestSize = 48, LargestSize = 192;

    /// <summary>Space around each glyph in the atlas, so filtering never reaches a neighbour.</summary>
    private const int Padding = 4;

    /// <summary>A font file larger than this is not a font the game ships.</summary>
    private const long MaxFontBytes = 16 << 20;

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly ILog log;
    private readonly HashSet<int> codepoints = new();
    private readonly Dictionary<int, int> regularIndex = new();
    private readonly Dictionary<int, int> boldIndex = new();
    private Face regular = new();
    private Face bold = new();
    private bool loaded;
    private bool dirty = true;
    private Task<Rasterised>? pendingRegular, pendingBold;
    private int[]? pendingCodepoints;

    /// <summary>An uploaded atlas and where each glyph is in it.</summary>
    private sealed class Face
    {
        public Texture2D Texture;
        public int Size = 1;
        public int Padding;
        public GlyphBox[] Glyphs = [];
        public bool BuiltIn;
    }

    /// <summary>A font rasterised in managed memory (any thread), or why it could not be.</summary>
    private sealed record Rasterised(string Path, int Size, GlyphAtlas? Atlas, string? Problem);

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
        pendingRegular = Task.Run(() => Rasterise(regularPath, size, cps));
        pendingBold = Task.Run(() => Rasterise(boldPath, size, cps));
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
        Rasterised r, b;
        if (pendingRegular != null && pendingBold != null && pendingCodepoints != null
            && pendingCodepoints.AsSpan().SequenceEqual(cps) && pendingRegular.Result.Size == BaseSize)
        {
            r = pendingRegular.Result;
            b = pendingBold.Result;
        }
        else
        {
            int size = BaseSize;
            var boldTask = Task.Run(() => Rasterise(boldPath, size, cps));
            r = Rasterise(regularPath, size, cps);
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

    private static Rasterised Rasterise(string path, int size, int[] cps)
    {
        byte[] ttf;
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxFontBytes) return new Rasterised(path, size, null, "not a usable font");
            ttf = new byte[file.Length];
            file.ReadExactly(ttf);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rasterised(path, size, null, e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message);
        }
        try
        {
            var atlas = GlyphAtlas.Build(ttf, size, cps, Padding, out string? problem);
            return new Rasterised(path, size, atlas, problem);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged table inside a file whose directory looked sound.
            return new Rasterised(path, size, null, "not a usable font");
        }
    }

    private Face Make(Rasterised d, Dictionary<int, int> index)
    {
        index.Clear();
        var face = new Face();
        if (d.Atlas is { } atlas)
        {
            var tex = TextureUpload.Coverage(atlas.Pixels, atlas.Width, atlas.Height);
            atlas.Dispose();
            if (Raylib.IsTextureValid(tex))
            {
                TextureUpload.SmoothWithLevels(tex);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                face.Texture = tex;
                face.Size = atlas.Size;
                face.Padding = atlas.Padding;
                face.Glyphs = atlas.Glyphs;
            }
            else
            {
                d = d with { Problem = "its atlas could not be uploaded" };
            }
        }
        if (face.Glyphs.Length == 0)
        {
            log.Error(d.Problem == "missing"
                ? $"Fonts: {d.Path} is missing; text uses the built-in font."
                : $"Fonts: cannot load {d.Path}; text uses the built-in font.");
            face = BuiltIn();
        }
        for (int i = 0; i < face.Glyphs.Length; i++) index.TryAdd(face.Glyphs[i].Codepoint, i);
        return face;
    }

    /// <summary>raylib's own small font, for when a font file cannot be used.</summary>
    private static Face BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new GlyphBox[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new GlyphBox(g.Value, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        return new Face { Texture = font.Texture, Size = Math.Max(1, font.BaseSize), Padding = font.GlyphPadding, Glyphs = glyphs, BuiltIn = true };
    }

    /// <summary>Horizontal advance of a character at <paramref name="size"/> pixels.</summary>
    public float Advance(bool isBold, int codepoint, float size)
    {
        var face = isBold ? bold : regular;
        int i = IndexOf(isBold, codepoint);
        if (i < 0) return size * 0.5f;
        var g = face.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Width;
        return adv * size / face.Size;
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
        var face = isBold ? bold : regular;
        var g = face.Glyphs[glyphIndex];
        float scale = size / face.Size;
        float pad = face.Padding;
        var src = new Rectangle(g.X - pad, g.Y - pad, g.Width + 2 * pad, g.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, (g.Width + 2 * pad) * scale, (g.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(face.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
    }

    private void UnloadBoth()
    {
        if (!regular.BuiltIn) Raylib.UnloadTexture(regular.Texture);
        if (!bold.BuiltIn) Raylib.UnloadTexture(bold.Texture);
    }

    public void Dispose()
    {
        pendingRegular = pendingBold = null;
        if (!loaded) return;
        UnloadBoth();
        loaded = false;
    }
}
