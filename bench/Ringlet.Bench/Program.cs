using System.Reflection;

namespace Ringlet.Bench;

public static class Program
{
    private const string Usage = """
        usage: dotnet run -c Release --project bench/Ringlet.Bench -- <mode> [options]
          logic   [--frames 36000] [--warmup 3600] [--seed 1]   headless logic µs and bytes per frame
          soak    [--seconds 600] [--fps 60] [--seed 7]         ten minutes of autoplayed play; exit 1 on any error
          bare    [--frames 600] [--size 450x800] [--screenshot F.png]   the bare window (its own program), uncapped
          window  [--game PATH] [--rounds 5] [--frames 600] [--size WxH]
                  start-up, frame time and peak memory, game beside the bare window, at 450x800 and
                  1080x1920 (or only --size), each figure with its goal
          fault   [--game PATH.dll] [--no-window]               the game with its leaderboard stopped or slow, and failing ads
          all     [--rounds 5] [--frames 600]                   logic, soak and window in one run, then the table
          replay  [--seconds 300] [--rounds 15] [--seed 1]      verifying a recorded run on one thread: ms per run
          replay  --file F.run|FOLDER                           verifies recordings (a data folder's runs/) and prints each
          verify  [--rounds 30] [--redis HOST:PORT] [--submissions 600] [--concurrency 32] [--members 64] [--run-seconds 30]
                  the cost of verifying a five-minute run on one thread, and verified run submissions
                  per second of one server on Redis (RINGLET_TEST_REDIS also gives the address)
          --help, --version
        the window modes start an Xvfb of their own (--display auto|:N|current); --game defaults to
        src/Ringlet.Desktop/bin/Release/net10.0/Ringlet.Desktop.dll of this repository
        """;

    public static int Main(string[] argv)
    {
        if (argv.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        if (argv[0] is "--help" or "-h" or "help") { Console.WriteLine(Usage); return 0; }
        if (argv[0] == "--version")
        {
            var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            Console.WriteLine($"Ringlet.Bench {version ?? "unknown"}");
            return 0;
        }
        var args = new Args(argv[1..]);
        try
        {
            return argv[0] switch
            {
                "logic" => LogicBench.Run(args),
                "soak" => Soak.Run(args),
                "bare" => BareRun.Run(args),
                "window" => WindowCompare.Run(args),
                "fault" => FaultRun.Run(args),
                "all" => Summary.RunAll(args),
                "replay" => ReplayBench.Run(args),
                "verify" => VerifyBench.Run(args),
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
