namespace Ringlet.Platform;

/// <summary>The game's own random draws; cosmetic effects use a generator of their own.</summary>
public interface IGameRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform real in [minInclusive, maxInclusive], both bounds included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>Starts the draws again from <paramref name="seed"/>: the game does it where each run begins.</summary>
    void Reseed(ulong seed);
}

/// <summary>The seed of each run that has no ticket of its own.</summary>
public interface IRunSeeds
{
    ulong Next();
}

/// <summary>A sequence of seeds from one seed (SplitMix64), so a launch's seed decides all of its runs.</summary>
public sealed class SeedSequence(ulong seed) : IRunSeeds
{
    private ulong state = seed;

    public ulong Next() => SplitMix(ref state);

    public static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
