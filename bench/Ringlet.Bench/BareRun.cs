/*
 * Turns the parsed options into a command line for the separate bare window program, runs it with
 * DISPLAY set to the opened display, and relays its output, peak memory and exit code.
 */
namespace Ringlet.Bench;

/// <summary>"bench bare": the bare window's program on an Xvfb of our own, its output passed on.</summary>
public static class BareRun
{
    public static int Run(Args args)
    {
        string bare = Launcher.BareDll();
        if (!File.Exists(bare)) throw new UsageException($"No bare window at {bare}: build the bench first (dotnet build -c Release bench/Ringlet.Bench).");
        var a = new List<string> { "--frames", args.Int("--frames").ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", args.Str("--size") };
        // Made absolute here, so the file lands relative to the caller's directory whichever
        // directory the child runs in.
        if (args.Get("--screenshot") is { } shot) { a.Add("--screenshot"); a.Add(Path.GetFullPath(shot)); }
        using var display = VirtualDisplay.Open(args.Str("--display"));
        string work = Directory.CreateTempSubdirectory("ringlet-bare-").FullName;
        try
        {
            var l = Launcher.Run(bare, a, work, TimeSpan.FromSeconds(args.Int("--timeout")), null, new Dictionary<string, string> { ["DISPLAY"] = display.Name });
            Console.Write(l.Stdout);
            Console.Error.Write(l.Stderr);
            if (l.PeakKb > 0) Console.WriteLine($"peak resident memory {l.PeakKb / 1024.0:F0} MiB");
            // A timeout counts as failure whatever exit code came with it.
            return l.TimedOut ? 1 : l.ExitCode;
        }
        finally
        {
            // An IOException during clean-up must not replace the run's result.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
