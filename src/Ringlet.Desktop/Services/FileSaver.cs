using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// Saves one file of the data folder on a writer thread of its own, so the game never waits for
/// the disk. A change fills the pending copy of the values (one pending copy; a newer change
/// replaces it) and the writer always writes the latest one, atomically. A write that fails is
/// retried with a growing pause (the latest values each time, so nothing earned meanwhile is lost),
/// logged once per distinct failure, and shown through the <see cref="SaveStatus"/> slot until a
/// write succeeds. <see cref="Flush"/> tries at once and waits for that attempt.
/// </summary>
public sealed class FileSaver<T> : IDisposable where T : class
{
    public static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(4);

    private readonly string path;
    private readonly string owner;
    private readonly Func<T, byte[]> serialize;
    private readonly Action<string, byte[]> write;
    private readonly ILog log;
    private readonly SaveStatus.Slot? slot;
    private readonly TimeSpan firstRetry;

    // All under the gate: the two copies that change hands, how many changes there were, how many
    // the writer has taken and how many it has tried to write; the retry's state.
    private readonly object gate = new();
    private T pending, writing;
    private long changes, taken, written, attempts;
    private bool failing, urgent, stopping, disposed;
    private long retryAt;
    private TimeSpan delay;
    private string? lastFailure, lastKind;
    private Thread? writer;

    public FileSaver(string path, string owner, T first, T second, Func<T, byte[]> serialize, ILog log,
        SaveStatus.Slot? slot = null, Action<string, byte[]>? write = null, TimeSpan? firstRetry = null)
    {
        this.path = path;
        this.owner = owner;
        pending = first;
        writing = second;
        this.serialize = serialize;
        this.log = log;
        this.slot = slot;
        this.write = write ?? (static (p, bytes) => AtomicFile.Write(p, bytes));
        this.firstRetry = firstRetry ?? FirstRetry;
        delay = this.firstRetry;
        // Saves may go to the file a link leads to, in another folder: a killed writer's leftovers there go too.
        AtomicFile.RemoveLeftovers(path);
    }

    /// <summary>True while the latest attempt failed.</summary>
    public bool Failing
    {
        get { lock (gate) return failing; }
    }

    /// <summary>What the latest failed attempt reported, or null.</summary>
    public string? LastFailure
    {
        get { lock (gate) return failing ? lastFailure : null; }
    }

    /// <summary>Hands the writer the values: <paramref name="fill"/> fills the pending copy (under the saver's lock).</summary>
    public void Save(Action<T> fill)
    {
        lock (gate)
        {
            fill(pending);
            if (disposed)
            {
                Attempt(pending);
                return;
            }
            changes++;
            if (writer == null)
            {
                writer = new Thread(WriteLoop) { IsBackground = true, Name = "Ringlet writer of " + Path.GetFileName(path) };
                writer.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every change so far has been tried; a failing save is tried again at once.</summary>
    public void Flush()
    {
        lock (gate)
        {
            long want = changes;
            if (written >= want && !failing) return;
            if (writer is not { IsAlive: true }) return;
            long seen = attempts;
            urgent = true;
            Monitor.PulseAll(gate);
            while ((attempts == seen || written < want) && writer.IsAlive) Monitor.Wait(gate);
        }
    }

    /// <summary>Flushes and stops the writer thread; later changes are written at once.</summary>
    public void Dispose()
    {
        Thread? t;
        Flush();
        lock (gate)
        {
            if (disposed) return;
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
                while (true)
                {
                    bool work = taken < changes || failing;
                    long now = Environment.TickCount64;
                    if (work && (!failing || urgent || now >= retryAt)) break;
                    if (stopping) return;
                    if (failing) Monitor.Wait(gate, (int)Math.Clamp(retryAt - now, 1, int.MaxValue));
                    else Monitor.Wait(gate);
                }
                urgent = false;
                if (taken < changes) (pending, writing) = (writing, pending);
                target = taken = changes;
            }
            bool ok = Attempt(writing);
            lock (gate)
            {
                written = target;
                attempts++;
                if (!ok)
                {
                    retryAt = Environment.TickCount64 + (long)delay.TotalMilliseconds;
                    delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LastRetry.Ticks));
                }
                else
                {
                    delay = firstRetry;
                }
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool Attempt(T values)
    {
        try
        {
            var bytes = serialize(values);
            string? folder = Path.GetDirectoryName(path);
            if (folder != null && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            write(path, bytes);
        }
        catch (Exception e)
        {
            // Whatever the disk (or the values) throw, the writer thread lives on and tries again.
            var cause = SaveStatus.Classify(e, path);
            string failure = SaveStatus.Reason(cause) + " (" + e.Message + ")";
            // One line per distinct failure, not one per retry: the message names a fresh temporary
            // file each time, so the kind of error tells failures apart.
            string kind = $"{cause} {e.GetType().Name} {e.HResult}";
            if (kind != lastKind) log.Error($"{owner}: cannot save {path}: {failure}; the game keeps trying.");
            lock (gate)
            {
                lastKind = kind;
                lastFailure = failure;
                failing = true;
            }
            slot?.Set(cause);
            return false;
        }
        bool recovered;
        lock (gate)
        {
            recovered = failing;
            failing = false;
            lastFailure = null;
            lastKind = null;
        }
        if (recovered) log.Error($"{owner}: saving {path} works again.");
        slot?.Set(SaveStatus.Cause.None);
        return true;
    }
}
