using Ringlet.Platform;

namespace Ringlet.Desktop.Graphics;

/// <summary>A glyph of a laid-out label: top left of its line box, relative to the label's rectangle.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    public int GlyphIndex;
    public float X, Y;
    public Rgba32? Color;
}

/// <summary>An inline sprite of a laid-out label, relative to the label's rectangle.</summary>
public struct LaidSprite
{
    public string Name;
    public float X, Y, W, H;
    public Rgba32? Color;
}

/// <summary>An underline stroke under one line's text.</summary>
public struct LaidUnderline
{
    public float X0, X1, Y;
}

/// <summary>
/// A label's rich text laid out in its rectangle: runs of text in their colours, inline sprites as
/// tall as the line, explicit line breaks, word wrapping at the rectangle's width, horizontal and
/// vertical alignment. Built again only when the text, the rectangle or the style changes; the
/// lists are reused, so a steady label costs no allocation.
/// </summary>
public sealed class LabelLayout
{
    private struct Atom
    {
        public RichRunKind Kind;
        public int Codepoint;
        public string? Sprite;
        public float Width;
        public Rgba32? Color;
        public bool IsSpace;
    }

    private readonly List<Atom> atoms = new();
    private readonly List<(int Start, int End)> lines = new();

    public List<LaidGlyph> Glyphs { get; } = new();
    public List<LaidSprite> Sprites { get; } = new();
    public List<LaidUnderline> Underlines { get; } = new();

    // What the layout was made for.
    private int version = -1, generation = -1;
    private float width, height, size;
    private TextAlign align;
    private VerticalAlign valign;
    private bool bold, underline;

    /// <summary>Forgets what the layout was made for, so it can serve another label (its lists keep their room).</summary>
    public void Forget()
    {
        version = -1;
        generation = -1;
    }

    /// <summary>Lays the label out again when anything that shapes it changed since the last call.</summary>
    public void Update(Label label, float rectWidth, float rectHeight, FontSet fonts, Func<string, float> spriteAspect)
    {
        bool isUnderline = label.Style == FontStyle.Underline;
        if (version == label.Version && generation == fonts.Generation && width == rectWidth && height == rectHeight
            && size == label.FontSize && align == label.Align && valign == label.VerticalAlign && bold == label.Bold && underline == isUnderline)
            return;
        version = label.Version;
        generation = fonts.Generation;
        width = rectWidth;
        height = rectHeight;
        size = label.FontSize;
        align = label.Align;
        valign = label.VerticalAlign;
        bold = label.Bold;
        underline = isUnderline;
        Build(label.Runs, fonts, spriteAspect);
    }

    /// <summary>Spacing on each side of an inline sprite, as a share of the line height.</summary>
    private const float SpriteMargin = 0.06f;

    /// <summary>Where the underline sits below the top of its line, and its thickness, as shares of the line height.</summary>
    public const float UnderlineOffset = 0.88f, UnderlineThickness = 0.06f;

    private void Build(IReadOnlyList<RichRun> runs, FontSet fonts, Func<string, float> spriteAspect)
    {
        atoms.Clear();
        lines.Clear();
        Glyphs.Clear();
        Sprites.Clear();
        Underlines.Clear();
        float s = size;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            switch (run.Kind)
            {
                case RichRunKind.LineBreak:
                    atoms.Add(new Atom { Kind = RichRunKind.LineBreak });
                    break;
                case RichRunKind.Sprite:
                {
                    float h = s * (1f - 2f * SpriteMargin);
                    atoms.Add(new Atom { Kind = RichRunKind.Sprite, Sprite = run.Value, Width = h * spriteAspect(run.Value) + 2f * s * SpriteMargin, Color = run.Color });
                    break;
                }
                default:
                {
                    var t = run.Chars.Span;
                    for (int i = 0; i < t.Length; i++)
                    {
                        int cp = t[i];
                        if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]))
                        {
                            cp = char.ConvertToUtf32(t[i], t[i + 1]);
                            i++;
                        }
                        if (cp == '\t') cp = ' ';
                        if (cp < 32) continue;
                        atoms.Add(new Atom { Kind = RichRunKind.Text, Codepoint = cp, Width = fonts.Advance(bold, cp, s), Color = run.Color, IsSpace = cp == ' ' });
                    }
                    break;
                }
            }
        }

        // Greedy wrapping at spaces; a single word wider than the rectangle stays whole.
        int start = 0;
        float lineWidth = 0f;
        int lastSpace = -1;
        for (int i = 0; i < atoms.Count; i++)
        {
            var a = atoms[i];
            if (a.Kind == RichRunKind.LineBreak)
            {
                lines.Add((start, i));
                start = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            if (!a.IsSpace && lineWidth + a.Width > width + 0.5f && lastSpace > start)
            {
                lines.Add((start, lastSpace));
                start = lastSpace + 1;
                lineWidth = 0f;
                for (int k = start; k < i; k++) lineWidth += atoms[k].Width;
                lastSpace = -1;
            }
            if (a.IsSpace) lastSpace = i;
            lineWidth += a.Width;
        }
        lines.Add((start, atoms.Count));

        float blockHeight = lines.Count * s;
        float top = valign switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => height - blockHeight,
            _ => (height - blockHeight) * 0.5f,
        };

        for (int l = 0; l < lines.Count; l++)
        {
            var (from, to) = lines[l];
            // Spaces at the end of a line take no room.
            int end = to;
            while (end > from && atoms[end - 1].IsSpace) end--;
            float w = 0f;
            for (int k = from; k < end; k++) w += atoms[k].Width;
            float x = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => width - w,
                _ => (width - w) * 0.5f,
            };
            float y = top + l * s;
            float textStart = float.NaN, textEnd = 0f;
            for (int k = from; k < end; k++)
            {
                var a = atoms[k];
                if (a.Kind == RichRunKind.Sprite)
                {
                    float h = s * (1f - 2f * SpriteMargin);
                    Sprites.Add(new LaidSprite { Name = a.Sprite!, X = x + s * SpriteMargin, Y = y + s * SpriteMargin, W = a.Width - 2f * s * SpriteMargin, H = h, Color = a.Color });
                }
                else
                {
                    if (!a.IsSpace)
                        Glyphs.Add(new LaidGlyph { Codepoint = a.Codepoint, GlyphIndex = fonts.IndexOf(bold, a.Codepoint, s), X = x, Y = y, Color = a.Color });
                    if (float.IsNaN(textStart)) textStart = x;
                    textEnd = x + a.Width;
                }
                x += a.Width;
            }
            if (underline && !float.IsNaN(textStart))
                Underlines.Add(new LaidUnderline { X0 = textStart, X1 = textEnd, Y = y + s * UnderlineOffset });
        }
    }
}
