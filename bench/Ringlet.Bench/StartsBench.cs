using System.Globalization;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Bench;

/// <summary>
/// What a recording's claimed start can buy. A ranked run's seed and first placement come from its
/// ticket and its flag from the geometry, so what is left is the marker's angle at the start: a
/// perfect bot (a tap in the first step of every overlap) plays each ticket from many forged start
/// angles, and the spread of its scores is set beside the spread an honest player gets by waiting
/// on the home screen before Play (any whole number of home steps, one turn's worth).
/// </summary>
public static class StartsBench
{
    private const int OneTurnOfHomeSteps = 360 * FixedStep.PerSecond / 100;

    public static int Run(Args args)
    {
        int seeds = args.Int("--seeds");
        int angles = args.Int("--angles");
        int waits = args.Int("--waits");
        double seconds = args.Double("--seconds");
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"A perfect bot, {seconds.ToString(c)} s of game time per run, {seeds} tickets; each from {angles} forged start angles and after {waits} honest home waits.");
        Console.WriteLine("ticket seed | forged angle: min..max score | honest wait: min..max score");
        double forgedSpread = 0, honestSpread = 0;
        int forgedWorst = 0, honestWorst = 0, beyond = 0;
        for (int s = 1; s <= seeds; s++)
        {
            ulong seed = (ulong)s * 7919;
            var forged = new int[angles];
            var honest = new int[waits];
            for (int j = 0; j < angles; j++) forged[j] = Play(seed, 1, 360f * j / angles, seconds);
            // One turn of the home screen at 100°/s is 432 steps: every wait of up to a turn, or an even share of them.
            for (int j = 0; j < waits; j++) honest[j] = Play(seed, 1 + OneTurnOfHomeSteps * j / waits, null, seconds);
            int fs = forged.Max() - forged.Min(), hs = honest.Max() - honest.Min();
            forgedSpread += fs;
            honestSpread += hs;
            forgedWorst = Math.Max(forgedWorst, fs);
            honestWorst = Math.Max(honestWorst, hs);
            if (forged.Max() > honest.Max()) beyond++;
            Console.WriteLine($"{seed,11} | {forged.Min(),5}..{forged.Max(),-5} | {honest.Min(),5}..{honest.Max(),-5}");
        }
        Console.WriteLine($"spread of the score over the start, mean (largest): forged angle {(forgedSpread / seeds).ToString("0.0", c)} ({forgedWorst}), honest wait {(honestSpread / seeds).ToString("0.0", c)} ({honestWorst})");
        Console.WriteLine($"tickets where the best forged angle beat the best honest wait: {beyond} of {seeds}");
        return 0;
    }

    /// <summary>The score a perfect bot reaches in <paramref name="seconds"/> from Play after <paramref name="homeSteps"/>, the marker set to <paramref name="angle"/> if given.</summary>
    private static int Play(ulong ticketSeed, int homeSteps, float? angle, double seconds)
    {
        var queue = new MainThreadQueue();
        var services = new GameServices
        {
            Prefs = new MemoryPreferenceStore(), Device = new BenchDevice(),
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Random = new RunRandom(1), Log = new ListLog(), Leaderboard = new BenchLeaderboard(queue), Ads = new BenchAds(queue), Queue = queue,
            Tickets = new OneTicket(new RunTicket("bench", ticketSeed)),
        };
        var scene = new Scene(services, MainScene.Compose);
        var autoplay = new Autoplay(scene);
        float step = FixedStep.Default;
        for (int i = 0; i < homeSteps; i++) scene.Frame(step);
        // What a forged recording claims is what the live game does from this angle: the replay starts the marker there.
        if (angle is float a) scene.Find("Triangle")!.Get<CircleMovementScript>()!.angle = a;
        scene.Input.QueuePress(scene.Input.CenterOf(scene.Find("playButton")!));
        scene.Frame(step);
        autoplay.Enabled = true;
        var gameplay = scene.Find("GameplayManager")!.Get<GameplayManagerScript>()!;
        long steps = (long)(seconds / step);
        for (long i = 0; i < steps; i++) scene.Frame(step);
        return gameplay.score;
    }

    private sealed class OneTicket(RunTicket ticket) : IRunTickets
    {
        private bool taken;

        public bool TryTake(out RunTicket t)
        {
            t = ticket;
            bool first = !taken;
            taken = true;
            return first;
        }
    }
}
