using System.Text.Json;

namespace Ringlet.Leaderboard;

/// <summary>One operator request as the audit log keeps it; it never holds a key or a token.</summary>
public sealed record AuditEntry(DateTimeOffset Time, string Address, string Action, string Board, string Member, int? Score, int Status);

/// <summary>
/// The operators' audit log: every operator write, refused ones included, as one information line
/// in the service's log and, when a file is set, one JSON line appended to it (flushed to disk
/// before the answer goes out).
/// </summary>
public sealed class AuditLog : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly object gate = new();
    private readonly FileStream? file;
    private readonly ILogger logger;
    private readonly TimeProvider time;

    public AuditLog(FileStream? file, ILogger<AuditLog> logger, TimeProvider time)
    {
        this.file = file;
        this.logger = logger;
        this.time = time;
    }

    /// <summary>Opens the log for appending at start-up, so a path that cannot be written stops the start.</summary>
    public static FileStream Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        return file;
    }

    public void Write(AuditEntry entry)
    {
        if (file != null) Append(file, JsonSerializer.SerializeToUtf8Bytes(entry, Json));
        logger.LogInformation("Operator {Action} {Board}/{Member} from {Address}: {Status}", entry.Action, entry.Board, entry.Member, entry.Address, entry.Status);
    }

    private void Append(FileStream file, byte[] line)
    {
        lock (gate)
        {
            file.Write(line);
            file.WriteByte((byte)'\n');
            file.Flush(flushToDisk: true);
        }
    }

    /// <summary>Writes an entry for the request in <paramref name="http"/>, answered with <paramref name="status"/>.</summary>
    public void Write(HttpContext http, string action, string board, string member, int? score, int status) =>
        Write(new AuditEntry(time.GetUtcNow(), http.Connection.RemoteIpAddress?.ToString() ?? "unknown", action, board, member, score, status));

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
