using System.Globalization;
using System.Text;
using Ringlet.Desktop.Graphics;

namespace Ringlet.Desktop.Automation;

/// <summary>
/// Writes where each text of the last drawn frame stands, in window pixels, one a line:
/// NAME, X, Y, W, H, ALPHA and the text, tab-separated (tabs and line breaks in the text become
/// spaces). tools/contrast reads it beside the frame's screenshot.
/// </summary>
public static class TextBoxFile
{
    /// <param name="coveredBelow">Texts of the roots before this one lie under a front panel's dimmed backdrop and are left out.</param>
    public static string? Write(string path, IReadOnlyList<Renderer.TextBox> boxes, int coveredBelow, Letterbox box)
    {
        var sb = new StringBuilder("name\tx\ty\tw\th\talpha\ttext\n");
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
              .Append(t.Alpha.ToString("0.00", inv)).Append('\t')
              .Append(text).Append('\n');
        }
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
