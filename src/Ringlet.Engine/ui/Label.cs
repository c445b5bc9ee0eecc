using System.Runtime.CompilerServices;

namespace Ringlet.Platform;

public enum FontStyle { Normal, Underline }

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rich-text label in its UI rectangle; its markup is parsed once per change of text. Texts that
/// change during play (scores, coins) are written with <see cref="SetText"/> into the label's own
/// buffer, so a changing number costs no new string; <see cref="Text"/> makes one only when read.
/// </summary>
public sealed class Label : Component
{
    private string? text = ""; // null while the newest text lives only in the buffer
    private char[] buffer = Array.Empty<char>();
    private char[] scratch = Array.Empty<char>();
    private int length;
    private readonly List<RichRun> runs = new();
    private bool parsed = true;
    private Scene? scene;

    public string Text
    {
        get => text ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text) || Chars.Span.SequenceEqual(value)) return;
            text = value;
            Changed();
        }
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    public ReadOnlyMemory<char> Chars => text != null ? text.AsMemory() : buffer.AsMemory(0, length);

    /// <summary>Writes an interpolated text (<c>label.SetText($"Score: {score}")</c>) without allocating.</summary>
    public void SetText([InterpolatedStringHandlerArgument("")] ref LabelText written)
    {
        var next = written.Written;
        if (Chars.Span.SequenceEqual(next)) return;
        // The handler wrote into the scratch buffer; it becomes the text and the old buffer the next scratch.
        (buffer, scratch) = (scratch, buffer);
        length = next.Length;
        text = null;
        Changed();
    }

    /// <summary>The scratch buffer a <see cref="LabelText"/> writes into, at least <paramref name="capacity"/> long.</summary>
    internal char[] Scratch(int capacity)
    {
        if (scratch.Length < capacity) scratch = new char[Math.Max(capacity, 2 * scratch.Length)];
        return scratch;
    }

    private void Changed()
    {
        parsed = false;
        Version++;
        scene?.OnTextChanged();
    }

    internal override void Attach(SceneObject obj)
    {
        base.Attach(obj);
        scene = obj.Scene;
    }

    /// <summary>Grows at every change of text, so the host can cache its layout.</summary>
    public int Version { get; private set; }

    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>A soft copy drawn behind the text for contrast; clear draws none. Its alpha follows the text's.</summary>
    public ColorF Shadow { get; set; } = ColorF.Clear;

    /// <summary>
    /// Draws the letters with an outline in a light or a dark ink (<see cref="Contrast.InkFor"/>
    /// the text's colour of the moment), for texts whose colour the themes set close to what lies
    /// behind them: the letters keep their colour and read against the outline.
    /// </summary>
    public bool Outline { get; set; }

    /// <summary>Where the shadow sits relative to the text, in reference pixels (y down).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0f, 5f);

    public FontStyle Style { get; set; } = FontStyle.Normal;
    public bool Bold { get; set; }

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>The text as runs of plain text, colour spans, inline sprites and line breaks.</summary>
    public IReadOnlyList<RichRun> Runs
    {
        get
        {
            if (!parsed)
            {
                RichText.Parse(Chars, runs);
                parsed = true;
            }
            return runs;
        }
    }
}

/// <summary>
/// Builds a label's text from an interpolated string straight into the label's scratch buffer.
/// Numbers are written in the invariant culture, as the game shows them.
/// </summary>
[InterpolatedStringHandler]
public ref struct LabelText
{
    private readonly Label label;
    private char[] chars;
    private int length;

    public LabelText(int literalLength, int formattedCount, Label label)
    {
        this.label = label;
        chars = label.Scratch(literalLength + formattedCount * 11);
        length = 0;
    }

    internal readonly ReadOnlySpan<char> Written => chars.AsSpan(0, length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted((value ?? "").AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Ensure(value.Length);
        value.CopyTo(chars.AsSpan(length));
        length += value.Length;
    }

    public void AppendFormatted<T>(T value) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, default, System.Globalization.CultureInfo.InvariantCulture))
            Ensure(chars.Length - length + 16);
        length += written;
    }

    private void Ensure(int more)
    {
        if (length + more <= chars.Length) return;
        var kept = chars.AsSpan(0, length);
        var grown = label.Scratch(length + more);
        if (!ReferenceEquals(grown, chars)) kept.CopyTo(grown);
        chars = grown;
    }
}
