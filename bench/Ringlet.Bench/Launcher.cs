using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Ringlet.Bench;

/// <summary>What one launched process did: exit code, wall time, when a watched file appeared, peak memory, output.</summary>
public sealed record Launch(int ExitCode, double WallMs, double? FileMs, long PeakKb, string Stdout, string Stderr, bool TimedOut);

/// <summary>Starts `dotnet X.dll ...` (or a native program) under /usr/bin/time (peak resident memory) with a time limit.</summary>
public static class Launcher
{
    private const string TimeTool = "/usr/bin/time";

    public static Launch Run(string dll, IEnumerable<string> args, string workDir, TimeSpan limit, string? watchFile = null, IDictionary<string, string>? env = null)
    {
        string rssFile = Path.Combine(workDir, "rss-" + Guid.NewGuid().ToString("N") + ".txt");
        bool timeTool = File.Exists(TimeTool);
        // A .dll runs on the dotnet host; anything else is a program of its own (the published, ahead-of-time compiled game).
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(timeTool ? TimeTool : managed ? "dotnet" : dll)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        if (timeTool)
        {
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%M");
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(rssFile);
            psi.ArgumentList.Add(managed ? "dotnet" : dll);
        }
        if (managed) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        double? fileMs = null;
        long peakPoll = 0;
        bool timedOut = false;
        while (!p.WaitForExit(watchFile != null && fileMs == null ? 1 : 20))
        {
            if (watchFile != null && fileMs == null && File.Exists(watchFile)) fileMs = clock.Elapsed.TotalMilliseconds;
            if (!timeTool) peakPoll = Math.Max(peakPoll, ReadHwmKb(p.Id));
            if (clock.Elapsed > limit)
            {
                timedOut = true;
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
                break;
            }
        }
        double wall = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit(); // flushes the output readers
        if (watchFile != null && fileMs == null && File.Exists(watchFile)) fileMs = wall;
        long peak = peakPoll;
        if (timeTool && File.Exists(rssFile))
        {
            foreach (var line in File.ReadAllLines(rssFile))
                if (long.TryParse(line.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) peak = kb;
            File.Delete(rssFile);
        }
        return new Launch(timedOut ? -1 : p.ExitCode, wall, fileMs, peak, stdout.ToString(), stderr.ToString(), timedOut);
    }

    private static long ReadHwmKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The repository root: the nearest folder above the bench program that holds Ringlet.sln.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ringlet.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    public static string DefaultGame() => Path.Combine(RepoRoot(), "src", "Ringlet.Desktop", "bin", "Release", "net10.0", "Ringlet.Desktop.dll");

    /// <summary>The bare window's program, built beside the bench in the same configuration.</summary>
    public static string BareDll()
    {
        // bin/<config>/net10.0/
        string config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Release";
        return Path.Combine(RepoRoot(), "bench", "Ringlet.BareWindow", "bin", config, "net10.0", "Ringlet.BareWindow.dll");
    }
}

/// <summary>An Xvfb server of our own on a display number that no one else holds; stopped by its process id.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private static readonly List<VirtualDisplay> Open_ = new();
    private static PosixSignalRegistration? onTerm, onInt;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
        if (server == null) return;
        lock (Open_)
        {
            Open_.Add(this);
            // Stopped or interrupted (a timeout, Ctrl+C): the server goes with us.
            onTerm ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => StopAll());
            onInt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => StopAll());
        }
    }

    private static void StopAll()
    {
        VirtualDisplay[] all;
        lock (Open_) all = Open_.ToArray();
        foreach (var d in all) d.Dispose();
    }

    public string Name { get; }

    /// <summary>
    /// "--display auto" (the default) starts Xvfb on the first free display number from 150 up;
    /// "--display :N" starts it there (the number must be free); "--display current" uses $DISPLAY.
    /// </summary>
    public static VirtualDisplay Open(string wanted)
    {
        if (wanted == "current")
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(current)) throw new UsageException("--display current: DISPLAY is not set.");
            return new VirtualDisplay(current, null);
        }
        if (wanted == "auto")
        {
            for (int n = 150; n < 250; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var d = TryStart(n); // another program may take the same number at the same moment
                if (d != null) return d;
            }
            throw new InvalidOperationException("No free display number from :150 to :249 for Xvfb.");
        }
        if (!wanted.StartsWith(':') || !int.TryParse(wanted.AsSpan(1), out int k)) throw new UsageException($"--display wants auto, :N or current, not \"{wanted}\".");
        if (File.Exists($"/tmp/.X{k}-lock")) throw new UsageException($"display {wanted} is taken (/tmp/.X{k}-lock exists); pick another with --display :N, or --display auto.");
        return TryStart(k) ?? throw new InvalidOperationException($"Xvfb did not come up on {wanted}.");
    }

    private static VirtualDisplay? TryStart(int n)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ":" + n, "-screen", "0", "1280x2000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new UsageException("Xvfb is not installed (apt-get install xvfb)."); }
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            if (p.HasExited) { p.Dispose(); return null; }
            // Up once our own server holds the lock (a lock of another server names another process).
            if (File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id) return new VirtualDisplay(":" + n, p);
            if (DateTime.UtcNow > until)
            {
                _ = SendSignal(p.Id, 15);
                p.WaitForExit(2000);
                p.Dispose();
                return null;
            }
            Thread.Sleep(20);
        }
    }

    private static int LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : -1; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    public void Dispose()
    {
        lock (Open_) Open_.Remove(this);
        if (server == null || server.HasExited) return;
        // Our own server, by its process id; SIGTERM lets it remove its lock file.
        _ = SendSignal(server.Id, 15);
        if (!server.WaitForExit(5000)) server.Kill();
        server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
