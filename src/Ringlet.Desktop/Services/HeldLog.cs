using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// A log that keeps its lines until <see cref="Release"/> passes them on, then passes every later
/// line straight through; <see cref="Discard"/> drops them. Start-up work that runs beside the
/// window test writes here, so a window that cannot open is the only thing the player reads.
/// </summary>
public sealed class HeldLog : ILog
{
    private readonly ILog next;
    private readonly object gate = new();
    private List<(bool Error, string Line)>? held = new();
    private bool discarded;

    public HeldLog(ILog next) => this.next = next;

    public void Debug(string line) => Write(false, line);

    public void Error(string line) => Write(true, line);

    /// <summary>Writes the kept lines, in order, and lets later ones through.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (held == null) return;
            foreach (var (error, line) in held)
            {
                if (error) next.Error(line);
                else next.Debug(line);
            }
            held = null;
        }
    }

    /// <summary>Drops the kept lines and every later one.</summary>
    public void Discard()
    {
        lock (gate)
        {
            held = null;
            discarded = true;
        }
    }

    private void Write(bool error, string line)
    {
        lock (gate)
        {
            if (discarded) return;
            if (held != null) { held.Add((error, line)); return; }
        }
        if (error) next.Error(line);
        else next.Debug(line);
    }
}
