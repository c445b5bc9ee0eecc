using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>The game's log: debug lines to standard output, error lines to standard error, one line each.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly object gate = new();

    public void Debug(string line)
    {
        lock (gate) Console.Out.WriteLine(OneLine(line));
    }

    public void Error(string line)
    {
        lock (gate) Console.Error.WriteLine(OneLine(line));
    }

    // A line break inside a message would split it into two log lines.
    private static string OneLine(string line) =>
        line.AsSpan().IndexOfAny('\n', '\r') < 0 ? line : line.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
}
