using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// A burst of particles at its object. The engine keeps only when it was played; the host draws
/// the burst from that moment with randomness of its own, so effects never change the game's draws.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ColorF Color { get; set; } = ColorF.White;
    public string Sprite { get; set; } = "dot";
    public int Count { get; set; } = 16;

    /// <summary>World units per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 0.6f;

    /// <summary>World units at birth.</summary>
    public float Size { get; set; } = 0.15f;

    /// <summary>Downward pull in world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Where the burst starts, relative to its object, in world units.</summary>
    public Vector2 Offset { get; set; }

    public int PlayCount { get; private set; }

    /// <summary>Game time of the latest <see cref="Play"/>.</summary>
    public double LastPlayTime { get; private set; } = double.NegativeInfinity;

    public void Play()
    {
        PlayCount++;
        LastPlayTime = Scene.Clock.Time;
    }
}
