using Raylib_cs;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// Turns the window's input into the game's: a left mouse button press (touch screens deliver
/// taps as the left button) becomes a press at that point of the reference screen, through the
/// letterbox; Space and Enter become the tap keys, Escape the close key; F11 toggles fullscreen.
/// Presses on the letterbox bars reach nothing.
/// </summary>
public sealed class RaylibInput
{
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
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) router.ToggleFullscreen();
    }
}
