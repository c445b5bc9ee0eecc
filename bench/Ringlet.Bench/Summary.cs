using System.Globalization;

namespace Ringlet.Bench;

/// <summary>The figures of the modes run in this process, and the performance table made from them.</summary>
public static class Summary
{
    public static (double Mean, double P50, double P90, double P99, double Max, double BytesPerFrame, double QuietBytesPerFrame)? LogicFigures;
    public static (int Gen0, int Gen1, int Gen2, long Bytes, double LargestFrameMicros)? SoakFigures;
    public static IReadOnlyDictionary<string, WindowCompare.Figures>? WindowFigures;

    /// <summary>Runs logic, soak and window one after the other and prints the table.</summary>
    public static int RunAll(Args args)
    {
        int rc = LogicBench.Run(new Args([])); // the defaults: --frames and --rounds are the window's
        Console.WriteLine();
        rc |= Soak.Run(new Args([]));
        Console.WriteLine();
        rc |= WindowCompare.Run(args);
        Console.WriteLine();
        Print();
        return rc;
    }

    public static void Print()
    {
        static string F(double v, string f) => v.ToString(f, CultureInfo.InvariantCulture);
        Console.WriteLine($"Machine: {Environment.ProcessorCount} cores ({Cpu()}), {MemoryGiB()} GiB, {Os()}, .NET {Environment.Version}, software OpenGL under Xvfb; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine();
        Console.WriteLine("| figure | measured | goal |");
        Console.WriteLine("|---|---:|---:|");
        if (LogicFigures is { } l)
        {
            Console.WriteLine($"| logic per frame, headless, autoplayed (mean / p50 / p90 / p99 / max) | {F(l.Mean, "F1")} / {F(l.P50, "F1")} / {F(l.P90, "F1")} / {F(l.P99, "F1")} / {F(l.Max, "F1")} µs | |");
            Console.WriteLine($"| bytes allocated per frame (all frames / quiet in-run frames) | {F(l.BytesPerFrame, "F1")} / {F(l.QuietBytesPerFrame, "F1")} B | 0 |");
        }
        if (SoakFigures is { } s)
        {
            Console.WriteLine($"| soak, 10 min of game time: collections gen0 / gen1 / gen2 after warm-up | {s.Gen0} / {s.Gen1} / {s.Gen2} | 0 |");
            Console.WriteLine($"| soak: bytes allocated after warm-up; largest frame | {s.Bytes} B; {F(s.LargestFrameMicros, "F0")} µs | |");
        }
        if (WindowFigures is { } w)
        {
            Console.WriteLine();
            WindowCompare.PrintTable(w, w.Values.First().GameStart.Count);
        }
    }

    private static string Os()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) return line[12..].Trim('"');
        }
        catch (IOException) { }
        return Environment.OSVersion.ToString();
    }

    private static string MemoryGiB() =>
        (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024 * 1024)).ToString("F0", CultureInfo.InvariantCulture);

    private static string Cpu()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }
}
