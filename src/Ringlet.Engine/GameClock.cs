namespace Ringlet.Platform;

/// <summary>
/// Game time, advanced by the host once per frame. Frame time is clamped to <see cref="MaxDeltaTime"/>
/// before the time scale applies, so a stalled or minimised window never teleports anything.
/// </summary>
public sealed class GameClock
{
    /// <summary>The longest real step one frame may take, in seconds.</summary>
    public const float MaxDeltaTime = 0.1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Clamped real seconds of the current frame, before scaling.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies frame time; 1 is normal speed, 0 freezes game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the game started; waits and delayed calls are measured in it.</summary>
    public double Time { get; private set; }

    /// <summary>Frames advanced so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds > 0f)) realSeconds = 0f; // negative or NaN from a confused host
        UnscaledDeltaTime = Math.Min(realSeconds, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(TimeScale, 0f);
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>
    /// True when a moment scheduled for <paramref name="due"/> has come. The nanosecond of slack
    /// absorbs the rounding of summed frame times, so three frames of 1/60 s meet a 0.05 s wait.
    /// </summary>
    internal bool IsDue(double due) => Time >= due - 1e-9;
}
