using System.Numerics;
using Raylib_cs;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>A gamepad button the game uses.</summary>
public enum PadButton { A, B, Start, Up, Down, Left, Right }

/// <summary>
/// Where the player's presses and keys go: to the rewarded video while it shows, to the pause
/// while a run is held, to the game otherwise (the game's hit test decides what they reach). The
/// window's input, its focus and the automation script all come through here, so a script drives
/// exactly the paths a player does.
/// </summary>
public sealed class PressRouter
{
    private readonly Scene scene;
    private readonly LocalAdService? ads;

    public PressRouter(Scene scene, LocalAdService? ads)
    {
        this.scene = scene;
        this.ads = ads;
        Pause = new RunPause(scene);
    }

    /// <summary>The rewarded video shows: presses go to it, not to the game.</summary>
    public bool IsVideoShowing => ads != null && ads.IsShowing;

    /// <summary>Holds a run still; the host does not step the scene while it holds.</summary>
    public RunPause Pause { get; }

    /// <summary>Set while a recorded run plays in the window: presses do nothing and Escape (or B) calls it.</summary>
    public Action? LeaveReplay { get; set; }

    public void Press(Vector2 referencePoint)
    {
        if (LeaveReplay != null) return;
        if (ads != null && ads.IsShowing) ads.Press(referencePoint);
        else if (!Pause.TakePress()) scene.Input.QueuePress(referencePoint);
    }

    public void Key(InputKey key)
    {
        if (LeaveReplay != null)
        {
            if (key == InputKey.Escape) LeaveReplay();
            return;
        }
        if (ads != null && ads.IsShowing)
        {
            // Enter, Space, Escape (A and B) press the video's corner button once it offers a skip or a close.
            if (key is InputKey.Enter or InputKey.Space or InputKey.Escape && (ads.SkipAvailable || ads.CloseAvailable))
                ads.Press(LocalAdService.CornerButtonCenter);
            return;
        }
        if (key == InputKey.Escape && (Pause.HoldsGame || Pause.InRun))
        {
            Pause.Toggle();
            return;
        }
        if (Pause.HoldsGame)
        {
            if (key is InputKey.Space or InputKey.Enter) Pause.TakePress();
            return;
        }
        scene.Input.QueueKey(key);
    }

    /// <summary>P and a gamepad's Start: pause a run, or resume it.</summary>
    public void PauseKey()
    {
        if (LeaveReplay != null) return;
        if (ads != null && ads.IsShowing) return;
        Pause.Toggle();
    }

    public void Pad(PadButton button)
    {
        switch (button)
        {
            case PadButton.A: Key(InputKey.Enter); break;
            case PadButton.B: Key(InputKey.Escape); break;
            case PadButton.Start: PauseKey(); break;
            case PadButton.Up: Key(InputKey.Up); break;
            case PadButton.Down: Key(InputKey.Down); break;
            case PadButton.Left: Key(InputKey.Left); break;
            case PadButton.Right: Key(InputKey.Right); break;
        }
    }

    /// <summary>The window gained or lost the focus (or was minimised).</summary>
    public void Focus(bool focused) => Pause.FocusChanged(focused);

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
