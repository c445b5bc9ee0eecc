using Ringlet.Platform;

namespace Ringlet;

/// <summary>The judge and bookkeeper of a run.</summary>
public sealed partial class GameplayManagerScript : Behaviour
{
}
