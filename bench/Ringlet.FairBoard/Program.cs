using System.Globalization;

namespace Ringlet.FairBoard;

/// <summary>
/// The shared board under attack, and honest players beside the attackers: what the review holds
/// (review), what a bot meets at a real service (bots), a flood of connections and slow uploads
/// while real runs are sent (flood), and a Redis restarted on a large file (redis-restart).
/// docs/fair-board.md has the commands and the figures.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: dotnet run -c Release --project bench/Ringlet.FairBoard -- MODE [--option value ...]

          review   bots and people played headless, each run played again and judged as the service judges it
                   [--people 300] [--bots 20] [--seeds 200] [--minutes 30] [--parallel 4] [--seed 1]
          bots     the bots against a running service: offline, on a ticket not waited for, in real time
                   --url URL [--member-prefix bot] [--wait-seconds 0 (0: the run's own length)]
          flood    idle connections and slow uploads while real runs are sent to a running service
                   --url URL [--idle 25000] [--addresses 100] [--address-block 2 (the idle ones come from 127.0.BLOCK.x)]
                   [--slow 100] [--slow-rate 300] [--players 20] [--seconds 120] [--pid SERVICE_PID]
          judge    plays recordings again and judges each as the service's review does
                   FILE.run ...
          redis-restart   a Redis with a million keys killed and restarted under writes, with a service on it
                   [--keys 1000000] [--writers 40] [--service PATH] [--redis-server redis-server]
        """;

    public static async Task<int> Main(string[] argv)
    {
        if (argv.Length == 0 || argv[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return argv.Length == 0 ? 2 : 0;
        }
        try
        {
            if (argv[0] == "judge") return Judge.Run(argv[1..]);
            var options = new Options(argv[1..]);
            return argv[0] switch
            {
                "review" => Review.Run(options),
                "bots" => await Attack.RunAsync(options),
                "flood" => await Flood.RunAsync(options),
                "redis-restart" => await RedisRestart.RunAsync(options),
                _ => throw new ArgumentException($"unknown mode \"{argv[0]}\""),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}

/// <summary>"--name value" pairs.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public Options(string[] args)
    {
        for (int i = 0; i < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ArgumentException($"expected --name value at \"{args[i]}\"");
            values[args[i][2..]] = args[i + 1];
        }
    }

    public string Text(string name, string fallback) => values.TryGetValue(name, out var v) ? v : fallback;

    public string Required(string name) => values.TryGetValue(name, out var v) ? v : throw new ArgumentException($"--{name} is needed");

    public int Int(string name, int fallback) => values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) => values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
