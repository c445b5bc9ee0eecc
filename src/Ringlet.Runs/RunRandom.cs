using Ringlet.Platform;

namespace Ringlet.Runs;

/// <summary>
/// The game's random draws from a generator of our own (xoshiro128**, seeded by SplitMix64), so
/// a seed gives the same draws on every platform and every .NET version. Reseeded at each run's start.
/// </summary>
public sealed class RunRandom : IGameRandom
{
    private const int RealSteps = 1 << 24;
    private uint s0, s1, s2, s3;
    private readonly Queue<int> preset = new();

    public RunRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>Integer draws answered with these values first (a replay's scene-load placement).</summary>
    public void Preset(params int[] values)
    {
        foreach (var v in values) preset.Enqueue(v);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (preset.Count > 0)
        {
            int v = preset.Dequeue();
            if (v >= minInclusive && v < maxExclusive) return v;
        }
        if (maxExclusive <= minInclusive) return minInclusive;
        uint range = (uint)(maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: no bias for any range.
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (uint)(-range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return minInclusive + (int)(m >> 32);
    }

    // Steps of 1/2^24 from 0 to 1 inclusive reach both bounds.
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * (Range(0, RealSteps + 1) / (float)RealSteps);

    public uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A sequence of seeds from one seed (the runs of a launch with --seed).</summary>
    public static ulong SplitMix(ref ulong state) => SeedSequence.SplitMix(ref state);

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}
