using Ringlet.Platform;

namespace Ringlet;

/// <summary>The world-space Play button on the ring.</summary>
public sealed class PlayButtonScript : Behaviour
{
    public GameManagerScript gm = null!;

    // No click of its own: Play makes it, and only when it goes ahead.
    protected override void OnPress() => gm.PlayButtonClick();
}
