/*
 * Turns label markup into a flat list of runs, each carrying its own colour, so a reader can go
 * through them in order without knowing about tags. Parse scans the string once, gathering literal
 * characters and closing them off as a text run whenever a recognised tag or a line break
 * interrupts. Nested colours live on a stack for the length of one call, and its top colours each
 * text or sprite run. ToPlain builds on the same parse and drops the colours.
 */
using System.Text;

namespace Ringlet.Platform;

public enum RichRunKind { Text, Sprite, LineBreak }

/// <summary>One piece of a rich text: plain text in a colour (null: the label's colour), an inline sprite, or a line break.</summary>
public readonly record struct RichRun(RichRunKind Kind, string Value, Rgba32? Color)
{
    public static RichRun OfText(string text, Rgba32? color) => new(RichRunKind.Text, text, color);
    public static RichRun OfSprite(string name, Rgba32? color) => new(RichRunKind.Sprite, name, color);
    public static readonly RichRun Break = new(RichRunKind.LineBreak, "", null);
}

/// <summary>
/// The markup the game writes into labels: <c>&lt;sprite="NAME" index=0&gt;</c> (quotes also
/// escaped with a backslash, or none), <c>&lt;color=#RRGGBB&gt;</c>…<c>&lt;/color&gt;</c> (nested), and
/// line breaks. Any other tag stays as literal text.
/// </summary>
public static class RichText
{
    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>
    /// Refills the caller's list instead of allocating one: earlier contents are cleared first, so
    /// runs from a previous call do not survive in it.
    /// </summary>
    public static void Parse(string text, List<RichRun> runs)
    {
        runs.Clear();
        var colors = new Stack<Rgba32>();
        var pending = new StringBuilder();
        Rgba32? Current() => colors.Count > 0 ? colors.Peek() : null;
        // Closes the gathered text with the colour in force now, so it must run before the stack
        // changes; with nothing gathered it adds no empty run.
        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(RichRun.OfText(pending.ToString(), Current()));
            pending.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Flush();
                runs.Add(RichRun.Break);
                i++;
                continue;
            }
            // Dropped, so a "\r\n" pair gives one break, not two.
            if (ch == '\r') { i++; continue; }
            if (ch == '<')
            {
                // Without a closing bracket, or with an unknown tag, only the "<" becomes text and
                // scanning resumes at the next character. So "<x <br>" yields the text "<x " and
                // then a break.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryColorOpen(tag, out var color)) { Flush(); colors.Push(color); i = close + 1; continue; }
                    // A closing tag with no colour open is swallowed and changes nothing.
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Flush(); if (colors.Count > 0) colors.Pop(); i = close + 1; continue; }
                    if (TrySprite(tag, out var name)) { Flush(); runs.Add(RichRun.OfSprite(name, Current())); i = close + 1; continue; }
                    if (tag.Equals("br", StringComparison.OrdinalIgnoreCase)) { Flush(); runs.Add(RichRun.Break); i = close + 1; continue; }
                }
            }
            pending.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>The text without markup: sprites as [NAME], line breaks as \n (for logs and tests).</summary>
    public static string ToPlain(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
        {
            switch (r.Kind)
            {
                case RichRunKind.Text: sb.Append(r.Value); break;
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
        // For sprite="Coin" index=0 the value begins at the quote: start is 1, end stops at 5 on
        // the closing quote, and the name is Coin.
        int end = start;
        while (end < rest.Length && rest[end] != '"' && rest[end] != '\\' && rest[end] != ' ') end++;
        // An empty name is refused, which leaves the tag as literal text.
        if (end == start) return false;
        name = rest[start..end].ToString();
        return true;
    }

    /// <summary>
    /// The order of trims matters for escaped quotes: \"#FF0000\" loses its leading backslash, then
    /// the outer quotes, then the backslash that stood before the last quote.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        v = v.TrimStart('\\').Trim('"').TrimEnd('\\');
        return v;
    }
}
