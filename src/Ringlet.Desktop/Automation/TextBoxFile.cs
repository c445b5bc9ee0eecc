using System.Globalization;
using System.Text;
using Ringlet.Desktop.Graphics;
using Ringlet.Platform;

namespace Ringlet.Desktop.Automation;

/// <summary>
/// Writes where each text of the last drawn frame stands, in window pixels, one a line:
/// NAME, X, Y, W, H, ALPHA, COLORS (the letters' colours of the moment, the label's own first,
/// then those of its colour spans), INK and OUTLINE (the outline's ink and width in window
/// pixels, "-" and 0 without one), PICTURES (the boxes of its inline pictures, X,Y,W,H each,
/// space-separated, "-" without any) and the text, tab-separated (tabs and line breaks in the text
/// become spaces). tools/contrast reads it beside the frame's screenshot.
/// </summary>
public static class TextBoxFile
{
    /// <param name="coveredBelow">Texts of the roots before this one lie under a front panel's dimmed backdrop and are left out.</param>
    public static string? Write(string path, IReadOnlyList<Renderer.TextBox> boxes, int coveredBelow, Letterbox box,
        Func<Label, IReadOnlyList<LaidSprite>> spritesOf)
    {
        var sb = new StringBuilder("name\tx\ty\tw\th\talpha\tcolors\tink\toutline\tpictures\ttext\n");
        var inv = CultureInfo.InvariantCulture;
        foreach (var t in boxes)
        {
            if (t.Alpha < 0.05f || t.Root < coveredBelow) continue;
            float x = box.OffsetX + t.Box.X * box.Scale, y = box.OffsetY + t.Box.Y * box.Scale;
            string text = t.Label.Chars.ToString().Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
            sb.Append(t.Label.Object.Name).Append('\t')
              .Append(((int)MathF.Floor(x)).ToString(inv)).Append('\t')
              .Append(((int)MathF.Floor(y)).ToString(inv)).Append('\t')
              .Append(((int)MathF.Ceiling(t.Box.Width * box.Scale)).ToString(inv)).Append('\t')
              .Append(((int)MathF.Ceiling(t.Box.Height * box.Scale)).ToString(inv)).Append('\t')
              .Append(t.Alpha.ToString("0.00", inv)).Append('\t');
            Colors(sb, t.Label);
            sb.Append('\t');
            if (t.Label.Outline)
            {
                float width = MathF.Max(t.Label.FontSize * Renderer.OutlineShare * t.Scale * box.Scale, Renderer.OutlineLeastPixels);
                sb.Append(Hex(Contrast.InkFor(t.Label.Color))).Append('\t').Append(width.ToString("0.0", inv));
            }
            else
            {
                sb.Append("-\t0");
            }
            sb.Append('\t');
            Pictures(sb, t, spritesOf(t.Label), box);
            sb.Append('\t').Append(text).Append('\n');
        }
        return Save(path, sb);
    }

    private static void Colors(StringBuilder sb, Label label)
    {
        var seen = new List<string> { Hex(label.Color) };
        var runs = label.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i].Color is not { } c) continue;
            var hex = Hex(c.ToColorF());
            if (!seen.Contains(hex)) seen.Add(hex);
        }
        sb.AppendJoin(',', seen);
    }

    private static void Pictures(StringBuilder sb, in Renderer.TextBox t, IReadOnlyList<LaidSprite> sprites, Letterbox box)
    {
        var inv = CultureInfo.InvariantCulture;
        if (sprites.Count == 0) sb.Append('-');
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            float x = box.OffsetX + (t.Origin.X + s.X * t.Axes.X) * box.Scale, y = box.OffsetY + (t.Origin.Y + s.Y * t.Axes.Y) * box.Scale;
            if (i > 0) sb.Append(' ');
            sb.Append(((int)MathF.Floor(x)).ToString(inv)).Append(',').Append(((int)MathF.Floor(y)).ToString(inv)).Append(',')
              .Append(((int)MathF.Ceiling(s.W * MathF.Abs(t.Axes.X) * box.Scale)).ToString(inv)).Append(',')
              .Append(((int)MathF.Ceiling(s.H * MathF.Abs(t.Axes.Y) * box.Scale)).ToString(inv));
        }
    }

    private static string Hex(ColorF c)
    {
        var b = c.ToRgba32();
        return $"#{b.R:X2}{b.G:X2}{b.B:X2}";
    }

    private static string? Save(string path, StringBuilder sb)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, sb.ToString());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
