namespace Ringlet.Platform;

/// <summary>The local time of <paramref name="time"/> (the machine's clock when none is given).</summary>
public sealed class SystemWallClock(TimeProvider? time = null) : IWallClock
{
    private readonly TimeProvider time = time ?? TimeProvider.System;

    public DateTime LocalNow => DateTime.SpecifyKind(time.GetLocalNow().DateTime, DateTimeKind.Local);
}

/// <summary>A wall clock that moves only when told; for tests and replays.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime localNow) => LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);

    public DateTime LocalNow { get; set; }

    public void Advance(TimeSpan by) => LocalNow += by;
}
