namespace Ringlet.Platform;

/// <summary>Keeps every log line, and passes it on to another log when given one.</summary>
public sealed class ListLog : ILog
{
    private readonly ILog? next;

    public ListLog(ILog? next = null) => this.next = next;

    public List<string> DebugLines { get; } = new();
    public List<string> ErrorLines { get; } = new();

    public void Debug(string line)
    {
        DebugLines.Add(line);
        next?.Debug(line);
    }

    public void Error(string line)
    {
        ErrorLines.Add(line);
        next?.Error(line);
    }
}
