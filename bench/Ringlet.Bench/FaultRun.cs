using System.Diagnostics;
using Ringlet.Desktop;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Bench;

/// <summary>
/// The game with its services failing, in three cases: the leaderboard service stopped (nothing
/// listens on its loopback port), answering slowly (a listener of our own that answers after
/// longer than the client's 10 s timeout), and the local ad service failing every show.
/// Each case plays one scripted game to the end twice: in-process with the game's real HTTP
/// client and local ad service at 60 frames per real second (the longest frame and the time until
/// the loading indicator goes off are measured there), and as the real window under Xvfb with the
/// same story as a script (it must exit by itself, with code 0, within its time bound).
/// </summary>
public static class FaultRun
{
    private static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(15);

    public static int Run(Args args)
    {
        string game = Path.GetFullPath(args.Get("--game") ?? Launcher.DefaultGame());
        bool window = !args.Has("--no-window");
        if (window && !File.Exists(game)) throw new UsageException($"No game at {game}: build it first (dotnet build -c Release), or pass --no-window.");
        int failures = 0;
        using var slow = new SlowServer(SlowDelay);
        var stopped = new Uri($"http://127.0.0.1:{SlowServer.FreePort()}/");
        var cases = new (string Name, Uri? Leaderboard, AdMode Ads)[]
        {
            ("leaderboard stopped", stopped, AdMode.Normal),
            ("leaderboard slow (15 s, client timeout 10 s)", slow.Url, AdMode.Normal),
            ("ads fail-show", null, AdMode.FailShow),
        };

        Console.WriteLine("fault: in-process, real time at 60 frames/s, the game's HTTP client and local ad service");
        Console.WriteLine("| case | loading indicator off after | longest frame after the first | first frame | frames | error log lines | result |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---|");
        string work = Directory.CreateTempSubdirectory("ringlet-fault-").FullName;
        // One untimed story first, on the answering local services, so that compiling the game's code does not count.
        InProcess(null, AdMode.Normal, Path.Combine(work, "lb-warm.json"));
        foreach (var c in cases)
        {
            var r = InProcess(c.Leaderboard, c.Ads, Path.Combine(work, "lb-" + c.Ads + ".json"));
            bool ok = r.Problem == null;
            if (!ok) failures++;
            Console.WriteLine($"| {c.Name} | {r.LoadingOffSeconds:F2} s | {r.LongestFrameMs:F2} ms ({r.LongestFrameStep}) | {r.FirstFrameMs:F1} ms | {r.Frames} | {r.ErrorLines}{(r.ErrorLines > 0 ? " (ad show failures)" : "")} | {(ok ? "played to the end" : "FAILED: " + r.Problem)} |");
        }
        Console.WriteLine($"  the slow listener saw {slow.Requests} requests");

        if (window)
        {
            using var display = VirtualDisplay.Open(args.Str("--display"));
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
            string withAds = Path.Combine(work, "fault-ads.txt"), withoutAds = Path.Combine(work, "fault.txt");
            File.WriteAllText(withAds, BuildWindowScript(pressAds: true));
            File.WriteAllText(withoutAds, BuildWindowScript(pressAds: false));
            Console.WriteLine();
            Console.WriteLine($"fault: the real window on {display.Name}, the same story as a script (60 frames/s, {ScriptFrames} frames)");
            Console.WriteLine("| case | exit code | wall time | game error lines | result |");
            Console.WriteLine("|---|---:|---:|---:|---|");
            foreach (var c in cases)
            {
                var a = new List<string> { "--data", Path.Combine(work, "data-" + c.Ads), "--seed", "3", "--script", c.Ads == AdMode.FailShow ? withAds : withoutAds };
                if (c.Leaderboard != null) { a.Add("--leaderboard"); a.Add(c.Leaderboard.AbsoluteUri); }
                if (c.Ads == AdMode.FailShow) { a.Add("--ads"); a.Add("fail-show"); }
                var l = Launcher.Run(game, a, work, TimeSpan.FromSeconds(90), env: env);
                var errors = GameErrors(l.Stderr + l.Stdout);
                int skipped = CountLines(l.Stderr + l.Stdout, "Script line");
                bool ok = !l.TimedOut && l.ExitCode == 0 && errors.Count == 0 && skipped == 0;
                if (!ok) failures++;
                string result = ok ? "played to the end" : l.TimedOut ? "FAILED: hung (killed after 90 s)"
                    : skipped > 0 ? $"FAILED: the story went off its script ({skipped} script presses found nothing to press)" : $"FAILED: {string.Join(" / ", errors)}";
                Console.WriteLine($"| {c.Name} | {l.ExitCode} | {l.WallMs / 1000:F1} s | {errors.Count} | {result} |");
            }
        }
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    private static int CountLines(string output, string marker)
    {
        int n = 0;
        foreach (var line in output.Split('\n')) if (line.Contains(marker, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>What the game itself reported as an error (not the sound library's complaints about a missing card, nor a skipped script press).</summary>
    private static List<string> GameErrors(string output)
    {
        var found = new List<string>();
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("ALSA lib", StringComparison.Ordinal)) continue;
            if (line.Contains("Game error", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal) || line.Contains("Unhandled", StringComparison.Ordinal))
                found.Add(line);
        }
        return found;
    }

    // The window's story, frame by frame at 60 per second: the leaderboard (its loading indicator
    // stays up until the service answers or the client gives up after 10 s), a run, a miss, the
    // continue ad and the doubling ad (where every show fails), Play Again, a second miss, Main Menu, then 12 s at home for
    // the late answers of the slow service to land on a reloaded scene.
    private const int ScriptFrames = 2950;

    private static string BuildWindowScript(bool pressAds)
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine("30 press leaderboardButton");
        s.AppendLine("760 key escape");
        s.AppendLine("800 press playButton");
        s.AppendLine("801 autoplay on");
        s.AppendLine("1100 autoplay off");
        for (int f = 1110; f <= 1300; f += 10) s.AppendLine($"{f} click 0.5 0.93");
        if (pressAds) s.AppendLine("1360 press continueButton");
        s.AppendLine("1420 press noThanksButton");
        if (pressAds) s.AppendLine("1480 press doubleScoreButton");
        s.AppendLine("1540 press playAgainButton");
        s.AppendLine("1600 autoplay on");
        s.AppendLine("1900 autoplay off");
        for (int f = 1910; f <= 2100; f += 10) s.AppendLine($"{f} click 0.5 0.93");
        s.AppendLine("2160 press noThanksButton");
        s.AppendLine("2220 press mainMenuButton");
        s.AppendLine($"{ScriptFrames} quit");
        return s.ToString();
    }

    private sealed record Outcome(double LoadingOffSeconds, double FirstFrameMs, double LongestFrameMs, string LongestFrameStep, int Frames, int ErrorLines, string? Problem);

    private static Outcome InProcess(Uri? leaderboardUrl, AdMode adMode, string localBoardFile)
    {
        LocalAdService? localAds = null;
        HttpLeaderboardClient? http = null;
        var game = new HeadlessGame(3,
            q => leaderboardUrl != null ? http = new HttpLeaderboardClient(leaderboardUrl, q) : new EmbeddedLeaderboardClient(localBoardFile, q),
            q => localAds = new LocalAdService(adMode, q),
            realClock: true);
        var scene = game.Scene;
        var autoplay = new Autoplay(scene);
        var story = new Story(scene, autoplay, localAds!, adMode == AdMode.FailShow);
        var clock = Stopwatch.StartNew();
        double longest = 0, first = 0; string longestStep = "";
        int frames = 0;
        string? problem = null;
        double last = 0;
        try
        {
            using var steps = story.Steps().GetEnumerator();
            double nextFrame = 0;
            while (true)
            {
                if (clock.Elapsed.TotalSeconds > 60) { problem = "not done after 60 s"; break; }
                if (!steps.MoveNext()) break;
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)(now - last);
                last = now;
                long t0 = Stopwatch.GetTimestamp();
                scene.Frame(dt);
                double ms = FrameStats.Micros(Stopwatch.GetTimestamp() - t0) / 1000;
                localAds!.Advance(dt);
                frames++;
                if (frames == 1) first = ms;
                else if (ms > longest) { longest = ms; longestStep = steps.Current; }
                nextFrame += 1.0 / 60;
                double wait = nextFrame - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            if (problem == null && story.Problem != null) problem = story.Problem;
            foreach (var line in game.Log.ErrorLines)
                if (problem == null && !(adMode == AdMode.FailShow && line.StartsWith("Error showing Ad Unit", StringComparison.Ordinal)))
                    problem = "error log: " + line; // a failed show is logged by the ad manager, as it should be
        }
        catch (Exception e)
        {
            problem = $"{e.GetType().Name}: {e.Message} (step {story.Step})";
        }
        finally
        {
            http?.Dispose();
        }
        return new Outcome(story.LoadingOffSeconds, first, longest, longestStep, frames, game.Log.ErrorLines.Count, problem);
    }

    /// <summary>The scripted game, as an iterator that yields once per frame with the name of the step under way.</summary>
    private sealed class Story(Scene scene, Autoplay autoplay, LocalAdService ads, bool pressAds)
    {
        public string Step { get; private set; } = "start";
        public string? Problem { get; private set; }
        public double LoadingOffSeconds { get; private set; } = double.NaN;

        private double Now => scene.Clock.Time;

        public IEnumerable<string> Steps()
        {
            foreach (var s in Wait("home", 0.5)) yield return s;

            Step = "leaderboard";
            if (!Press("leaderboardButton")) yield break;
            yield return Step;
            var loading = scene.FindIncludingInactive("loadingCanvas");
            double shown = Now;
            if (loading == null || !loading.ActiveInHierarchy) { Problem = "the loading indicator did not come up"; yield break; }
            while (loading.ActiveInHierarchy)
            {
                if (Now - shown > 20) { Problem = "the loading indicator was still up after 20 s"; yield break; }
                yield return Step;
            }
            LoadingOffSeconds = Now - shown;
            // A player reads the board for a second; closing it during its fade-in would leave it
            // half shown (the fade-in and the fade-out cancel out), which is how the fades work.
            foreach (var s in Wait("leaderboard open", 1.0)) yield return s;
            scene.Input.QueueKey(InputKey.Escape);
            foreach (var s in Wait("leaderboard closed", 0.8)) yield return s;

            for (int run = 0; run < 2; run++)
            {
                Step = "run " + (run + 1);
                if (run == 0 && !Press("playButton")) yield break;
                if (run == 1 && !Press("playAgainButton")) yield break;
                foreach (var s in Wait(Step, 0.8)) yield return s;
                autoplay.Enabled = true;
                foreach (var s in Wait(Step, 4)) yield return s;
                autoplay.Enabled = false;
                Step = "miss " + (run + 1);
                var over = scene.FindIncludingInactive("gameOverCanvas")!;
                double since = Now;
                while (!over.ActiveInHierarchy)
                {
                    if (Now - since > 10)
                    {
                        var marker = scene.FindIncludingInactive("Triangle")?.Get<CircleMovementScript>();
                        var top = scene.Input.HitTest(scene.Input.CenterOf(scene.FindIncludingInactive("tapButton")!));
                        Problem = $"no game over 10 s after autoplay stopped ({Step}; time scale {scene.Clock.TimeScale}, marker moving {marker?.shouldMove}, a press there reaches {top.Kind} {top.Target?.Name})";
                        yield break;
                    }
                    if (scene.Clock.FrameCount % 12 == 0) Press("tapButton");
                    yield return Step;
                }
                foreach (var s in Wait(Step, 1)) yield return s;
                if (run == 0 && pressAds)
                {
                    Step = "continue ad";
                    Press("continueButton");
                    foreach (var s in Wait(Step, 1)) yield return s;
                    if (ads.IsShowing) { Problem = "an ad is showing in a case where every show should fail"; yield break; }
                }
                Step = "no thanks";
                if (!Press("noThanksButton")) yield break;
                foreach (var s in Wait(Step, 1)) yield return s;
                if (run == 0 && pressAds)
                {
                    Step = "double score ad";
                    Press("doubleScoreButton");
                    foreach (var s in Wait(Step, 1)) yield return s;
                    if (ads.IsShowing) { Problem = "an ad is showing in a case where every show should fail"; yield break; }
                }
            }
            Step = "main menu";
            if (!Press("mainMenuButton")) yield break;
            // Long enough for the slow service's late answers to land on the reloaded scene.
            foreach (var s in Wait("home after reload", 12)) yield return s;
        }

        private IEnumerable<string> Wait(string step, double seconds)
        {
            Step = step;
            double until = Now + seconds;
            while (Now < until) yield return step;
        }

        private bool Press(string name)
        {
            var o = scene.Find(name);
            if (o == null) { Problem = $"no active \"{name}\" at step {Step}"; return false; }
            scene.Input.QueuePress(scene.Input.CenterOf(o));
            return true;
        }
    }
}
