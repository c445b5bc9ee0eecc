using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// Saves one file of the data folder on a writer thread of its own, so the game never waits for
/// the disk. A change fills the pending copy of the values (one pending copy; a newer change
/// replaces it) and the writer always writes the latest one, atomically. A write that fails is
/// retried with a growing pause (the latest values each time, so nothing earned meanwhile is lost),
/// logged once per distinct failure, and shown through the <see cref="SaveStatus"/> slot until a
/// write succeeds. <see cref="Flush"/> tries at once and waits for that attempt. The pause is
/// counted from the start of the failed attempt on the saver's <see cref="TimeProvider"/>, whose
/// timer wakes the writer.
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
    private readonly TimeProvider time;
    private ITimer? retryTimer;

    // All under the gate: the two copies that change hands, how many changes there were, how many
    // the writer has taken and how many it has tried to write; the retry's state.
    private readonly object gate = new();
    private T pending, writing;
    private long changes, taken, written, attempts;
    private bool failing, urgent, stopping, disposed, inFlight;
    private long attemptStarted;
    private TimeSpan pause, nextPause = FirstRetry;
    private string? lastFailure, lastKind;
    private Thread? writer;

    public FileSaver(string path, string owner, T first, T second, Func<T, byte[]> serialize, ILog log,
        SaveStatus.Slot? slot = null, Action<string, byte[]>? write = null, TimeProvider? time = null)
    {
        this.path = path;
        this.owner = owner;
        pending = first;
        writing = second;
        this.serialize = serialize;
        this.log = log;
        this.slot = slot;
        this.write = write ?? (static (p, bytes) => AtomicFile.Write(p, bytes));
        this.time = time ?? TimeProvider.System;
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

    /// <summary>
    /// Waits until every change so far has been tried, and for an attempt under way; a failing save
    /// is tried again at once.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            long want = changes;
            if (written >= want && !failing && !inFlight) return;
            if (writer is not { IsAlive: true }) return;
            while (inFlight && writer.IsAlive) Monitor.Wait(gate);
            if (written >= want && !failing) return;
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
        retryTimer?.Dispose();
    }

    private TimeSpan PauseLeft() => pause - time.GetElapsedTime(attemptStarted);

    private void Wake()
    {
        lock (gate) Monitor.PulseAll(gate);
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
                    if (work && (!failing || urgent || PauseLeft() <= TimeSpan.Zero)) break;
                    if (stopping) return;
                    if (failing)
                    {
                        // Timers count whole milliseconds and may wake a little early: the rest is
                        // rounded up, and a wake before the pause is over sets a new timer.
                        retryTimer?.Dispose();
                        retryTimer = time.CreateTimer(static s => ((FileSaver<T>)s!).Wake(), this,
                            TimeSpan.FromMilliseconds(Math.Ceiling(PauseLeft().TotalMilliseconds)), Timeout.InfiniteTimeSpan);
                        if (PauseLeft() <= TimeSpan.Zero) continue; // the pause ended while the timer was made
                    }
                    Monitor.Wait(gate);
                }
                urgent = false;
                if (taken < changes) (pending, writing) = (writing, pending);
                target = taken = changes;
                attemptStarted = time.GetTimestamp();
                inFlight = true;
            }
            bool ok = Attempt(writing);
            lock (gate)
            {
                written = target;
                attempts++;
                inFlight = false;
                if (!ok)
                {
                    pause = nextPause;
                    nextPause = TimeSpan.FromTicks(Math.Min(nextPause.Ticks * 2, LastRetry.Ticks));
                }
                else
                {
                    nextPause = FirstRetry;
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
