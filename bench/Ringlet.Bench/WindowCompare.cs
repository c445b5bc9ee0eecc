using System.Globalization;

namespace Ringlet.Bench;

/// <summary>
/// The game's real window beside the bare raylib window, in one run, alternating the two (ABBA),
/// under an Xvfb of our own:
/// <list type="bullet">
/// <item>start-up: launch until the first frame is drawn (each saves its first frame as a PNG; the
/// moment the file appears), fresh process each time;</item>
/// <item>frame: uncapped, fixed 1/60 s step, autoplayed; wall time of a launch of 1+F frames minus
/// that of a launch of 1 frame, over F;</item>
/// <item>peak memory: the peak resident set of the long launch (/usr/bin/time).</item>
/// </list>
/// Figures are medians over the rounds; the ratios are game over bare.
/// </summary>
public static class WindowCompare
{
    public static int Run(Args args)
    {
        string game = Path.GetFullPath(args.Str("--game", Launcher.DefaultGame()));
        if (!File.Exists(game)) throw new UsageException($"No game at {game}: build it first (dotnet build -c Release).");
        int rounds = args.Int("--rounds", 5);
        int frames = args.Int("--frames", 600);
        string step = "0.016666668";
        string bench = Launcher.BenchDll();
        var limit = TimeSpan.FromSeconds(args.Int("--timeout", 120));

        string work = Directory.CreateTempSubdirectory("ringlet-bench-").FullName;
        string data = Path.Combine(work, "data");
        File.WriteAllText(Path.Combine(work, "short.txt"), "1 quit\n");
        File.WriteAllText(Path.Combine(work, "long.txt"), $"1 press playButton\n{1 + frames} quit\n");

        using var display = VirtualDisplay.Open(args.Str("--display", "auto"));
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        Console.WriteLine($"window: {rounds} rounds on {display.Name}, {frames} measured frames per long launch; game {game}");

        var gameStart = new List<double>(); var bareStart = new List<double>();
        var gameFrame = new List<double>(); var bareFrame = new List<double>();
        var gamePeak = new List<double>(); var barePeak = new List<double>();

        Launch Game(string script, string? shot, bool autoplay)
        {
            var a = new List<string> { "--data", data, "--step", step, "--seed", "1", "--script", Path.Combine(work, script) };
            if (autoplay) a.Add("--autoplay");
            return Check("game", Launcher.Run(game, a, work, limit, shot, env));
        }
        Launch Bare(int n, string? shot)
        {
            var a = new List<string> { "bare", "--frames", n.ToString(CultureInfo.InvariantCulture) };
            if (shot != null) { a.Add("--screenshot"); a.Add(shot); }
            return Check("bare", Launcher.Run(bench, a, work, limit, shot, env));
        }

        // One untimed launch of each: the disk cache, the data folder and its first-launch files.
        Game("short.txt", null, false);
        Bare(1, null);

        for (int r = 0; r < rounds; r++)
        {
            bool gameFirst = r % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                if ((k == 0) == gameFirst)
                {
                    string shot = Path.Combine(work, $"game-first-{r}.png");
                    var s = Game(ShotScript(work, shot), shot, false);
                    var one = Game("short.txt", null, true);
                    var many = Game("long.txt", null, true);
                    gameStart.Add(s.FileMs ?? double.NaN);
                    gameFrame.Add((many.WallMs - one.WallMs) / frames);
                    gamePeak.Add(many.PeakKb);
                }
                else
                {
                    string shot = Path.Combine(work, $"bare-first-{r}.png");
                    var s = Bare(1, shot);
                    var one = Bare(1, null);
                    var many = Bare(1 + frames, null);
                    bareStart.Add(s.FileMs ?? double.NaN);
                    bareFrame.Add((many.WallMs - one.WallMs) / frames);
                    barePeak.Add(many.PeakKb);
                }
            }
            Console.WriteLine($"  round {r + 1}: start-up {gameStart[^1]:F0} / {bareStart[^1]:F0} ms, frame {gameFrame[^1]:F2} / {bareFrame[^1]:F2} ms, peak {gamePeak[^1] / 1024:F0} / {barePeak[^1] / 1024:F0} MiB (game / bare)");
        }

        Console.WriteLine();
        Console.WriteLine("| figure (median of " + rounds + " rounds) | game | bare window | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        Summary.WindowFigures = (Median(gameStart), Median(bareStart), Median(gameFrame), Median(bareFrame), Median(gamePeak) / 1024, Median(barePeak) / 1024);
        Row("start-up to first drawn frame", Median(gameStart), Median(bareStart), "ms", "F0");
        Row("uncapped autoplayed frame", Median(gameFrame), Median(bareFrame), "ms", "F2");
        Row("peak resident memory", Median(gamePeak) / 1024, Median(barePeak) / 1024, "MiB", "F0");
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return 0;
    }

    private static string ShotScript(string work, string shot)
    {
        string name = Path.GetFileNameWithoutExtension(shot) + ".txt";
        File.WriteAllText(Path.Combine(work, name), $"1 screenshot {shot}\n1 quit\n");
        return name;
    }

    private static Launch Check(string what, Launch l)
    {
        if (l.TimedOut || l.ExitCode != 0)
        {
            Console.Error.WriteLine($"{what} failed (exit {l.ExitCode}{(l.TimedOut ? ", timed out" : "")}):\n{l.Stdout}\n{Tail(l.Stderr)}");
            throw new InvalidOperationException($"{what} launch failed");
        }
        return l;
    }

    public static string Tail(string text, int lines = 15)
    {
        var all = text.Split('\n');
        return string.Join('\n', all[Math.Max(0, all.Length - lines)..]);
    }

    private static void Row(string name, double game, double bare, string unit, string format) =>
        Console.WriteLine($"| {name} | {game.ToString(format, CultureInfo.InvariantCulture)} {unit} | {bare.ToString(format, CultureInfo.InvariantCulture)} {unit} | {(game / bare).ToString("F2", CultureInfo.InvariantCulture)} |");

    public static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
