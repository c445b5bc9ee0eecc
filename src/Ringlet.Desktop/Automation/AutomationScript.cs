using System.Globalization;
using Ringlet.Platform;

namespace Ringlet.Desktop.Automation;

public enum ScriptCommand { Press, Click, Key, Pad, Focus, Screenshot, Texts, Autoplay, WaitTicket, Quit }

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

    /// <summary>For <c>autoplay person</c>: a person's play instead of the perfect one, with its own random draws from <see cref="Seed"/>.</summary>
    public bool Person { get; init; }
    public int Seed { get; init; }

    /// <summary>How long <c>wait ticket</c> waits at most.</summary>
    public TimeSpan Within { get; init; }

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
        if (command.Length == 0)
        {
            why = "a command is missing after the frame number";
            return null;
        }
        var known = ScriptCommands.Find(command);
        if (known == null)
        {
            why = $"unknown command \"{command}\" ({ScriptCommands.NameList()})";
            return null;
        }
        return known.Parse(new ScriptEvent(lineNo, frame, known.Command), args, out why);
    }

    private static (string Word, string Remainder) SplitWord(string s) => ScriptCommands.SplitWord(s);
}
