using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.FairBoard;

/// <summary>
/// The review's calibration: people (each a player drawn from a range of reaction and timing skill)
/// and bots play the real game headless; every run is played again by the verifier, as the service
/// does, and judged by <see cref="RunPlausibility"/> from the replay's tap timings. People must
/// never be held; the bots must be, once a run has the hits to judge.
/// </summary>
public static class Review
{
    private sealed record Row(string Kind, int Score, double Minutes, bool Verified, PlausibilityVerdict Verdict);

    public static int Run(Options o)
    {
        int people = o.Int("people", 300), bots = o.Int("bots", 20), seeds = o.Int("seeds", 200), first = o.Int("seed", 1);
        double minutes = o.Double("minutes", 30);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = o.Int("parallel", 4) };
        var rows = new ConcurrentBag<Row>();
        var clock = Stopwatch.StartNew();

        Parallel.For(0, people, parallel, i => rows.Add(Judge("person", Player.Person, first + i, minutes)));
        Parallel.For(0, bots, parallel, i =>
        {
            rows.Add(Judge("autoplay", Player.Autoplay, first + 10_000 + i, minutes));
            rows.Add(Judge("autoplay, 30 hits", Player.Autoplay, first + 20_000 + i, minutes, maxHits: RunPlausibility.MinHits));
            rows.Add(Judge("autoplay, 29 hits", Player.Autoplay, first + 25_000 + i, minutes, maxHits: RunPlausibility.MinHits - 1));
            rows.Add(Judge("level-3 staller", Player.Staller, first + 30_000 + i, minutes));
            rows.Add(Judge("jitter bot (0-2 steps in)", Player.Jitter, first + 40_000 + i, minutes));
            rows.Add(Judge("aimer (a person's reaction, no timing error)", Player.Aimer, first + 45_000 + i, minutes));
            rows.Add(Judge("aimer, 120 hits", Player.Aimer, first + 47_000 + i, minutes, maxHits: 120));
        });
        // The perfect-tap bot over client-chosen seeds: the best of many seeds is the one it would send.
        var tries = new ConcurrentBag<Row>();
        Parallel.For(0, seeds, parallel, i => tries.Add(Judge("perfect bot, best seed", Player.Autoplay, first + 50_000 + i, minutes)));
        rows.Add(tries.MaxBy(r => r.Score)!);

        Console.WriteLine($"review: {rows.Count + tries.Count - 1} runs played and played again in {clock.Elapsed.TotalSeconds:0} s (best of {seeds} seeds for the perfect bot)");
        Console.WriteLine();
        Console.WriteLine("| player | runs | verified | score p50 / p90 / max | hits p50 / max | runs of 30+ hits | held | first-step excess max | spread min (ms) | fast reactions max | fast intervals max | hits in 1-2 step windows max |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var group in rows.GroupBy(r => r.Kind).OrderBy(g => g.Key == "person" ? 0 : 1).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            var g = group.ToList();
            var judged = g.Where(r => r.Verdict.Figures.Hits >= RunPlausibility.MinHits).ToList();
            var f = g.Select(r => r.Verdict.Figures).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {group.Key} | {g.Count} | {g.Count(r => r.Verified)} | {P(g.Select(r => (double)r.Score), 0.5):0} / {P(g.Select(r => (double)r.Score), 0.9):0} / {g.Max(r => r.Score)} " +
                $"| {P(f.Select(x => (double)x.Hits), 0.5):0} / {f.Max(x => x.Hits)} | {judged.Count} | {g.Count(r => r.Verdict.Held)} " +
                $"| {Max(judged, x => x.FirstStepExcess):0.0} | {Min(judged.Where(r => r.Verdict.Figures.SpreadHits >= RunPlausibility.SpreadMinHits), x => x.OffsetSpreadMs):0.0} " +
                $"| {Max(judged, x => Share(x.FastReactions, x.Hits)):0.0%} | {Max(judged, x => Share(x.FastIntervals, x.Hits)):0.0%} | {Max(judged, x => x.TightHits):0} |"));
        }
        Console.WriteLine();
        foreach (var group in rows.Where(r => r.Kind != "person" && r.Verdict.Held).GroupBy(r => r.Kind))
            Console.WriteLine($"{group.Key}, e.g.: {string.Join("; ", group.First().Verdict.Reasons)}");
        int heldPeople = rows.Count(r => r.Kind == "person" && r.Verdict.Held);
        int unverified = rows.Count(r => !r.Verified);
        if (heldPeople > 0)
            foreach (var r in rows.Where(r => r.Kind == "person" && r.Verdict.Held).Take(5)) Console.WriteLine($"HELD PERSON (score {r.Score}): {string.Join("; ", r.Verdict.Reasons)}");
        return heldPeople == 0 && unverified == 0 ? 0 : 1;
    }

    private static Row Judge(string kind, Player player, int seed, double minutes, int maxHits = int.MaxValue)
    {
        var run = HeadlessPlay.Play("player-" + seed, player, seed, new ChosenSeed((ulong)seed * 0x9E3779B97F4A7C15UL), maxSeconds: minutes * 60, maxHits: maxHits);
        var check = RunVerifier.Check(RunCodec.Encode(run), new RunRules { FixedStepOnly = true, MaxGameSeconds = 60 * 60 });
        return new Row(kind, run.Outcome.Score, run.Outcome.Steps / (double)FixedStep.PerSecond / 60, check.IsVerified, RunPlausibility.Judge(check.Taps));
    }

    private static double Share(int count, int hits) => hits == 0 ? 0 : count / (double)hits;

    private static double Max(List<Row> rows, Func<PlausibilityFigures, double> value) => rows.Count == 0 ? double.NaN : rows.Max(r => value(r.Verdict.Figures));

    private static double Min(IEnumerable<Row> rows, Func<PlausibilityFigures, double> value)
    {
        var list = rows.ToList();
        return list.Count == 0 ? double.NaN : list.Min(r => value(r.Verdict.Figures));
    }

    private static double P(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(q * sorted.Count))];
    }
}
