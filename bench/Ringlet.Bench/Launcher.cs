using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ringlet.Bench;

/// <summary>What one launched process did: exit code, wall time, when a watched file appeared, peak memory, output.</summary>
public sealed record Launch(int ExitCode, double WallMs, double? FileMs, long PeakKb, string Stdout, string Stderr, bool TimedOut);

/// <summary>Starts `dotnet X.dll ...` under /usr/bin/time (peak resident memory) with a time limit.</summary>
public static class Launcher
{
    private const string TimeTool = "/usr/bin/time";

    public static Launch Run(string dll, IEnumerable<string> args, string workDir, TimeSpan limit, string? watchFile = null, IDictionary<string, string>? env = null)
    {
        string rssFile = Path.Combine(workDir, "rss-" + Guid.NewGuid().ToString("N") + ".txt");
        bool timeTool = File.Exists(TimeTool);
        var psi = new ProcessStartInfo(timeTool ? TimeTool : "dotnet")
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
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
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

    public static string BenchDll() => Path.Combine(AppContext.BaseDirectory, "Ringlet.Bench.dll");
}

/// <summary>An Xvfb server of our own on a display number that no one else holds; stopped by its process id.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    public string Name { get; }

    /// <summary>"--display :97" starts Xvfb there (the number must be free); "--display current" uses $DISPLAY.</summary>
    public static VirtualDisplay Open(string wanted)
    {
        if (wanted == "current")
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(current)) throw new UsageException("--display current: DISPLAY is not set.");
            return new VirtualDisplay(current, null);
        }
        if (!wanted.StartsWith(':') || !int.TryParse(wanted.AsSpan(1), out int n)) throw new UsageException($"--display wants :N or current, not \"{wanted}\".");
        if (File.Exists($"/tmp/.X{n}-lock")) throw new UsageException($"display {wanted} is taken (/tmp/.X{n}-lock exists); pick another with --display :N.");
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { wanted, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new UsageException("Xvfb is not installed (apt-get install xvfb)."); }
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (p.HasExited || DateTime.UtcNow > until)
            {
                if (!p.HasExited) p.Kill();
                throw new InvalidOperationException($"Xvfb did not come up on {wanted}.");
            }
            Thread.Sleep(20);
        }
        return new VirtualDisplay(wanted, p);
    }

    public void Dispose()
    {
        if (server == null || server.HasExited) return;
        // Our own server, by its process id; SIGTERM lets it remove its lock file.
        _ = SendSignal(server.Id, 15);
        if (!server.WaitForExit(5000)) server.Kill();
        server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
