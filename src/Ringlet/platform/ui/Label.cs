namespace Ringlet.Platform;

public enum FontStyle { Normal, Underline }

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A rich-text label in its UI rectangle; its markup is parsed once per change of text.</summary>
public sealed class Label : Component
{
    private string text = "";
    private readonly List<RichRun> runs = new();
    private bool parsed = true;
    private Scene? scene;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text) || value == text) return;
            text = value;
            parsed = false;
            Version++;
            scene?.OnTextChanged();
        }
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
                RichText.Parse(text, runs);
                parsed = true;
            }
            return runs;
        }
    }
}
