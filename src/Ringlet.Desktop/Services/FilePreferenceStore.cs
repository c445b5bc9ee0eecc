using System.Globalization;
using System.Text.Json;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The player's preferences in one JSON object on disk, each key mapped to an integer (a JSON
/// number) or a string. Reading is from memory. Every change rewrites the file atomically
/// (<see cref="AtomicFile"/>), on a writer thread of the store's own, so the game's frame never
/// waits for the disk: a change hands the writer a copy of all the values (one pending copy; a
/// newer change replaces it), and the writer always writes the latest one, in order.
/// <see cref="Flush"/> waits until every change made so far is on disk; <see cref="Dispose"/>
/// flushes and stops the writer, and changes after that are written at once. An unreadable or
/// malformed file is renamed to "preferences.json.corrupt-&lt;UTC time&gt;", reported in one
/// error line, and the game starts from defaults.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public const string FileName = "preferences.json";

    private readonly ILog log;
    private readonly Action<string, byte[]> write;
    private bool writeFailing;

    // The writer's hand-over, all under the gate: the values as of the latest change, how many
    // changes there were, how many the writer has taken and how many are on disk (or failed).
    private readonly object gate = new();
    private List<KeyValuePair<string, object>> pending = new();
    private List<KeyValuePair<string, object>> writing = new();
    private long changes, taken, written;
    private bool stopping, disposed;
    private Thread? writer;

    public FilePreferenceStore(string path, ILog log) : this(path, log, static (p, bytes) => AtomicFile.Write(p, bytes)) { }

    /// <summary>A store whose writer saves the file's bytes with <paramref name="write"/> (tests watch or slow it with this).</summary>
    public FilePreferenceStore(string path, ILog log, Action<string, byte[]> write)
    {
        this.write = write;
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        AtomicFile.RemoveLeftovers(Path);
        LoadFromDisk();
    }

    public string Path { get; }

    /// <summary>Where a broken file was moved at start-up, or null.</summary>
    public string? CorruptFileMovedTo { get; private set; }

    protected override void Changed()
    {
        lock (gate)
        {
            if (disposed)
            {
                CopyValues(pending);
                Save(pending);
                return;
            }
            CopyValues(pending);
            changes++;
            if (writer == null)
            {
                writer = new Thread(WriteLoop) { IsBackground = true, Name = "Ringlet preferences writer" };
                writer.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    // The values as they are now; the dictionary's own enumerator makes no garbage.
    private void CopyValues(List<KeyValuePair<string, object>> into)
    {
        into.Clear();
        if (Values is Dictionary<string, object> d)
            foreach (var kv in d) into.Add(kv);
        else
            foreach (var kv in Values) into.Add(kv);
    }

    /// <summary>Waits until every change made so far has been written (or has failed and been reported).</summary>
    public void Flush()
    {
        lock (gate)
        {
            long want = changes;
            while (written < want && writer is { IsAlive: true }) Monitor.Wait(gate);
        }
    }

    /// <summary>Writes what is pending and stops the writer thread; later changes are written at once.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            if (disposed) return;
            long want = changes;
            while (written < want && writer is { IsAlive: true }) Monitor.Wait(gate);
            disposed = true;
            stopping = true;
            Monitor.PulseAll(gate);
            t = writer;
        }
        t?.Join();
    }

    private void WriteLoop()
    {
        while (true)
        {
            long target;
            lock (gate)
            {
                while (taken == changes && !stopping) Monitor.Wait(gate);
                if (taken == changes) return;
                (pending, writing) = (writing, pending);
                target = taken = changes;
            }
            Save(writing);
            lock (gate)
            {
                written = target;
                Monitor.PulseAll(gate);
            }
        }
    }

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

    private void Save(List<KeyValuePair<string, object>> values)
    {
        try
        {
            write(Path, Serialize(values));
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

    /// <summary>The file's bytes for these entries, in key order (the list is sorted in place).</summary>
    public static byte[] Serialize(List<KeyValuePair<string, object>> entries)
    {
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                switch (value)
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
