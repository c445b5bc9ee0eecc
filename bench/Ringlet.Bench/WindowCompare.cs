using System.Globalization;

namespace Ringlet.Bench;

/// <summary>
/// The game's real window beside the bare window (its own program, <c>bench/Ringlet.BareWindow</c>),
/// at 450×800 and at 1080×1920, in one run under an Xvfb of our own. Each round runs both sizes,
/// and within a size the game and the bare window alternate (ABBA over the rounds):
/// <list type="bullet">
/// <item>start-up: launch until the first frame is drawn (each saves its first frame as a PNG; the
/// moment the file appears), fresh process each time;</item>
/// <item>frame: uncapped, fixed 1/60 s step, autoplayed; wall time of a launch of 1+F frames minus
/// that of a launch of 1 frame, over F;</item>
/// <item>peak memory: the peak resident set of the long launch (/usr/bin/time).</item>
/// </list>
/// Figures are medians over the rounds with their ranges; each ratio is game over bare of the
/// same round, its median and range over the rounds.
/// </summary>
public static class WindowCompare
{
    public static readonly string[] Sizes = ["450x800", "1080x1920"];

    /// <summary>The goals, as ratios of game over bare window.</summary>
    public const double StartGoal = 1.2, FrameGoal = 1.5, PeakGoal = 1.2;

    /// <summary>Per-round figures of one window size.</summary>
    public sealed class Figures
    {
        public readonly List<double> GameStart = new(), BareStart = new(), GameFrame = new(), BareFrame = new(), GamePeak = new(), BarePeak = new();
    }

    public static int Run(Args args)
    {
        string game = Path.GetFullPath(args.Get("--game") ?? Launcher.DefaultGame());
        if (!File.Exists(game)) throw new UsageException($"No game at {game}: build it first (dotnet build -c Release).");
        string bare = Path.GetFullPath(args.Get("--bare") ?? Launcher.BareDll());
        if (!File.Exists(bare)) throw new UsageException($"No bare window at {bare}: build the bench first (dotnet build -c Release bench/Ringlet.Bench).");
        int rounds = args.Int("--rounds");
        int frames = args.Int("--frames");
        var sizes = args.Get("--size") is { } only ? [only] : Sizes;
        string step = "0.016666668";
        var limit = TimeSpan.FromSeconds(args.Int("--timeout"));

        string work = Directory.CreateTempSubdirectory("ringlet-bench-").FullName;
        string data = Path.Combine(work, "data");
        File.WriteAllText(Path.Combine(work, "short.txt"), "1 quit\n");
        File.WriteAllText(Path.Combine(work, "long.txt"), $"1 press playButton\n{1 + frames} quit\n");

        using var display = VirtualDisplay.Open(args.Str("--display"));
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        Console.WriteLine($"window: {rounds} rounds on {display.Name} at {string.Join(" and ", sizes)}, {frames} measured frames per long launch; game {game}, bare window {bare}");

        Launch Game(string size, string script, string? shot, bool autoplay)
        {
            var a = new List<string> { "--data", data, "--size", size, "--step", step, "--seed", "1", "--script", Path.Combine(work, script) };
            if (autoplay) a.Add("--autoplay");
            return Check("game", Launcher.Run(game, a, work, limit, shot, env));
        }
        Launch Bare(string size, int n, string? shot)
        {
            var a = new List<string> { "--size", size, "--frames", n.ToString(CultureInfo.InvariantCulture) };
            if (shot != null) { a.Add("--screenshot"); a.Add(shot); }
            return Check("bare", Launcher.Run(bare, a, work, limit, shot, env));
        }

        // One untimed launch of each: the disk cache, the data folder and its first-launch files.
        Game(sizes[0], "short.txt", null, false);
        Bare(sizes[0], 1, null);

        var all = sizes.ToDictionary(s => s, _ => new Figures());
        for (int r = 0; r < rounds; r++)
        {
            foreach (var size in sizes)
            {
                var f = all[size];
                bool gameFirst = r % 2 == 0;
                for (int k = 0; k < 2; k++)
                {
                    if ((k == 0) == gameFirst)
                    {
                        string shot = Path.Combine(work, $"game-first-{size}-{r}.png");
                        var s = Game(size, ShotScript(work, shot), shot, false);
                        var one = Game(size, "short.txt", null, true);
                        var many = Game(size, "long.txt", null, true);
                        f.GameStart.Add(s.FileMs ?? double.NaN);
                        f.GameFrame.Add((many.WallMs - one.WallMs) / frames);
                        f.GamePeak.Add(many.PeakKb / 1024.0);
                    }
                    else
                    {
                        string shot = Path.Combine(work, $"bare-first-{size}-{r}.png");
                        var s = Bare(size, 1, shot);
                        var one = Bare(size, 1, null);
                        var many = Bare(size, 1 + frames, null);
                        f.BareStart.Add(s.FileMs ?? double.NaN);
                        f.BareFrame.Add((many.WallMs - one.WallMs) / frames);
                        f.BarePeak.Add(many.PeakKb / 1024.0);
                    }
                }
                Console.WriteLine($"  round {r + 1}, {size}: start-up {f.GameStart[^1]:F0} / {f.BareStart[^1]:F0} ms, frame {f.GameFrame[^1]:F2} / {f.BareFrame[^1]:F2} ms, peak {f.GamePeak[^1]:F0} / {f.BarePeak[^1]:F0} MiB (game / bare)");
            }
        }

        Console.WriteLine();
        Summary.WindowFigures = all;
        PrintTable(all, rounds);
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Every window figure with its goal: medians, ranges in brackets.</summary>
    public static void PrintTable(IReadOnlyDictionary<string, Figures> all, int rounds)
    {
        Console.WriteLine($"| window figure (median [range] of {rounds} rounds) | game | bare window | game / bare | goal |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (size, f) in all)
        {
            string at = size.Replace('x', '×');
            Row($"start-up to first drawn frame, {at}", f.GameStart, f.BareStart, "ms", "F0", StartGoal);
            Row($"uncapped autoplayed frame, {at}", f.GameFrame, f.BareFrame, "ms", "F2", FrameGoal);
            Row($"peak resident memory, {at}", f.GamePeak, f.BarePeak, "MiB", "F0", PeakGoal);
        }
    }

    private static void Row(string name, List<double> game, List<double> bare, string unit, string format, double goal)
    {
        var ratios = new List<double>();
        for (int i = 0; i < Math.Min(game.Count, bare.Count); i++) ratios.Add(game[i] / bare[i]);
        double ratio = Median(ratios);
        string mark = ratio <= goal ? "" : " (not met)";
        Console.WriteLine($"| {name} | {Span(game, format)} {unit} | {Span(bare, format)} {unit} | **{F(ratio, "F2")}** [{F(Min(ratios), "F2")}–{F(Max(ratios), "F2")}] | ≤ {F(goal, "F1")}{mark} |");
    }

    private static string Span(List<double> v, string format) => $"{F(Median(v), format)} [{F(Min(v), format)}–{F(Max(v), format)}]";

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    private static double Min(List<double> v) => v.Count == 0 ? double.NaN : v.Min();

    private static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();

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

    public static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
