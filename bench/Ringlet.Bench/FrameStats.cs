/*
 * Keeps one pair of numbers per measured step, elapsed Stopwatch ticks and allocated bytes, and
 * reduces them to a mean, percentiles, maxima and totals on demand. Add fills two parallel arrays
 * at index Count, and the statistics read just the first Count entries, so unused slots never
 * enter a result. Nothing is cached: each read walks the samples again.
 */
using System.Diagnostics;

namespace Ringlet.Bench;

/// <summary>Per-frame wall time and allocated bytes, kept in arrays sized up front.</summary>
public sealed class FrameStats
{
    private readonly long[] ticks;
    private readonly long[] bytes;

    public FrameStats(int capacity)
    {
        ticks = new long[capacity];
        bytes = new long[capacity];
    }

    public int Count { get; private set; }

    public void Add(long elapsedTicks, long allocated)
    {
        // Once the arrays are full, further samples are dropped silently, so the capacity must
        // cover the whole measurement.
        if (Count == ticks.Length) return;
        ticks[Count] = elapsedTicks;
        bytes[Count] = allocated;
        Count++;
    }

    public static double Micros(long t) => t * 1_000_000.0 / Stopwatch.Frequency;

    public double MeanMicros
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += ticks[i];
            // The mean is cut to whole ticks before conversion; an empty set gives 0 instead of
            // dividing by zero.
            return Count == 0 ? 0 : Micros((long)(sum / Count));
        }
    }

    public long TotalBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < Count; i++) sum += bytes[i];
            return sum;
        }
    }

    public int FramesThatAllocated
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Count; i++) if (bytes[i] > 0) n++;
            return n;
        }
    }

    public long MaxBytes
    {
        get
        {
            long m = 0;
            for (int i = 0; i < Count; i++) m = Math.Max(m, bytes[i]);
            return m;
        }
    }

    /// <summary>Percentiles of frame time in µs (nearest rank).</summary>
    public (double P50, double P90, double P99, double Max) Percentiles()
    {
        if (Count == 0) return (0, 0, 0, 0);
        var sorted = new long[Count];
        Array.Copy(ticks, sorted, Count);
        Array.Sort(sorted);
        // With 5 samples, p = 0.50 gives ceil(2.5) - 1 = index 2, the middle one, and p = 0.90
        // gives ceil(4.5) - 1 = index 4, the largest.
        double At(double p) => Micros(sorted[Math.Clamp((int)Math.Ceiling(p * Count) - 1, 0, Count - 1)]);
        return (At(0.50), At(0.90), At(0.99), Micros(sorted[^1]));
    }

    public double MaxMicros
    {
        get
        {
            long m = 0;
            for (int i = 0; i < Count; i++) m = Math.Max(m, ticks[i]);
            return Micros(m);
        }
    }
}
