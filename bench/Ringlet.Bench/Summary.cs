/*
 * Collects the results of the benchmark modes in static fields and prints them as one Markdown
 * table. Soak and WindowCompare fill their fields when they finish, and Print leaves out the rows
 * of a mode whose field is still null. RunAll therefore runs the modes first and prints last, all
 * in one process.
 */
using System.Globalization;

namespace Ringlet.Bench;

/// <summary>The figures of the modes run in this process, and the performance table made from them.</summary>
public static class Summary
{
    /// <summary>
    /// Null means there are no logic figures to show; LogicHitP99 is printed in the same row and so
    /// is read only when this is set.
    /// </summary>
    public static (double Mean, double P50, double P90, double P99, double Max, double BytesPerFrame, double QuietBytesPerFrame)? LogicFigures;
    public static double LogicHitP99;
    public static (int Gen0, int Gen1, int Gen2, long Bytes, double LargestFrameMicros, long LoadBytes, int Loads, long OtherBytes, int OtherSteps, double HeapGrowthMiB)? SoakFigures;
    public static IReadOnlyDictionary<string, WindowCompare.Figures>? WindowFigures;

    /// <summary>Runs logic, soak and window one after the other and prints the table.</summary>
    public static int RunAll(Args args)
    {
        // The exit codes are combined with OR, so a mode that returns a failure does not stop the
        // later ones but still makes the result non-zero. An exception that leaves a mode does
        // stop them, and the table is then not printed.
        int rc = LogicBench.Run(new Args(BenchModes.Find("logic")!, [])); // the defaults: --frames and --rounds are the window's
        Console.WriteLine();
        rc |= Soak.Run(new Args(BenchModes.Find("soak")!, []));
        Console.WriteLine();
        rc |= WindowCompare.Run(args);
        Console.WriteLine();
        Print();
        return rc;
    }

    public static void Print()
    {
        // The invariant culture keeps the decimal point the same whatever the machine's locale.
        static string F(double v, string f) => v.ToString(f, CultureInfo.InvariantCulture);
        Console.WriteLine($"Machine: {Environment.ProcessorCount} cores ({Cpu()}), {MemoryGiB()} GiB, {Os()}, .NET {Environment.Version}, software OpenGL under Xvfb; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        Console.WriteLine();
        Console.WriteLine("| figure | measured | goal |");
        Console.WriteLine("|---|---:|---:|");
        if (LogicFigures is { } l)
        {
            Console.WriteLine($"| logic per step (1/{Runs.FixedStep.PerSecond} s), headless, autoplayed, recorder on (mean / p50 / p90 / p99 / max) | {F(l.Mean, "F1")} / {F(l.P50, "F1")} / {F(l.P90, "F1")} / **{F(l.P99, "F1")}** / {F(l.Max, "F1")} µs; hit steps p99 {F(LogicHitP99, "F1")} µs | p99 ≤ {F(LogicBench.P99GoalMicros, "F0")} µs |");
            Console.WriteLine($"| bytes allocated per step (all steps / quiet in-run steps) | {F(l.BytesPerFrame, "F2")} / {F(l.QuietBytesPerFrame, "F2")} B | 0 |");
        }
        if (SoakFigures is { } s)
        {
            Console.WriteLine($"| soak, 10 min of game time: collections gen0 / gen1 / gen2 after warm-up | {s.Gen0} / {s.Gen1} / {s.Gen2} | 0 |");
            Console.WriteLine($"| soak: bytes allocated after warm-up: scene loads (Main Menu) / every other step | {s.LoadBytes} B in {s.Loads} loads / {s.OtherBytes} B in {s.OtherSteps} steps | 0 |");
            // A negative number brings its own minus sign, so only the plus has to be added.
            Console.WriteLine($"| soak: managed heap, minute 1 to minute 10; largest step | {(s.HeapGrowthMiB >= 0 ? "+" : "")}{F(s.HeapGrowthMiB, "F2")} MiB; {F(s.LargestFrameMicros, "F0")} µs | ± 2 MiB |");
        }
        if (WindowFigures is { } w)
        {
            Console.WriteLine();
            // Each round adds one GameStart entry per window size, so the count for the first size
            // is the number of rounds.
            WindowCompare.PrintTable(w, w.Values.First().GameStart.Count);
        }
    }

    private static string Os()
    {
        try
        {
            // The prefix is 12 characters long, so PRETTY_NAME="Some Linux" gives Some Linux. A
            // missing file raises an IOException and, like a file without this line, leads to the
            // runtime's own description.
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) return line[12..].Trim('"');
        }
        catch (IOException) { }
        return Environment.OSVersion.ToString();
    }

    /// <summary>
    /// This is the memory the garbage collector regards as available, which under a container limit
    /// can be less than the machine has, rounded to whole GiB.
    /// </summary>
    private static string MemoryGiB() =>
        (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024 * 1024)).ToString("F0", CultureInfo.InvariantCulture);

    private static string Cpu()
    {
        try
        {
            // The file repeats this line for each logical processor; the first one is enough, and
            // the text after its first colon is the name.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }
}
