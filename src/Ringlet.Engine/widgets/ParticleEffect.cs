using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// A burst of particles at its object. The engine keeps only when it was played; the host draws
/// the burst from that moment with randomness of its own, so effects never change the game's draws.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>About half the particles take this colour instead; clear gives all of them <see cref="Color"/>.</summary>
    public ColorF SecondColor { get; set; } = ColorF.Clear;

    public ParticleLook Look { get; set; } = ParticleLook.Dots;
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

    /// <summary>Slows the particles down: per second, so they start fast and ease out (0: no drag).</summary>
    public float Drag { get; set; }

    /// <summary>The particles start on a circle of this radius around the burst's centre, in world units.</summary>
    public float StartRadius { get; set; }

    /// <summary>Where the burst starts, relative to its object, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The burst stays where it was played (<see cref="PlayedAt"/>) instead of following its object.</summary>
    public bool Anchored { get; set; }

    /// <summary>The world point the latest <see cref="Play"/> started from: its object's place plus <see cref="Offset"/>.</summary>
    public Vector2 PlayedAt { get; private set; }

    public int PlayCount { get; private set; }

    /// <summary>Game time of the latest <see cref="Play"/>.</summary>
    public double LastPlayTime { get; private set; } = double.NegativeInfinity;

    public void Play()
    {
        PlayCount++;
        LastPlayTime = Scene.Clock.Time;
        PlayedAt = Object.WorldPosition2 + Offset;
    }
}

/// <summary>How a burst's particles are drawn.</summary>
public enum ParticleLook
{
    /// <summary>Round soft dots of the effect's sprite.</summary>
    Dots,

    /// <summary>Streaks drawn along their motion, longer the faster they go.</summary>
    Sparks,

    /// <summary>One ring that widens from the centre to where the particles would fly and fades.</summary>
    Ring,
}
