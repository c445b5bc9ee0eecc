namespace Ringlet.Platform;

/// <summary>The game's random draws from a seeded generator, so a seed replays a game exactly.</summary>
public sealed class SeededRandom : IGameRandom
{
    private const int RealSteps = 1 << 24;
    private Random rng;

    public SeededRandom(int seed) => rng = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    // Steps of 1/2^24 from 0 to 1 inclusive reach both bounds.
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * (rng.Next(0, RealSteps + 1) / (float)RealSteps);

    public void Reseed(ulong seed) => rng = new Random((int)(seed ^ (seed >> 32)));
}
