/*
 * Turns the words after a script line's frame number into a checked event, from one table in which
 * each command carries its name, usage, help text and argument reader. AutomationScript.ParseLine
 * looks a command up with Find, then calls the entry's Parse with an event that already holds the
 * line, frame and command. Each reader returns a copy of that event with its arguments filled in
 * and why null, or returns null with why set to the message for the user. The usage, help and
 * error words are built from the same lists the readers search, so a key or button added to its
 * list is accepted and named in the messages at once.
 */
using System.Globalization;

namespace Ringlet.Desktop.Automation;

/// <summary>Reads a command's arguments into its event; null and <paramref name="why"/> when they are wrong.</summary>
public delegate ScriptEvent? ScriptArgsParser(ScriptEvent plain, string args, out string? why);

/// <summary>
/// One command a script line can give: its name, how it is written, what it does (in the words
/// of <c>--help</c> and the table in docs/scripting.md) and how its arguments are read.
/// </summary>
public sealed record ScriptCommandDefinition(string Name, ScriptCommand Command, string Usage, string Help, ScriptArgsParser Parse);

/// <summary>
/// Every script command, key and gamepad button, in one place: the parser, <c>--help</c> and
/// docs/scripting.md read these lists (a test holds the doc to them).
/// </summary>
public static class ScriptCommands
{
    /// <summary>
    /// In seconds; used when "wait ticket" gives no number of its own.
    /// </summary>
    public const int DefaultTicketWait = 15;
    /// <summary>
    /// The longest wait a script may ask for, in seconds, itself allowed: 300 passes, 301 is
    /// refused.
    /// </summary>
    public const int MaxTicketWait = 300;

    /// <summary>The keys of <c>key NAME</c>, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<(string Name, ScriptKey Key)> Keys =
    [
        ("space", ScriptKey.Space), ("enter", ScriptKey.Enter), ("escape", ScriptKey.Escape), ("tab", ScriptKey.Tab),
        ("shift+tab", ScriptKey.BackTab), ("up", ScriptKey.Up), ("down", ScriptKey.Down), ("left", ScriptKey.Left),
        ("right", ScriptKey.Right), ("p", ScriptKey.P), ("f11", ScriptKey.F11),
    ];

    /// <summary>The buttons of <c>pad NAME</c>.</summary>
    public static readonly IReadOnlyList<(string Name, PadButton Button)> PadButtons =
    [
        ("a", PadButton.A), ("b", PadButton.B), ("start", PadButton.Start), ("up", PadButton.Up),
        ("down", PadButton.Down), ("left", PadButton.Left), ("right", PadButton.Right),
    ];

