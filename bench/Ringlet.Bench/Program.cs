namespace Ringlet.Bench;

public static class Program
{
    private const string Usage = """
        usage: dotnet run -c Release --project bench/Ringlet.Bench -- <mode> [options]
          logic   [--frames 36000] [--warmup 3600] [--seed 1]   headless logic µs and bytes per frame
          soak    [--seconds 600] [--fps 60] [--seed 7]         ten minutes of autoplayed play; exit 1 on any error
          bare    [--frames N] [--size 450x800]                 the bare raylib window (ring, dot, text), uncapped
          window  [--game PATH.dll] [--rounds 5] [--frames 600]   start-up, frame time and peak memory, game beside bare
          fault   [--game PATH.dll] [--no-window]               the game with its leaderboard stopped or slow, and failing ads
          all     [--rounds 7] [--frames 600]                   logic, soak and window in one run, then the table
        the window modes start an Xvfb of their own (--display auto|:N|current); --game defaults to
        src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop.dll of this repository
        """;

    public static int Main(string[] argv)
    {
        if (argv.Length == 0) { Console.WriteLine(Usage); return 2; }
        var args = new Args(argv[1..]);
        try
        {
            return argv[0] switch
            {
                "logic" => LogicBench.Run(args),
                "soak" => Soak.Run(args),
                "bare" => BareWindow.Run(args),
                "window" => WindowCompare.Run(args),
                "fault" => FaultRun.Run(args),
                "all" => Summary.RunAll(args),
                _ => throw new UsageException($"Unknown mode \"{argv[0]}\"."),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
