namespace Ringlet.Platform;

/// <summary>The game's own random draws; cosmetic effects use a generator of their own.</summary>
public interface IGameRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform real in [minInclusive, maxInclusive], both bounds included.</summary>
    float Range(float minInclusive, float maxInclusive);
}
