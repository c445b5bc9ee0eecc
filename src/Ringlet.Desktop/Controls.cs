namespace Ringlet.Desktop;

/// <summary>One control of the game: the keys or mouse, the gamepad button, and what it does.</summary>
public sealed record Control(string Keys, string Pad, string Does);

/// <summary>
/// What the player presses (read by <see cref="RaylibInput"/>), written once for <c>--help</c>
/// and the README's table (a test holds the README to it).
/// </summary>
public static class Controls
{
    public static readonly IReadOnlyList<Control> All =
    [
        new("Left mouse button, touch", "", "press what is under the pointer: a button, a home-screen icon, the screen during a run (and hide the focus ring)"),
        new("Space, Enter", "A", "during a run: tap; elsewhere: press the button the focus ring is on; while paused: go on (after a 3-2-1 count); on the rewarded video: Skip or close once offered"),
        new("Tab, Shift+Tab", "", "move the focus ring to the next or previous button of the topmost screen, in reading order (the first press shows where it is)"),
        new("Up, Down, Left, Right", "D-pad", "move the focus ring to the nearest button that way"),
        new("Escape", "B", "close the open panel (the focus goes back to the button that opened it); during a run: pause, and go on again; while a recorded run plays: leave it"),
        new("P", "Start", "pause a run, and go on again"),
        new("F11", "", "fullscreen on and off"),
    ];
}
