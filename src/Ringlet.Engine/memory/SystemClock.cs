namespace Ringlet.Platform;

/// <summary>The machine's local clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that moves only when told; for tests and replays.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime localNow) => LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);

    public DateTime LocalNow { get; set; }

    public void Advance(TimeSpan by) => LocalNow += by;
}
