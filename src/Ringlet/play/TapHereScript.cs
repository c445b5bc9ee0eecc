using Ringlet.Platform;

namespace Ringlet;

/// <summary>The tap target on the ring.</summary>
public sealed class TapHereScript : Behaviour
{
}