    /// <summary>
    /// Must stay below Keys and PadButtons: static fields are initialised in the order they are
    /// written, and the help texts here call Names on both lists while this one is being built. The
    /// order of the entries is the order NameList gives.
    /// </summary>
    public static readonly IReadOnlyList<ScriptCommandDefinition> All =
    [
        new("press", ScriptCommand.Press, "press NAME",
            "a press at the on-screen centre of the active object NAME, through the game's normal hit test (so an object covered by a panel is not reached)",
            (ScriptEvent e, string args, out string? why) =>
            {
                // The whole remainder is the name, so one with spaces works: "10 press Big Button"
                // gives Text "Big Button".
                why = args.Length == 0 ? "press needs an object name: FRAME press NAME" : null;
                return why == null ? e with { Text = args } : null;
            }),
        new("click", ScriptCommand.Click, "click X Y",
            "a press at a point of the scene, X and Y from 0 to 1 (`0 0` top left, `1 1` bottom right)",
            (ScriptEvent e, string args, out string? why) =>
            {
                var (xs, more) = SplitWord(args);
                var (ys, extra) = SplitWord(more);
                // The single & runs both TryUnit calls even when the first fails, so y is assigned
                // on every path; && would not compile here. A third word lands in extra and
                // refuses the line, and a missing Y arrives as an empty word that does not parse.
                bool ok = TryUnit(xs, out float x) & TryUnit(ys, out float y) && extra.Length == 0;
                why = ok ? null : "click needs two numbers from 0 to 1: FRAME click X Y";
                return ok ? e with { X = x, Y = y } : null;
            }),
        new("key", ScriptCommand.Key, "key NAME", Quoted(Names(Keys)),
            (ScriptEvent e, string args, out string? why) =>
            {
                // The match is exact, case included, and against the whole remainder: "shift+tab"
                // is found, "Space" or "space x" is not.
                foreach (var (name, key) in Keys)
                    if (name == args) { why = null; return e with { Key = key }; }
                why = $"key needs {OrList(Names(Keys))}, not \"{args}\"";
                return null;
            }),
        new("pad", ScriptCommand.Pad, "pad NAME", "a gamepad button: " + Quoted(Names(PadButtons)),
            (ScriptEvent e, string args, out string? why) =>
            {
                foreach (var (name, button) in PadButtons)
                    if (name == args) { why = null; return e with { Button = button }; }
                why = $"pad needs {OrList(Names(PadButtons))}, not \"{args}\"";
                return null;
            }),
        new("focus", ScriptCommand.Focus, "focus lost|gained",
            "the window losing or regaining the focus, on the same path as the real window's (a scripted run ignores the desktop's own focus)",
            (ScriptEvent e, string args, out string? why) =>
            {
                why = args is "lost" or "gained" ? null : "focus needs lost or gained";
                return why == null ? e with { On = args == "gained" } : null;
            }),
        new("screenshot", ScriptCommand.Screenshot, "screenshot PATH",
            "the window's frame as a PNG (PATH ends in `.png`), after the frame is drawn",
            (ScriptEvent e, string args, out string? why) =>
            {
                // Only the ending ignores case, so "a.PNG" passes; the path is kept as written,
                // spaces included.
                bool ok = args.Length > 0 && args.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
                why = ok ? null : "screenshot needs a file ending in .png: FRAME screenshot PATH";
                return ok ? e with { Text = args } : null;
            }),
        new("texts", ScriptCommand.Texts, "texts PATH",
            "where each text of the drawn frame stands, for `tools/contrast/contrast.py` (see `docs/contrast.md`)",
            (ScriptEvent e, string args, out string? why) =>
            {
                why = args.Length == 0 ? "texts needs a file: FRAME texts PATH" : null;
                return why == null ? e with { Text = args } : null;
            }),
        new("autoplay", ScriptCommand.Autoplay, "autoplay on|off|person [SEED]",
            "switch the self-playing mode: `on` presses the moment each overlap begins (a bot the shared board holds for review), "
            + "`person` plays with a person's reaction and timing error (its own random draws from SEED, default 1; see docs/fair-board.md)",
            (ScriptEvent e, string args, out string? why) =>
            {
                var (what, rest) = SplitWord(args);
                int seed = 1;
                // "on" and "off" take nothing after them, so "on 5" is refused. "person" keeps
                // seed 1, and "person 7" sets 7; NumberStyles.None admits digits only, so "person
                // -3" fails. A failed parse zeroes seed, but ok is then false and the seed goes
                // unused.
                bool ok = what is "on" or "off" ? rest.Length == 0
                    : what == "person" && (rest.Length == 0 || int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out seed));
                why = ok ? null : "autoplay needs on or off, or person [SEED]";
                // "person" also sets On, because AutoplaySwitch.Set stops at once when On is
                // false.
                return ok ? e with { On = what != "off", Person = what == "person", Seed = seed } : null;
            }),
        new("wait", ScriptCommand.WaitTicket, "wait ticket [SECONDS]",
            "holds the script, while the game goes on, until a run ticket of the shared board is in hand, so that the next Play starts a ranked run; "
            + $"the later lines keep their distance in frames from this one. After SECONDS (default {DefaultTicketWait}, at most {MaxTicketWait}) "
            + "without one, or when none can come, an error line says so and the script goes on",
            (ScriptEvent e, string args, out string? why) =>
            {
                var (what, rest) = SplitWord(args);
                double seconds = DefaultTicketWait;
                // && binds tighter than ||, so the range check applies only to a number that was
                // given. "ticket" alone waits 15 seconds, "ticket 2.5" waits 2.5, and "ticket 0"
                // is refused.
                bool ok = what == "ticket" && (rest.Length == 0
                    || double.TryParse(rest, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && seconds > 0 && seconds <= MaxTicketWait);
                why = ok ? null : $"wait needs ticket and, if given, seconds more than 0 and at most {MaxTicketWait}: FRAME wait ticket [SECONDS]";
                return ok ? e with { Within = TimeSpan.FromSeconds(seconds) } : null;
            }),
        new("quit", ScriptCommand.Quit, "quit", "exit with code 0",
            (ScriptEvent e, string args, out string? why) =>
            {
                why = args.Length > 0 ? "quit takes nothing after it" : null;
                // Nothing to add: the event already carries its line, frame and command.
                return why == null ? e : null;
            }),
    ];

    /// <summary>
    /// Compares names exactly, so "Press" is not found; ParseLine turns the null into its
    /// unknown-command error.
    /// </summary>
    public static ScriptCommandDefinition? Find(string name)
    {
        foreach (var known in All)
            if (known.Name == name) return known;
        return null;
    }

    /// <summary>"press, click, key, …": every command's name, for the unknown-command line.</summary>
    public static string NameList()
    {
        var names = new string[All.Count];
        for (int i = 0; i < names.Length; i++) names[i] = All[i].Name;
        return string.Join(", ", names);
    }

    /// <summary>
    /// Splits at the first run of white space, tabs included, and trims the remainder only at its
    /// ends: " click 0.5  1 " gives "click" and "0.5  1". Empty input gives two empty strings,
    /// which is how callers notice a missing word.
    /// </summary>
    public static (string Word, string Remainder) SplitWord(string s)
    {
        s = s.TrimStart();
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }

    /// <summary>
    /// Both ends count as inside, so 0 and 1 pass and 1.2 does not. Signs and exponents are
    /// refused, and the invariant culture makes the point the decimal mark on every machine.
    /// </summary>
    private static bool TryUnit(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && value >= 0f && value <= 1f;

    /// <summary>
    /// Keeps the list's order. OrList reads the last name separately, so a list passed on to it
    /// must not be empty.
    /// </summary>
    private static string[] Names<T>(IReadOnlyList<(string Name, T Value)> list)
    {
        var names = new string[list.Count];
        for (int i = 0; i < names.Length; i++) names[i] = list[i].Name;
        return names;
    }

    /// <summary>"a, b or c".</summary>
    private static string OrList(string[] names) => string.Join(", ", names[..^1]) + " or " + names[^1];

    /// <summary>"`a`, `b` or `c`".</summary>
    private static string Quoted(string[] names) => OrList(Array.ConvertAll(names, n => $"`{n}`"));
}
