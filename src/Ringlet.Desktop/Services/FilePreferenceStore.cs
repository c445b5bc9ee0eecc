using System.Text.Json;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The player's preferences in one JSON object on disk, each key mapped to an integer (a JSON
/// number) or a string. Reading is from memory. Every change hands a copy of all the values to a
/// <see cref="FileSaver{T}"/>, which rewrites the file atomically on a thread of its own, retries a
/// save that fails and reports it through the <see cref="SaveStatus"/>. <see cref="Flush"/> waits
/// until every change made so far is on disk (or has failed and been reported); <see cref="Dispose"/>
/// flushes and stops the writer, and changes after that are written at once. An unusable file
/// (see <see cref="DataFile"/>) is renamed to "preferences.json.corrupt-&lt;UTC time&gt;" and reported in
/// one error line; the values in it that can be used are kept and saved again, the rest start
/// from their defaults.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "preferences.json";

    /// <summary>A preferences file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly ILog log;
    private readonly FileSaver<List<KeyValuePair<string, PrefValue>>> saver;
    private readonly Action<List<KeyValuePair<string, PrefValue>>> copyValues;

    public FilePreferenceStore(string path, ILog log) : this(path, log, null) { }

    /// <summary>
    /// A store whose writer saves the file's bytes with <paramref name="write"/> (tests watch, slow or
    /// break it with this) and times its retries on <paramref name="time"/>.
    /// </summary>
    public FilePreferenceStore(string path, ILog log, Action<string, byte[]>? write, SaveStatus? status = null, TimeProvider? time = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        copyValues = CopyValues;
        AtomicFile.RemoveLeftovers(Path);
        string savePath = LoadFromDisk(time, out bool resave);
        saver = new FileSaver<List<KeyValuePair<string, PrefValue>>>(savePath, "Preferences", new(), new(), Serialize, log,
            status?.Track("Progress"), write, time);
        // What could be kept of a broken file is saved again at once, so the next start has it.
        if (resave) Changed();
    }

    public string Path { get; }

    /// <summary>Where a broken file was moved at start-up, or null.</summary>
    public string? CorruptFileMovedTo { get; private set; }

    /// <summary>True while saving fails (the game keeps trying).</summary>
    public bool SaveFailing => saver.Failing;

    protected override void Changed() => saver.Save(copyValues);

    /// <summary>Waits until every change made so far has been written (or has failed and been reported).</summary>
    public void Flush() => saver.Flush();

    /// <summary>Writes what is pending and stops the writer thread; later changes are written at once.</summary>
    public void Dispose() => saver.Dispose();

    // Loads what can be used and returns where saves go (the file a link leads to, else the path).
    private string LoadFromDisk(TimeProvider? time, out bool resave)
    {
        resave = false;
        var content = DataFile.Read(Path, MaxBytes);
        if (content.Outcome == DataFile.Outcome.Missing) return Path;
        string problem = content.Problem;
        var entries = new List<KeyValuePair<string, object>>();
        if (content.IsRead)
        {
            if (ReadEntries(content.Bytes, entries, out problem))
            {
                Load(entries);
                return content.SavePath;
            }
            Load(entries);
            resave = entries.Count > 0;
        }
        string outcome = entries.Count switch
        {
            0 => "the game starts from defaults",
            1 => "the game keeps the one other value it holds",
            _ => $"the game keeps the {entries.Count} other values it holds",
        };
        CorruptFileMovedTo = DataFile.KeepAside(Path, problem, log, "Preferences", outcome, time);
        return Path;
    }

    /// <summary>The entries of a preferences file, or null with the reason it is not one.</summary>
    public static List<KeyValuePair<string, object>>? Read(byte[] bytes, out string? problem)
    {
        var entries = new List<KeyValuePair<string, object>>();
        if (ReadEntries(bytes, entries, out string why))
        {
            problem = null;
            return entries;
        }
        problem = why;
        return null;
    }

    // Fills the usable entries; false with the first problem when anything could not be used.
    private static bool ReadEntries(byte[] bytes, List<KeyValuePair<string, object>> entries, out string problem)
    {
        problem = "";
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        using var doc = DataFile.ParseObject(bytes, out problem);
        if (doc == null) return false;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!DataFile.TryGetName(p, out string name))
            {
                if (problem.Length == 0) problem = "a key is not valid text";
                continue;
            }
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String when DataFile.TryGetString(p.Value, out string text):
                    entries.Add(new(name, text));
                    break;
                case JsonValueKind.String:
                    if (problem.Length == 0) problem = $"the value of \"{name}\" is not valid text";
                    break;
                case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                    entries.Add(new(name, i));
                    break;
                default:
                    if (problem.Length == 0) problem = $"the value of \"{name}\" is neither a whole number nor a string";
                    break;
            }
        }
        return problem.Length == 0;
    }

    /// <summary>The file's bytes for these entries, in key order (the list is sorted in place).</summary>
    public static byte[] Serialize(List<KeyValuePair<string, PrefValue>> entries)
    {
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                if (value.IsText) w.WriteString(key, value.Text);
                else w.WriteNumber(key, value.Number);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
