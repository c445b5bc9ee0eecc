using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>
/// The game's rounded font, regular and bold, from assets/fonts. Raylib loads only the glyphs it
/// is given, so the set holds exactly the characters the game's texts use: printable ASCII and a
/// few punctuation marks to start, and any other character as soon as a label shows it (the fonts are then loaded again before the next frame is drawn). Each face has
/// two atlases: the text atlas, with every character at about the size the window shows text of
/// <see cref="TextTierLimit"/> reference pixels, and the display atlas, with only the characters
/// that larger texts show (the title, the score, the count), at about the size the largest text
/// has in the window. Smaller texts draw from their atlas's smaller levels, so text stays crisp at
/// every size, and the many characters of ordinary text never take the room of the title's. A
/// window that grows or shrinks a lot gets its glyphs rendered again. Glyphs are rasterised in
/// managed code (<see cref="GlyphAtlas"/>) on worker threads, the first set while the window
/// opens; only the atlas upload calls raylib, on the main thread.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>The largest text the game draws often (the title), in reference pixels.</summary>
    public const float LargestText = 190f;

    /// <summary>Texts up to this size (reference pixels) draw from the text atlas; larger ones from the display atlas.</summary>
    public const float TextTierLimit = 96f;

    /// <summary>Glyph sizes are steps of this many pixels between the two limits.</summary>
    public const int SizeStep = 16, SmallestSize = 48, LargestSize = 192;

    /// <summary>The display atlas's characters before any large text asks for more: what scores and counts show.</summary>
    public const string DisplayFromTheStart = "0123456789+-×x.,:!%";

    /// <summary>Display glyphs' indices start here, so an index says which atlas it is in.</summary>
    private const int DisplayBase = 1 << 20;

    /// <summary>Space around each glyph in the atlas, so filtering never reaches a neighbour.</summary>
    private const int Padding = 4;

    /// <summary>A font file larger than this is not a font the game ships.</summary>
    private const long MaxFontBytes = 16 << 20;

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly ILog log;
    private readonly HashSet<int> codepoints = new();
    private readonly HashSet<int> displayCodepoints = new();
    private readonly Tier text = new(), display = new();
    private bool loaded;
    private bool textDirty = true, displayDirty;
    private int[]? pendingCodepoints, pendingDisplayCodepoints;

    /// <summary>An uploaded atlas and where each glyph is in it.</summary>
    private sealed class Face
    {
        public Texture2D Texture;
        public int Size = 1;
        public int Padding;
        public GlyphBox[] Glyphs = [];
        public bool BuiltIn;
        public bool Empty;
    }

    /// <summary>One size of both faces, with the index of each character's glyph.</summary>
    private sealed class Tier
    {
        public Face Regular = new() { Empty = true }, Bold = new() { Empty = true };
        public readonly Dictionary<int, int> RegularIndex = new(), BoldIndex = new();
        public Task<Rasterised>? PendingRegular, PendingBold;
        public Face Of(bool isBold) => isBold ? Bold : Regular;
        public Dictionary<int, int> IndexOf(bool isBold) => isBold ? BoldIndex : RegularIndex;
    }

    /// <summary>A font rasterised in managed memory (any thread), or why it could not be.</summary>
    private sealed record Rasterised(string Path, int Size, GlyphAtlas? Atlas, string? Problem);

    /// <summary>Starts rasterising both fonts for a window that shows the reference screen at <paramref name="windowScale"/>.</summary>
    public FontSet(string folder, ILog log, float windowScale = 0.5f)
    {
        regularPath = Path.Combine(folder, "Ringlet-Rounded.ttf");
        boldPath = Path.Combine(folder, "Ringlet-Rounded-Bold.ttf");
        this.log = log;
        // The game's own texts need no more than these; anything else (a name from the shared
        // board) joins when a label first shows it.
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        foreach (char c in "‘’“”–—…•·×€✓") codepoints.Add(c);
        // Scores and counts change during play: their characters are in the display atlas from the start.
        foreach (char c in DisplayFromTheStart) displayCodepoints.Add(c);
        TextSize = SizeFor(windowScale, TextTierLimit);
        DisplaySize = SizeFor(windowScale);
        pendingCodepoints = Sorted(codepoints);
        int size = TextSize;
        var cps = pendingCodepoints;
        text.PendingRegular = Task.Run(() => Rasterise(regularPath, size, cps));
        text.PendingBold = Task.Run(() => Rasterise(boldPath, size, cps));
    }

    /// <summary>Pixel height of the text atlas's glyphs.</summary>
    public int TextSize { get; private set; }

    /// <summary>Pixel height of the display atlas's glyphs.</summary>
    public int DisplaySize { get; private set; }

    /// <summary>Grows at every reload, so cached layouts know to measure again.</summary>
    public int Generation { get; private set; }

    public bool Ready => loaded;

    /// <summary>
    /// The glyph size for a window scale: the size that text of <paramref name="text"/> reference
    /// pixels has in the window, rounded up to a step.
    /// </summary>
    public static int SizeFor(float windowScale, float text = LargestText)
    {
        if (!(windowScale > 0f)) return SmallestSize;
        int need = (int)MathF.Ceiling(text * windowScale / SizeStep) * SizeStep;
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
        if (want > DisplaySize || want * 3 < DisplaySize * 2)
        {
            DisplaySize = want;
            TextSize = SizeFor(windowScale, TextTierLimit);
            textDirty = displayDirty = true;
        }
    }

    /// <summary>
    /// Makes sure every character of <paramref name="chars"/> will have a glyph, in the display
    /// atlas too when it is shown larger than <see cref="TextTierLimit"/>; true when all have one now.
    /// </summary>
    public bool Require(ReadOnlySpan<char> chars, float size = 0f)
    {
        bool all = true;
        bool large = size > TextTierLimit;
        for (int i = 0; i < chars.Length; i++)
        {
            int cp = chars[i];
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                cp = char.ConvertToUtf32(chars[i], chars[i + 1]);
                i++;
            }
            if (cp < 32) continue;
            if (codepoints.Add(cp))
            {
                textDirty = true;
                all = false;
            }
            if (large && displayCodepoints.Add(cp))
            {
                displayDirty = true;
                all = false;
            }
        }
        return all;
    }

    /// <summary>
    /// Starts rasterising the display atlas for the large texts of a scene just built, so it is
    /// ready with the text atlas (any thread, before the window's first frame).
    /// </summary>
    public void Foresee(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Label l) Require(l.Chars.Span, l.FontSize);
        }
        displayDirty = true;
        pendingDisplayCodepoints = Sorted(displayCodepoints);
        int size = DisplaySize;
        var cps = pendingDisplayCodepoints;
        display.PendingRegular = Task.Run(() => Rasterise(regularPath, size, cps));
        display.PendingBold = Task.Run(() => Rasterise(boldPath, size, cps));
    }

    /// <summary>Uploads the fonts rasterised since the window began to open (main thread, with the window open).</summary>
    public void Upload() => ReloadIfNeeded();

    /// <summary>Loads the fonts when characters were added or the size changed since the last load.</summary>
    public void ReloadIfNeeded()
    {
        if (!textDirty && !displayDirty) return;
        Reload();
    }

    // Apart from ReloadIfNeeded, so that the check of every frame makes no closure. Only the
    // atlas whose characters or size changed is made again.
    private void Reload()
    {
        if (textDirty || !loaded) Load(text, TextSize, codepoints, ref pendingCodepoints);
        if (displayDirty || !loaded) Load(display, DisplaySize, displayCodepoints, ref pendingDisplayCodepoints);
        textDirty = displayDirty = false;
        loaded = true;
        Generation++;
    }

    private void Load(Tier tier, int size, HashSet<int> set, ref int[]? pendingFor)
    {
        var (r, b) = Take(tier, size, Sorted(set), ref pendingFor);
        Unload(tier);
        tier.Regular = Make(r, tier.RegularIndex);
        tier.Bold = Make(b, tier.BoldIndex);
    }

    // What was rasterised ahead for these characters at this size, else rasterised now (both faces at once).
    private (Rasterised, Rasterised) Take(Tier tier, int size, int[] cps, ref int[]? pendingFor)
    {
        Rasterised r, b;
        if (tier.PendingRegular != null && tier.PendingBold != null && pendingFor != null
            && pendingFor.AsSpan().SequenceEqual(cps) && tier.PendingRegular.Result.Size == size)
        {
            r = tier.PendingRegular.Result;
            b = tier.PendingBold.Result;
        }
        else
        {
            var boldTask = Task.Run(() => Rasterise(boldPath, size, cps));
            r = Rasterise(regularPath, size, cps);
            b = boldTask.Result;
        }
        tier.PendingRegular = tier.PendingBold = null;
        pendingFor = null;
        return (r, b);
    }

    private static int[] Sorted(HashSet<int> set)
    {
        var cps = new int[set.Count];
        set.CopyTo(cps);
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
        int i = IndexOf(isBold, codepoint, size);
        if (i < 0) return size * 0.5f;
        var (face, g) = Glyph(isBold, i);
        float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Width;
        return adv * size / face.Size;
    }

    /// <summary>
    /// Index of a character's glyph for text of <paramref name="size"/> reference pixels (the
    /// display atlas's when the text is large and it has the character), or -1.
    /// </summary>
    public int IndexOf(bool isBold, int codepoint, float size = 0f)
    {
        if (size > TextTierLimit && display.IndexOf(isBold).TryGetValue(codepoint, out int big)) return DisplayBase + big;
        var index = text.IndexOf(isBold);
        if (index.TryGetValue(codepoint, out int i)) return i;
        return index.TryGetValue('?', out i) ? i : -1;
    }

    private (Face Face, GlyphBox Box) Glyph(bool isBold, int glyphIndex)
    {
        var face = glyphIndex >= DisplayBase ? display.Of(isBold) : text.Of(isBold);
        return (face, face.Glyphs[glyphIndex >= DisplayBase ? glyphIndex - DisplayBase : glyphIndex]);
    }

    /// <summary>Draws one glyph with the top left of its line box at (x, y).</summary>
    public void DrawGlyph(bool isBold, int glyphIndex, float x, float y, float size, Color tint)
    {
        if (glyphIndex < 0) return;
        var (face, g) = Glyph(isBold, glyphIndex);
        float scale = size / face.Size;
        float pad = face.Padding;
        var src = new Rectangle(g.X - pad, g.Y - pad, g.Width + 2 * pad, g.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, (g.Width + 2 * pad) * scale, (g.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(face.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
    }

    private static void Unload(Tier tier)
    {
        foreach (var face in (ReadOnlySpan<Face>)[tier.Regular, tier.Bold])
            if (!face.BuiltIn && !face.Empty) Raylib.UnloadTexture(face.Texture);
        tier.Regular = new Face { Empty = true };
        tier.Bold = new Face { Empty = true };
    }

    public void Dispose()
    {
        text.PendingRegular = text.PendingBold = display.PendingRegular = display.PendingBold = null;
        if (!loaded) return;
        Unload(text);
        Unload(display);
        loaded = false;
    }
}
