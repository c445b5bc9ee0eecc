using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The game's rounded font, regular and bold, from assets/fonts. Raylib loads only the glyphs it
/// is given, so the set holds exactly the characters the game's texts use: printable ASCII, the
/// Latin-1 letters and a few punctuation marks to start, and any other character as soon as a
/// label shows it (the fonts are then loaded again before the next frame is drawn). Glyphs are
/// rendered large and mipmapped, so text stays crisp and smooth at every window size.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Pixel height the glyphs are rendered at; labels are drawn scaled from it.</summary>
    public const int BaseSize = 128;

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

    public FontSet(string folder, ILog log)
    {
        regularPath = Path.Combine(folder, "Ringlet-Rounded.ttf");
        boldPath = Path.Combine(folder, "Ringlet-Rounded-Bold.ttf");
        this.log = log;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        foreach (char c in "‘’“”–—…•×€✓") codepoints.Add(c);
    }

    /// <summary>Grows at every reload, so cached layouts know to measure again.</summary>
    public int Generation { get; private set; }

    public bool Ready => loaded;

    /// <summary>Makes sure every character of <paramref name="text"/> will have a glyph; true when all have one now.</summary>
    public bool Require(string text)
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

    /// <summary>Loads the fonts when characters were added since the last load.</summary>
    public void ReloadIfNeeded()
    {
        if (!dirty) return;
        dirty = false;
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        Array.Sort(cps);
        if (loaded) UnloadBoth();
        regular = LoadOne(regularPath, cps, regularIndex);
        bold = LoadOne(boldPath, cps, boldIndex);
        loaded = true;
        Generation++;
    }

    private Font LoadOne(string path, int[] cps, Dictionary<int, int> index)
    {
        index.Clear();
        Font font;
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
        }
        else
        {
            log.Error($"Fonts: {path} is missing; text uses the built-in font.");
            font = Raylib.GetFontDefault();
        }
        if (!Raylib.IsFontValid(font))
        {
            log.Error($"Fonts: cannot load {path}; text uses the built-in font.");
            font = Raylib.GetFontDefault();
        }
        else if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        for (int i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
        return font;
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
        if (!loaded) return;
        UnloadBoth();
        loaded = false;
    }
}
