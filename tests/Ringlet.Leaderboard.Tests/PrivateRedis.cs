using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ringlet.Leaderboard.Tests;

/// <summary>
/// A redis-server of the tests' own, on a free loopback port with a private folder. A watchdog shell
/// stops it when the test process ends, however it ends, so no server outlives a run.
/// </summary>
public sealed class PrivateRedis : IDisposable
{
    private readonly string[] persistence;
    private Process? watchdog;

    private PrivateRedis(string[] persistence)
    {
        this.persistence = persistence;
        Folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-redis", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Port = FreePort();
    }

    public string Folder { get; }
    public int Port { get; }
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>The path of redis-server, or null when it is not installed.</summary>
    public static string? ServerPath { get; } = Find("redis-server");

    public static string NotInstalled => "redis-server is not on the PATH (install the redis-server package to run this test)";

    /// <summary>
    /// With an append-only file flushed to disk every second (the documented default), or with
    /// <paramref name="fsync"/> "always": flushed before each answer.
    /// </summary>
    public static PrivateRedis StartDurable(string fsync = "everysec") => Start("--appendonly", "yes", "--appendfsync", fsync, "--save", "");

    /// <summary>Keeping nothing on disk.</summary>
    public static PrivateRedis StartVolatile() => Start("--appendonly", "no", "--save", "");

    private static PrivateRedis Start(params string[] persistence)
    {
        var redis = new PrivateRedis(persistence);
        redis.Restart();
        return redis;
    }

    /// <summary>Starts the server (again) on the same port and folder, and waits until it answers.</summary>
    public void Restart() => Restart(waitForData: true);

    /// <summary>
    /// Starts the server again with <paramref name="more"/> settings; waits until it has loaded its
    /// data, or (<paramref name="waitForData"/> false) only until it answers at all, even if only "LOADING".
    /// </summary>
    public void Restart(bool waitForData, params string[] more)
    {
        if (ServerPath == null) throw new InvalidOperationException(NotInstalled);
        string arguments = string.Join(' ', new[] { "--bind", "127.0.0.1", "--port", Port.ToString(), "--dir", Folder, "--protected-mode", "yes" }
            .Concat(persistence).Concat(more).Select(a => a.Length == 0 ? "''" : a));
        // The shell runs redis-server, and stops it and removes its folder once this process is gone.
        string script = $"'{ServerPath}' {arguments} >'{Folder}/redis.log' 2>&1 & r=$!; echo $r >'{Folder}/pid'; " +
                        $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $r 2>/dev/null; do sleep 0.5; done; " +
                        $"if ! kill -0 {Environment.ProcessId} 2>/dev/null; then kill -9 $r 2>/dev/null; rm -rf '{Folder}'; fi";
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        watchdog = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (waitForData ? !Answers() : !Listens())
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"redis-server did not start: {File.ReadAllText(Path.Combine(Folder, "redis.log"))}");
            Thread.Sleep(20);
        }
    }

    /// <summary>As a power cut or an out-of-memory kill would: SIGKILL, nothing flushed on the way out.</summary>
    public void Kill()
    {
        if (int.TryParse(File.ReadAllText(Path.Combine(Folder, "pid")).Trim(), out int pid))
        {
            try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { } // already gone
        }
        watchdog?.WaitForExit(5000);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Answers() && DateTime.UtcNow < deadline) Thread.Sleep(20);
    }

    public bool Answers()
    {
        try
        {
            return Send("PING").StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private bool Listens()
    {
        try
        {
            return Send("PING").Length > 0;
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    /// <summary>Whether the server is still loading its data after a start.</summary>
    public bool Loading => Send("INFO persistence").Contains("loading:1", StringComparison.Ordinal);

    /// <summary>One inline command; the raw reply.</summary>
    public string Send(string command)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, Port);
        var stream = client.GetStream();
        stream.ReadTimeout = 2000;
        stream.Write(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[65536];
        int read = stream.Read(buffer);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    public void Dispose()
    {
        if (Answers()) Kill();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? Find(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a redis-server of its own; skipped, with the reason, when none is installed.</summary>
public sealed class RedisServerFactAttribute : FactAttribute
{
    public RedisServerFactAttribute()
    {
        if (PrivateRedis.ServerPath == null)
        {
            Skip = PrivateRedis.NotInstalled;
            SkipReport.Note(Skip);
        }
    }
}
