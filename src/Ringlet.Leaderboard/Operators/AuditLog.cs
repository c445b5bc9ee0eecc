using System.Text.Json;

namespace Ringlet.Leaderboard;

/// <summary>One operator request as the audit log keeps it; it never holds a key or a token.</summary>
public sealed record AuditEntry(DateTimeOffset Time, string Address, string Action, string Board, string Member, int? Score, int Status);

/// <summary>
/// The operators' audit log: every operator request, refused ones included, as one information line
/// in the service's log and, when a file is set, one JSON line appended to it and flushed to disk
/// before the answer goes out. A write that passes its checks is recorded before it is applied
/// (<see cref="OperatorAudit"/>), so nothing an operator changes goes unrecorded. The file is
/// opened for each line, so a rotated log is simply started again.
/// </summary>
public sealed class AuditLog
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly object gate = new();
    private readonly string? path;
    private readonly ILogger logger;
    private readonly TimeProvider time;

    public AuditLog(string? path, ILogger<AuditLog> logger, TimeProvider time)
    {
        this.path = path;
        this.logger = logger;
        this.time = time;
    }

    /// <summary>Makes sure the log can be appended to at start-up, so a path that cannot be written stops the start.</summary>
    public static string Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        return path;
    }

    /// <summary>Appends the entry (throws when the file cannot take it: a full or read-only disk) and logs it.</summary>
    public void Write(AuditEntry entry)
    {
        if (path != null) Append(path, JsonSerializer.SerializeToUtf8Bytes(entry, Json));
        logger.LogInformation("Operator {Action} {Board}/{Member} from {Address}: {Status}", entry.Action, entry.Board, entry.Member, entry.Address, entry.Status);
    }

    private void Append(string file, byte[] line)
    {
        lock (gate)
        {
            using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            stream.Write(line);
            stream.WriteByte((byte)'\n');
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>Writes an entry for the request in <paramref name="http"/>, answered with <paramref name="status"/>.</summary>
    public void Write(HttpContext http, string action, string board, string member, int? score, int status) =>
        Write(new AuditEntry(time.GetUtcNow(), http.Connection.RemoteIpAddress?.ToString() ?? "unknown", action, board, member, score, status));
}
