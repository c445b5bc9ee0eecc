using System.Globalization;
using System.Text.Json;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The player's preferences in one JSON object on disk, each key mapped to an integer (a JSON
/// number) or a string. Every change rewrites the file atomically (<see cref="AtomicFile"/>). An
/// unreadable or malformed file is renamed to "preferences.json.corrupt-&lt;UTC time&gt;", reported
/// in one error line, and the game starts from defaults.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly ILog log;
    private bool writeFailing;

    public FilePreferenceStore(string path, ILog log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        AtomicFile.RemoveLeftovers(Path);
        LoadFromDisk();
    }

    public string Path { get; }

    /// <summary>Where a broken file was moved at start-up, or null.</summary>
    public string? CorruptFileMovedTo { get; private set; }

    protected override void Changed() => Save();

    private void LoadFromDisk()
    {
        if (!File.Exists(Path)) return;
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            var entries = Read(bytes, out problem);
            if (entries != null)
            {
                Load(entries);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.Message + ")";
        }
        MoveAside(problem!);
    }

    /// <summary>The entries of a preferences file, or null with the reason it is not one.</summary>
    public static List<KeyValuePair<string, object>>? Read(byte[] bytes, out string? problem)
    {
        problem = null;
        var entries = new List<KeyValuePair<string, object>>();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        entries.Add(new(p.Name, p.Value.GetString()!));
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        entries.Add(new(p.Name, i));
                        break;
                    default:
                        problem = $"the value of \"{p.Name}\" is neither a whole number nor a string";
                        return null;
                }
            }
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + e.Message + ")";
            return null;
        }
        return entries;
    }

    private void MoveAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = Path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(Path, target);
            CorruptFileMovedTo = target;
            log.Error($"Preferences: {Path} was unusable because {problem}; it is kept as {target} and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: {Path} was unusable because {problem} and could not be moved aside ({e.Message}); the game starts from defaults.");
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(Path, Serialize(Values));
            if (writeFailing) log.Error($"Preferences: saving {Path} works again.");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line while the disk keeps refusing, not one per change.
            if (!writeFailing) log.Error($"Preferences: cannot save {Path}: {e.Message}");
            writeFailing = true;
        }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                switch (values[key])
                {
                    case int i: w.WriteNumber(key, i); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
