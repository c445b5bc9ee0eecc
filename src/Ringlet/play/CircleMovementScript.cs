using Ringlet.Platform;

namespace Ringlet;

/// <summary>The player marker orbiting the ring.</summary>
public sealed class CircleMovementScript : Behaviour
{
}
