using System.Text;
using Ringlet.Desktop.Automation;
using Ringlet.Desktop.Services;

namespace Ringlet.Desktop;

/// <summary>
/// The game's <c>--help</c> and the Markdown tables of the README and docs/scripting.md, all
/// written from the one definition of the options, the controls and the script commands.
/// </summary>
public static class HelpText
{
    private const int Width = 80;
    private const int Column = 23;

    /// <summary>How the player starts this build: the executable's own name, or <c>dotnet run</c> from the repository.</summary>
    public static string Invocation(string? processPath)
    {
        string name = Path.GetFileName(processPath ?? "");
        return name is "Ringlet" or "Ringlet.exe" ? name : "dotnet run --project src/Ringlet.Desktop --";
    }

    public static string For(string invocation)
    {
        var b = new StringBuilder();
        b.Append("Usage: ").Append(invocation).Append(" [options]\n\n");
        b.Append("Ringlet, a one-touch arcade game: tap while the marker is on the target.\n\n");
        b.Append("Options:\n");
        foreach (var o in Options.All)
            Entry(b, o.Usage, o.Help);
        b.Append("\nControls (keys or mouse / gamepad):\n");
        foreach (var c in Controls.All) Entry(b, c.Pad.Length > 0 ? $"{c.Keys} / {c.Pad}" : c.Keys, c.Does);
        b.Append('\n');
        Paragraph(b, "A run pauses by itself when the window loses the focus; the window's size, place and fullscreen state come back at the next start.");
        b.Append("\nScript (--script FILE):\n");
        Paragraph(b, "one event a line, FRAME COMMAND [ARGS], frames counted from 1 and never going back, '#' starts a comment; a bad line stops with its line number and exit code 2 before the window opens. Commands:", indent: 2);
        foreach (var c in ScriptCommands.All) Entry(b, c.Usage, c.Help);
        b.Append('\n');
        Paragraph(b, $"ringlet.json in the data folder (optional) is a JSON object of strings or booleans for the operator: {string.Join(", ", Array.ConvertAll(OperatorSettings.KnownKeys, k => $"\"{k}\""))}.");
        b.Append('\n');
        Paragraph(b, "Environment: RINGLET_RAYLIB_LOG=1 adds raylib's own log lines to standard output.");
        b.Append('\n');
        Paragraph(b, "Exit codes: 0 done, 1 no display, no OpenGL or another fatal error, 2 bad option or script.");
        return b.ToString().TrimEnd('\n');
    }

    /// <summary>The README's options table.</summary>
    public static string OptionsTable()
    {
        var b = new StringBuilder("| Option | Does |\n|---|---|\n");
        foreach (var o in Options.All)
            b.Append("| `").Append(o.Usage).Append("` | ").Append(o.Help).Append(" |\n");
        return b.ToString();
    }

    /// <summary>The README's controls table.</summary>
    public static string ControlsTable()
    {
        var b = new StringBuilder("| Keys, mouse | Gamepad | Does |\n|---|---|---|\n");
        foreach (var c in Controls.All) b.Append("| ").Append(c.Keys).Append(" | ").Append(c.Pad).Append(" | ").Append(c.Does).Append(" |\n");
        return b.ToString();
    }

    /// <summary>docs/scripting.md's table of commands.</summary>
    public static string ScriptTable()
    {
        var b = new StringBuilder("| Command | Does |\n|---|---|\n");
        foreach (var c in ScriptCommands.All) b.Append("| `").Append(c.Usage.Replace("|", "\\|")).Append("` | ").Append(c.Help).Append(" |\n");
        return b.ToString();
    }

    /// <summary>A name in its column and its text wrapped beside it (the name on a line of its own when it is wider).</summary>
    private static void Entry(StringBuilder b, string name, string markdown)
    {
        b.Append("  ").Append(name);
        int at = 2 + name.Length;
        if (at > Column - 2) { b.Append('\n'); at = 0; }
        b.Append(' ', Column - at);
        Wrap(b, Plain(markdown), Column);
    }

    private static void Paragraph(StringBuilder b, string text, int indent = 0)
    {
        b.Append(' ', indent);
        Wrap(b, text, indent);
    }

    /// <summary>Words up to the width, continued lines indented to <paramref name="indent"/>; the first line's indent is already written.</summary>
    private static void Wrap(StringBuilder b, string text, int indent)
    {
        int line = indent;
        bool first = true;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!first && line + 1 + word.Length > Width)
            {
                b.Append('\n').Append(' ', indent);
                line = indent;
                first = true;
            }
            if (!first) { b.Append(' '); line++; }
            b.Append(word);
            line += word.Length;
            first = false;
        }
        b.Append('\n');
    }

    /// <summary>Markdown's code marks dropped for the terminal.</summary>
    private static string Plain(string markdown) => markdown.Replace("`", "");
}
