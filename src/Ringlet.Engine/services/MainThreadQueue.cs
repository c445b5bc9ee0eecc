namespace Ringlet.Platform;

/// <summary>
/// Hands service answers from any thread to the game's main thread. The scene drains it at the
/// first step of every frame, so an answer always lands at one fixed point of a later frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> draining = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (gate) pending.Add(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Runs everything queued before this call; actions queued meanwhile wait for the next drain.</summary>
    public void Drain() => Drain(null);

    internal void Drain(Scene? scene)
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            (pending, draining) = (draining, pending);
        }
        int next = 0;
        try
        {
            while (next < draining.Count)
            {
                var answer = draining[next++];
                try { answer(); }
                catch (Exception e) when (scene != null && scene.Contain(e, null)) { }
            }
        }
        finally
        {
            // A fault that was not contained still loses no other answer: they wait for the next drain.
            if (next < draining.Count)
            {
                lock (gate) pending.InsertRange(0, draining.GetRange(next, draining.Count - next));
            }
            draining.Clear();
        }
    }
}
