using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// The service's console log, laid out as the host's simple one ("level: category[event]", then the
/// message on a line indented by six spaces, then an exception's lines indented the same), in which
/// every control character (a line feed decoded from a "%0A" in a path, an escape sequence) is
/// written as <c>\uXXXX</c>, so nothing a request carries can start a line of its own, forge an
/// entry or colour the terminal. It is the default unless the settings name another formatter
/// (<c>Logging:Console:FormatterName=json</c>).
/// </summary>
public sealed class SafeConsoleFormatter : ConsoleFormatter, IDisposable
{
    public const string FormatterName = "ringlet";

    private const string Indent = "      ";

    private readonly IDisposable? reload;
    private SimpleConsoleFormatterOptions options;

    public SafeConsoleFormatter(IOptionsMonitor<SimpleConsoleFormatterOptions> monitor) : base(FormatterName)
    {
        options = monitor.CurrentValue;
        reload = monitor.OnChange(changed => options = changed);
    }

    public static ILoggingBuilder Use(ILoggingBuilder logging, IConfiguration configuration)
    {
        logging.AddConsoleFormatter<SafeConsoleFormatter, SimpleConsoleFormatterOptions>();
        if (string.IsNullOrEmpty(configuration["Logging:Console:FormatterName"]))
            logging.AddConsole(console => console.FormatterName = FormatterName);
        return logging;
    }

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopes, TextWriter writer)
    {
        string message = entry.Formatter(entry.State, entry.Exception);
        if (string.IsNullOrEmpty(message) && entry.Exception == null) return;
        var line = new StringBuilder(message.Length + 64);
        if (options.TimestampFormat is { } format)
            line.Append((options.UseUtcTimestamp ? DateTimeOffset.UtcNow : DateTimeOffset.Now).ToString(format, CultureInfo.InvariantCulture));
        line.Append(Level(entry.LogLevel)).Append(": ");
        Escape(line, entry.Category);
        line.Append('[').Append(entry.EventId.Id.ToString(CultureInfo.InvariantCulture)).Append(']');
        if (message.Length > 0) Escape(line.Append('\n').Append(Indent), message);
        if (entry.Exception != null)
        {
            foreach (string part in entry.Exception.ToString().Split('\n'))
                Escape(line.Append('\n').Append(Indent), part.TrimEnd('\r'));
        }
        writer.Write(line.Append('\n').ToString());
    }

    /// <summary>Appends <paramref name="text"/> with every control character (C0, DEL, C1, the Unicode line separators) as <c>\uXXXX</c>.</summary>
    public static void Escape(StringBuilder into, string text)
    {
        foreach (char c in text)
        {
            if (c < 0x20 || c is >= '\u007f' and <= '\u009f' or '\u2028' or '\u2029')
                into.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                into.Append(c);
        }
    }

    public static string Escape(string text)
    {
        var into = new StringBuilder(text.Length + 8);
        Escape(into, text);
        return into.ToString();
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    public void Dispose() => reload?.Dispose();
}
