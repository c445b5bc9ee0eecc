using System.Text.Json;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The operator's settings file "ringlet.json" in the data folder: an optional JSON object whose
/// values are strings or booleans ("androidGameId", "iosGameId", "adsTestMode", "leaderboardUrl").
/// The game reads them as strings ("true"/"false" for booleans). It is read key by key: a value
/// that cannot be used skips its key with one error line, an unknown key gets a line, and the
/// other keys still apply. A file that cannot be used at all is reported in one error line and
/// ignored. The game never writes this file, so it is left where it is for its owner to mend.
/// </summary>
public static class OperatorSettings
{
    public const string FileName = "ringlet.json";

    /// <summary>A settings file is a few lines; anything past this is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    public static readonly string[] KnownKeys = ["androidGameId", "iosGameId", "adsTestMode", "leaderboardUrl"];

    public static Dictionary<string, string> Load(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, FileName);
        var content = DataFile.Read(path, MaxBytes);
        if (content.Outcome == DataFile.Outcome.Missing) return new Dictionary<string, string>(StringComparer.Ordinal);
        if (content.IsRead)
        {
            var settings = Parse(content.Bytes, out var problems);
            foreach (var line in problems) log.Error($"Settings: {path}: {line}.");
            if (settings != null) return settings;
        }
        else
        {
            log.Error($"Settings: {path} is ignored because {content.Problem}.");
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// The usable settings of the file, with one problem line for each key skipped or unknown;
    /// null (with one line) when the file is not a JSON object at all.
    /// </summary>
    public static Dictionary<string, string>? Parse(byte[] bytes, out List<string> problems)
    {
        problems = new List<string>();
        using var doc = DataFile.ParseObject(bytes, out string problem);
        if (doc == null)
        {
            problems.Add($"the file is ignored because {problem}");
            return null;
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!DataFile.TryGetName(p, out string name))
            {
                problems.Add("a key that is not valid text is skipped");
                continue;
            }
            if (Array.IndexOf(KnownKeys, name) < 0)
            {
                problems.Add($"\"{name}\" is not a setting the game knows (it knows {string.Join(", ", KnownKeys)}); it is skipped");
                continue;
            }
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String when DataFile.TryGetString(p.Value, out string text): result[name] = text; break;
                case JsonValueKind.True: result[name] = "true"; break;
                case JsonValueKind.False: result[name] = "false"; break;
                case JsonValueKind.String:
                    problems.Add($"the value of \"{name}\" is not valid text; it is skipped");
                    break;
                default:
                    problems.Add($"the value of \"{name}\" is neither a string nor true/false; it is skipped");
                    break;
            }
        }
        return result;
    }
}
