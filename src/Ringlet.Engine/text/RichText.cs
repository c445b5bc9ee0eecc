using System.Collections.Concurrent;
using System.Text;

namespace Ringlet.Platform;

public enum RichRunKind { Text, Sprite, LineBreak }

/// <summary>
/// One piece of a rich text: plain text in a colour (null: the label's colour), an inline sprite, or
/// a line break. A text run is a slice of the label's characters, so parsing makes no strings.
/// </summary>
public readonly struct RichRun : IEquatable<RichRun>
{
    private readonly string? name;

    private RichRun(RichRunKind kind, ReadOnlyMemory<char> chars, string? name, Rgba32? color)
    {
        Kind = kind;
        Chars = chars;
        this.name = name;
        Color = color;
    }

    public RichRunKind Kind { get; }

    /// <summary>The characters of a text run.</summary>
    public ReadOnlyMemory<char> Chars { get; }

    public Rgba32? Color { get; }

    /// <summary>The sprite's name, the text of a text run (made into a string), or "" for a break.</summary>
    public string Value => Kind == RichRunKind.Sprite ? name! : Kind == RichRunKind.Text ? Chars.ToString() : "";

    public static RichRun OfText(string text, Rgba32? color) => new(RichRunKind.Text, text.AsMemory(), null, color);
    public static RichRun OfText(ReadOnlyMemory<char> text, Rgba32? color) => new(RichRunKind.Text, text, null, color);
    public static RichRun OfSprite(string name, Rgba32? color) => new(RichRunKind.Sprite, default, name, color);
    public static readonly RichRun Break = new(RichRunKind.LineBreak, default, null, null);

    public bool Equals(RichRun other) =>
        Kind == other.Kind && Color == other.Color && name == other.name && Chars.Span.SequenceEqual(other.Chars.Span);

    public override bool Equals(object? obj) => obj is RichRun r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Kind, Color, name, string.GetHashCode(Chars.Span));

    public override string ToString() => $"{Kind} \"{Value}\" {Color}";
}

/// <summary>
/// The markup the game writes into labels: <c>&lt;sprite="NAME" index=0&gt;</c> (quotes also
/// escaped with a backslash, or none), <c>&lt;color=#RRGGBB&gt;</c>…<c>&lt;/color&gt;</c> (nested), and
/// line breaks. Any other tag stays as literal text.
/// </summary>
public static class RichText
{
    /// <summary>Colour spans nested deeper than this keep the colour of the deepest one kept.</summary>
    private const int MaxColorDepth = 16;

    /// <summary>The sprite names seen in markup, so a parse finds the name's string without making one.</summary>
    private static readonly ConcurrentDictionary<string, string> SpriteNames = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> SpriteNameLookup =
        SpriteNames.GetAlternateLookup<ReadOnlySpan<char>>();

    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        Parse(text.AsMemory(), runs);
        return runs;
    }

    public static void Parse(string text, List<RichRun> runs) => Parse(text.AsMemory(), runs);

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first) without allocating.</summary>
    public static void Parse(ReadOnlyMemory<char> text, List<RichRun> runs)
    {
        runs.Clear();
        Span<Rgba32> colors = stackalloc Rgba32[MaxColorDepth];
        int depth = 0;
        var span = text.Span;
        int pending = 0; // where the text not yet flushed starts

        int i = 0;
        while (i < span.Length)
        {
            char ch = span[i];
            if (ch == '\n')
            {
                Flush(text, pending, i, runs, colors, depth);
                runs.Add(RichRun.Break);
                pending = ++i;
                continue;
            }
            if (ch == '\r')
            {
                Flush(text, pending, i, runs, colors, depth);
                pending = ++i;
                continue;
            }
            if (ch == '<')
            {
                int close = span[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = span.Slice(i + 1, close - i - 1);
                    bool handled = true;
                    if (TryColorOpen(tag, out var color))
                    {
                        Flush(text, pending, i, runs, colors, depth);
                        if (depth < MaxColorDepth) colors[depth] = color;
                        depth++;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(text, pending, i, runs, colors, depth);
                        if (depth > 0) depth--;
                    }
                    else if (TrySprite(tag, out var name))
                    {
                        Flush(text, pending, i, runs, colors, depth);
                        runs.Add(RichRun.OfSprite(name, Current(colors, depth)));
                    }
                    else if (tag.Equals("br", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(text, pending, i, runs, colors, depth);
                        runs.Add(RichRun.Break);
                    }
                    else handled = false;
                    if (handled)
                    {
                        i = close + 1;
                        pending = i;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush(text, pending, span.Length, runs, colors, depth);
    }

    private static Rgba32? Current(ReadOnlySpan<Rgba32> colors, int depth) =>
        depth == 0 ? null : colors[Math.Min(depth, MaxColorDepth) - 1];

    private static void Flush(ReadOnlyMemory<char> text, int from, int to, List<RichRun> runs, ReadOnlySpan<Rgba32> colors, int depth)
    {
        if (to > from) runs.Add(RichRun.OfText(text[from..to], Current(colors, depth)));
    }

    /// <summary>The text without markup: sprites as [NAME], line breaks as \n (for logs and tests).</summary>
    public static string ToPlain(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
        {
            switch (r.Kind)
            {
                case RichRunKind.Text: sb.Append(r.Chars.Span); break;
                case RichRunKind.Sprite: sb.Append('[').Append(r.Value).Append(']'); break;
                default: sb.Append('\n'); break;
            }
        }
        return sb.ToString();
    }

    private static bool TryColorOpen(ReadOnlySpan<char> tag, out Rgba32 color)
    {
        color = default;
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = Unquote(tag[6..]);
        var parsed = Rgba32.TryParseHex(value);
        if (parsed == null) return false;
        color = parsed.Value;
        return true;
    }

    private static bool TrySprite(ReadOnlySpan<char> tag, out string name)
    {
        name = "";
        ReadOnlySpan<char> rest;
        if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase)) rest = tag[7..];
        else if (tag.StartsWith("sprite name=", StringComparison.OrdinalIgnoreCase)) rest = tag[12..];
        else return false;
        rest = rest.TrimStart();
        // The value ends at the closing quote, or at the first blank when unquoted.
        int start = 0;
        while (start < rest.Length && (rest[start] == '\\' || rest[start] == '"')) start++;
        int end = start;
        while (end < rest.Length && rest[end] != '"' && rest[end] != '\\' && rest[end] != ' ') end++;
        if (end == start) return false;
        name = SpriteName(rest[start..end]);
        return true;
    }

    // The game names a handful of sprites; past a sane number, names are not kept.
    private static string SpriteName(ReadOnlySpan<char> name)
    {
        if (SpriteNameLookup.TryGetValue(name, out var known)) return known;
        var made = name.ToString();
        if (SpriteNames.Count < 512) SpriteNames.TryAdd(made, made);
        return made;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        v = v.TrimStart('\\').Trim('"').TrimEnd('\\');
        return v;
    }
}
