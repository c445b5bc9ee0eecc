using System.Text.Json;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The operator's settings file "ringlet.json" in the data folder: an optional JSON object whose
/// values are strings or booleans ("androidGameId", "iosGameId", "adsTestMode", "leaderboardUrl").
/// The game reads them as strings ("true"/"false" for booleans). A malformed file is reported in
/// one error line and ignored.
/// </summary>
public static class OperatorSettings
{
    public const string FileName = "ringlet.json";

    public static readonly string[] KnownKeys = ["androidGameId", "iosGameId", "adsTestMode", "leaderboardUrl"];

    public static Dictionary<string, string> Load(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var settings = Parse(File.ReadAllBytes(path), out string? problem);
            if (settings != null) return settings;
            log.Error($"Settings: {path} is ignored because {problem}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: {path} is ignored because it cannot be read ({e.Message}).");
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public static Dictionary<string, string>? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: result[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True: result[p.Name] = "true"; break;
                    case JsonValueKind.False: result[p.Name] = "false"; break;
                    default:
                        problem = $"the value of \"{p.Name}\" is neither a string nor true/false";
                        return null;
                }
            }
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return null;
        }
        return result;
    }
}
