using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// Turns the window's input into the game's: a left mouse button press (touch screens deliver
/// taps as the left button) becomes a press at that point of the reference screen, through the
/// letterbox; Space and Enter tap or press the focused button, Escape closes a panel or pauses a
/// run, Tab, Shift+Tab and the arrows move the focus, P pauses; F11 toggles fullscreen. Every
/// gamepad that raylib sees counts: A, B, Start and the D-pad. Presses on the letterbox bars reach
/// nothing.
/// </summary>
public sealed class RaylibInput
{
    private const int MaxGamepads = 4;
    private readonly PressRouter router;

    public RaylibInput(PressRouter router) => this.router = router;

    public void Poll(Letterbox box)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var p = box.WindowToReference(Raylib.GetMousePosition());
            if (p != null) router.Press(p.Value);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) router.Key(InputKey.Space);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) router.Key(InputKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) router.Key(InputKey.Escape);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            router.Key(shift ? InputKey.BackTab : InputKey.Tab);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) router.Key(InputKey.Up);
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) router.Key(InputKey.Down);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) router.Key(InputKey.Left);
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) router.Key(InputKey.Right);
        if (Raylib.IsKeyPressed(KeyboardKey.P)) router.PauseKey();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) router.ToggleFullscreen();

        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) router.Pad(PadButton.A);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)) router.Pad(PadButton.B);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight)) router.Pad(PadButton.Start);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp)) router.Pad(PadButton.Up);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown)) router.Pad(PadButton.Down);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft)) router.Pad(PadButton.Left);
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight)) router.Pad(PadButton.Right);
        }
    }
}
