using System.Globalization;
using Ringlet.Platform;

namespace Ringlet.Desktop.Automation;

public enum ScriptCommand { Press, Click, Key, Pad, Focus, Screenshot, Texts, Autoplay, Quit }

/// <summary>A key a script can press: the game's keys, the pause key and the host's fullscreen toggle.</summary>
public enum ScriptKey { Space, Enter, Escape, F11, Tab, BackTab, Up, Down, Left, Right, P }

/// <summary>One line of a script: at <see cref="Frame"/> (from 1), do <see cref="Command"/>.</summary>
public sealed record ScriptEvent(int Line, int Frame, ScriptCommand Command)
{
    /// <summary>The object name of <c>press</c>, or the file of <c>screenshot</c> and <c>texts</c>.</summary>
    public string Text { get; init; } = "";

    /// <summary>The point of <c>click</c>, 0..1 of the scene area, (0, 0) top left.</summary>
    public float X { get; init; }
    public float Y { get; init; }

    public ScriptKey Key { get; init; }

    /// <summary>The gamepad button of <c>pad</c>.</summary>
    public PadButton Button { get; init; }

    /// <summary>The switch of <c>autoplay</c>; for <c>focus</c>, true when the window gains it.</summary>
    public bool On { get; init; }

    /// <summary>True for the commands that act after the frame is drawn.</summary>
    public bool AfterDraw => Command is ScriptCommand.Screenshot or ScriptCommand.Texts or ScriptCommand.Quit;

    public InputKey GameKey => Key switch
    {
        ScriptKey.Space => InputKey.Space,
        ScriptKey.Enter => InputKey.Enter,
        ScriptKey.Tab => InputKey.Tab,
        ScriptKey.BackTab => InputKey.BackTab,
        ScriptKey.Up => InputKey.Up,
        ScriptKey.Down => InputKey.Down,
        ScriptKey.Left => InputKey.Left,
        ScriptKey.Right => InputKey.Right,
        _ => InputKey.Escape,
    };
}

/// <summary>
/// A script of input events: one event a line, <c>FRAME COMMAND [ARGS]</c>, frames counted from 1
/// and never going back, <c>#</c> starts a comment, blank lines are skipped.
/// </summary>
public sealed class AutomationScript
{
    private AutomationScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Reads and checks a script file; <paramref name="error"/> names the file and line.</summary>
    public static AutomationScript? Load(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read script {path}: {e.Message}";
            return null;
        }
        var script = Parse(text, out var lineError);
        error = lineError == null ? null : $"{path}:{lineError}";
        return script;
    }

    /// <summary>Parses script text; on failure <paramref name="error"/> is "LINE: what is wrong".</summary>
    public static AutomationScript? Parse(string text, out string? error)
    {
        error = null;
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        int lastFrame = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;

            var ev = ParseLine(lineNo, line, out string? why);
            if (ev == null)
            {
                error = $"{lineNo}: {why}";
                return null;
            }
            if (ev.Frame < lastFrame)
            {
                error = $"{lineNo}: frame {ev.Frame} comes after frame {lastFrame}; frames must not go back";
                return null;
            }
            lastFrame = ev.Frame;
            events.Add(ev);
        }
        return new AutomationScript(events);
    }

    private static ScriptEvent? ParseLine(int lineNo, string line, out string? why)
    {
        why = null;
        var (frameText, rest) = SplitWord(line);
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            why = $"\"{frameText}\" is not a frame number (a whole number from 1)";
            return null;
        }
        var (command, args) = SplitWord(rest);
        switch (command)
        {
            case "press":
                if (args.Length == 0) { why = "press needs an object name: FRAME press NAME"; return null; }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Press) { Text = args };
            case "click":
            {
                var (xs, more) = SplitWord(args);
                var (ys, extra) = SplitWord(more);
                if (!TryUnit(xs, out float x) || !TryUnit(ys, out float y) || extra.Length > 0)
                {
                    why = "click needs two numbers from 0 to 1: FRAME click X Y";
                    return null;
                }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Click) { X = x, Y = y };
            }
            case "key":
            {
                ScriptKey key;
                switch (args)
                {
                    case "space": key = ScriptKey.Space; break;
                    case "enter": key = ScriptKey.Enter; break;
                    case "escape": key = ScriptKey.Escape; break;
                    case "f11": key = ScriptKey.F11; break;
                    case "tab": key = ScriptKey.Tab; break;
                    case "shift+tab": key = ScriptKey.BackTab; break;
                    case "up": key = ScriptKey.Up; break;
                    case "down": key = ScriptKey.Down; break;
                    case "left": key = ScriptKey.Left; break;
                    case "right": key = ScriptKey.Right; break;
                    case "p": key = ScriptKey.P; break;
                    default:
                        why = $"key needs space, enter, escape, tab, shift+tab, up, down, left, right, p or f11, not \"{args}\"";
                        return null;
                }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Key) { Key = key };
            }
            case "pad":
            {
                PadButton button;
                switch (args)
                {
                    case "a": button = PadButton.A; break;
                    case "b": button = PadButton.B; break;
                    case "start": button = PadButton.Start; break;
                    case "up": button = PadButton.Up; break;
                    case "down": button = PadButton.Down; break;
                    case "left": button = PadButton.Left; break;
                    case "right": button = PadButton.Right; break;
                    default:
                        why = $"pad needs a, b, start, up, down, left or right, not \"{args}\"";
                        return null;
                }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Pad) { Button = button };
            }
            case "focus":
                if (args is not ("lost" or "gained")) { why = "focus needs lost or gained"; return null; }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Focus) { On = args == "gained" };
            case "screenshot":
                if (args.Length == 0 || !args.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    why = "screenshot needs a file ending in .png: FRAME screenshot PATH";
                    return null;
                }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Screenshot) { Text = args };
            case "texts":
                if (args.Length == 0) { why = "texts needs a file: FRAME texts PATH"; return null; }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Texts) { Text = args };
            case "autoplay":
                if (args is not ("on" or "off")) { why = "autoplay needs on or off"; return null; }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Autoplay) { On = args == "on" };
            case "quit":
                if (args.Length > 0) { why = "quit takes nothing after it"; return null; }
                return new ScriptEvent(lineNo, frame, ScriptCommand.Quit);
            case "":
                why = "a command is missing after the frame number";
                return null;
            default:
                why = $"unknown command \"{command}\" (press, click, key, pad, focus, screenshot, texts, autoplay, quit)";
                return null;
        }
    }

    private static bool TryUnit(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && value >= 0f && value <= 1f;

    private static (string Word, string Remainder) SplitWord(string s)
    {
        s = s.TrimStart();
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }
}
