/*
 * Collects debug and error lines in two lists under one lock, so threads take turns to add and to
 * read.
 */
using Ringlet.Platform;

namespace Ringlet.TestSupport;

/// <summary>A log that background threads may write to at once.</summary>
public sealed class LockedLog : ILog
{
    private readonly object gate = new();
    private readonly List<string> debug = new(), errors = new();

    public IReadOnlyList<string> Debugs
    {
        // The copy is made under the lock, so a caller can loop over it while writers go on
        // adding.
        get { lock (gate) return debug.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (gate) return errors.ToArray(); }
    }

    public void Debug(string line)
    {
        lock (gate) debug.Add(line);
    }

    public void Error(string line)
    {
        lock (gate) errors.Add(line);
    }
}
