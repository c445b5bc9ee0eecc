namespace Ringlet.Platform;

/// <summary>
/// Turns a host's frame times into whole steps of one fixed length. Each frame adds its real
/// seconds (clamped to <see cref="GameClock.MaxDeltaTime"/>, so a stalled window does not run away)
/// to an accumulator and runs as many whole steps as it holds; the rest waits for the next frame.
/// The same time gives the same steps at any frame rate. While <see cref="Paused"/>, time is not added.
/// </summary>
public sealed class FixedStepper
{
    private double accumulated;

    public FixedStepper(float step)
    {
        if (!(step > 0f)) throw new ArgumentOutOfRangeException(nameof(step), "A step lasts more than 0 seconds.");
        Step = step;
    }

    /// <summary>Seconds of game time per step.</summary>
    public float Step { get; }

    /// <summary>Steps handed out so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Stops adding time; the steps already due are still handed out.</summary>
    public bool Paused { get; set; }

    /// <summary>How far the accumulator is into the next step, 0 to 1 (for drawing between steps).</summary>
    public float Alpha => (float)(accumulated / Step);

    /// <summary>Adds a frame of <paramref name="realSeconds"/> and returns how many whole steps are now due.</summary>
    public int Advance(double realSeconds)
    {
        if (!Paused && realSeconds > 0) accumulated += Math.Min(realSeconds, GameClock.MaxDeltaTime);
        // The slack keeps a sum such as 2 × (1/120 s) from falling a rounding short of two steps.
        int due = (int)Math.Floor(accumulated / Step + 1e-6);
        if (due <= 0) return 0;
        accumulated = Math.Max(0, accumulated - due * (double)Step);
        Steps += due;
        return due;
    }
}
