namespace Ringlet.Desktop.Services;

/// <summary>
/// The background loop of a service that works now and then (the outbox, the ticket pool): it
/// sleeps until its next moment on the service's <see cref="TimeProvider"/> or until it is woken,
/// and says when it is asleep. It shares its owner's lock, so the owner measures the wait and
/// sets its timer in one piece with the state the wait is for.
/// </summary>
internal sealed class WakeableLoop(object gate, TimeProvider time)
{
    private readonly CancellationTokenSource closing = new();
    private TaskCompletionSource wake = New();
    private Task loop = Task.CompletedTask;
    private bool idle;

    /// <summary>True while the loop sleeps.</summary>
    public bool Idle
    {
        get { lock (gate) return idle; }
    }

    /// <summary>Runs <paramref name="body"/> on the thread pool, once; it should end when its token is cancelled.</summary>
    public void Start(Func<CancellationToken, Task> body)
    {
        lock (gate)
        {
            if (!loop.IsCompleted || closing.IsCancellationRequested) return;
            loop = Task.Run(() => body(closing.Token));
        }
    }

    /// <summary>
    /// With the owner's lock held: a sleep until the timestamp <paramref name="wakeAt"/>
    /// (<see cref="long.MaxValue"/>: until woken); then await <see cref="Awake"/> with it.
    /// </summary>
    public Task SleepUntil(long wakeAt, CancellationToken ct)
    {
        var pause = wakeAt == long.MaxValue
            ? Timeout.InfiniteTimeSpan
            : TimeSpan.FromSeconds(Math.Max(0, wakeAt - time.GetTimestamp()) / (double)time.TimestampFrequency);
        idle = true;
        return Task.WhenAny(wake.Task, Task.Delay(pause, time, ct));
    }

    /// <summary>Waits out a sleep from <see cref="SleepUntil"/>.</summary>
    public async Task Awake(Task sleep)
    {
        await sleep;
        lock (gate) idle = false;
    }

    /// <summary>Wakes the loop to look again (from any thread, without the owner's lock).</summary>
    public void Wake()
    {
        TaskCompletionSource old;
        lock (gate)
        {
            old = wake;
            wake = New();
            // Not idle from here until the loop has looked again and set its next sleep.
            idle = false;
        }
        old.TrySetResult();
    }

    /// <summary>Stops the loop and waits a moment for it to end; false when it had been stopped before.</summary>
    public bool Stop()
    {
        Task t;
        lock (gate)
        {
            if (closing.IsCancellationRequested) return false;
            closing.Cancel();
            t = loop;
        }
        Wake();
        try { t.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        return true;
    }

    private static TaskCompletionSource New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
