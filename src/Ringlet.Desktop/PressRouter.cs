using System.Numerics;
using Raylib_cs;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// Where the player's presses and keys go: to the rewarded video while it shows, to the game
/// otherwise (the game's hit test decides what they reach). The window's input and the
/// automation script both come through here.
/// </summary>
public sealed class PressRouter
{
    private readonly Scene scene;
    private readonly LocalAdService? ads;

    public PressRouter(Scene scene, LocalAdService? ads)
    {
        this.scene = scene;
        this.ads = ads;
    }

    /// <summary>The rewarded video shows: presses go to it, not to the game.</summary>
    public bool IsVideoShowing => ads != null && ads.IsShowing;

    public void Press(Vector2 referencePoint)
    {
        if (ads != null && ads.IsShowing) ads.Press(referencePoint);
        else scene.Input.QueuePress(referencePoint);
    }

    public void Key(InputKey key)
    {
        if (ads != null && ads.IsShowing) return;
        scene.Input.QueueKey(key);
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
