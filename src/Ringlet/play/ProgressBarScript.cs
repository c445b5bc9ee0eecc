using Ringlet.Platform;

namespace Ringlet;

/// <summary>The level progress bar.</summary>
public sealed partial class ProgressBarScript : Behaviour
{
}
