using System.Globalization;
using System.Text;
using System.Text.Json;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen, kept in its own file of the
/// data folder (window.json) so the next launch opens it the same way. The file is outside input:
/// sizes out of range or a file that does not read as one are kept aside and the window opens at
/// its default size; a position is used only if it lies on a monitor.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinSide = 180, MaxSide = 16384;
    private const int MaxBytes = 4096;

    /// <summary>The saved placement, or null when there is none or it cannot be used (then kept aside and logged).</summary>
    public static WindowPlacement? Load(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, FileName);
        var content = DataFile.Read(path, MaxBytes);
        if (content.Outcome == DataFile.Outcome.Missing) return null;
        string problem = content.Problem;
        if (content.IsRead)
        {
            var placement = Parse(content.Bytes, out problem);
            if (placement != null) return placement;
        }
        DataFile.KeepAside(path, problem, log, "Window", "the window opens at its default size");
        return null;
    }

    public static WindowPlacement? Parse(byte[] bytes, out string problem)
    {
        using var doc = DataFile.ParseObject(bytes, out problem);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (!Int(root, "width", out int w) || !Int(root, "height", out int h) || !Int(root, "x", out int x) || !Int(root, "y", out int y)
            || !root.TryGetProperty("fullscreen", out var fs) || fs.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            problem = "it does not hold width, height, x, y and fullscreen";
            return null;
        }
        if (w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
        {
            problem = $"its size {w}x{h} is out of range";
            return null;
        }
        return new WindowPlacement(w, h, x, y, fs.ValueKind == JsonValueKind.True);
    }

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)
            && value is > -1_000_000 and < 1_000_000;
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"width\": {Width},\n  \"height\": {Height},\n  \"x\": {X},\n  \"y\": {Y},\n  \"fullscreen\": {(Fullscreen ? "true" : "false")}\n}}\n");

    /// <summary>Writes the placement atomically; a failure is logged and changes nothing else.</summary>
    public void Save(string dataDir, ILog log)
    {
        try
        {
            AtomicFile.Write(Path.Combine(dataDir, FileName), Encoding.UTF8.GetBytes(ToJson()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Window: could not save {FileName} ({e.Message}); the next launch opens at the default size.");
        }
    }

    /// <summary>True when the window's top-left corner, a little inside, lies on one of the monitors (x, y, w, h).</summary>
    public bool OnAMonitor(IReadOnlyList<(int X, int Y, int W, int H)> monitors)
    {
        foreach (var m in monitors)
            if (X + 40 >= m.X && X + 40 < m.X + m.W && Y + 40 >= m.Y && Y + 40 < m.Y + m.H) return true;
        return false;
    }
}
