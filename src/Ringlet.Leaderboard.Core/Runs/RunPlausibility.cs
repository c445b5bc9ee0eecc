using System.Globalization;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Core;

/// <summary>The figures a plausibility verdict rests on, for the operators' list and the docs.</summary>
public readonly record struct PlausibilityFigures(
    int Hits,
    int FirstStepHits,
    double FirstStepExpected,
    double FirstStepExcess,
    double OffsetSpreadMs,
    int SpreadHits,
    int FastReactions,
    int FastIntervals,
    int TightHits);

/// <summary>Whether a run is held for review, why, and the figures behind it.</summary>
public sealed record PlausibilityVerdict(bool Held, IReadOnlyList<string> Reasons, PlausibilityFigures Figures);

/// <summary>
/// Judges from a verified run's tap timings whether a person could have played it. Each test
/// compares the run with what a person's timing allows; a run is held when any fails, and never
/// when it has fewer than <see cref="MinHits"/> hits (too little to judge, too little to matter at
/// the top). The tests and their figures are in docs/fair-board.md.
/// <list type="bullet">
/// <item>First step of the overlap: a tap that falls anywhere in a window of w steps lands in its
/// first step with chance 1/w; a person, who aims at the target, lands there less often than that. A
/// run far above it (<see cref="MaxFirstStepExcess"/> standard deviations) was pressed the moment the
/// overlap began.</item>
/// <item>Spread: how far the taps fall from the middle of their window (in windows of at least
/// <see cref="SpreadMinWindow"/> steps), as a standard deviation in milliseconds. A person's timing
/// error spreads them by ten milliseconds and more; a program that aims at the middle lands within
/// the step it rounds to (a spread under <see cref="MinOffsetSpreadMs"/>).</item>
/// <item>Reaction: a hit sooner than <see cref="ReactionSteps"/> steps after the target was placed,
/// or sooner than <see cref="IntervalSteps"/> after the previous hit, is quicker than a person
/// sees and answers a new placement; a few are luck, more than <see cref="MaxFastShare"/> of the hits are not.</item>
/// <item>Precision: hits in windows of at most <see cref="TightWindow"/> steps (17 ms) need a timing a
/// person does not keep up; more than <see cref="MaxTightHits"/> of them are a program's.</item>
/// </list>
/// </summary>
public static class RunPlausibility
{
    public const int MinHits = 30;
    public const double MaxFirstStepExcess = 6.0;
    public const int SpreadMinWindow = 6;
    public const int SpreadMinHits = 20;
    public const double MinOffsetSpreadMs = 4.0;
    public const int ReactionSteps = 15;
    public const int IntervalSteps = 12;
    public const int MinFastHits = 4;
    public const double MaxFastShare = 0.05;
    public const int TightWindow = 2;
    public const int MaxTightHits = 15;

    public static PlausibilityVerdict Judge(IReadOnlyList<TapTiming> taps)
    {
        var f = Measure(taps);
        var reasons = new List<string>();
        if (f.Hits >= MinHits)
        {
            if (f.FirstStepExcess > MaxFirstStepExcess)
                reasons.Add(Text($"{f.FirstStepHits} of {f.Hits} hits fell in the first step of the overlap, where taps spread over the window would put {f.FirstStepExpected:0.0} ({f.FirstStepExcess:0.0} standard deviations above)"));
            if (f.SpreadHits >= SpreadMinHits && f.OffsetSpreadMs < MinOffsetSpreadMs)
                reasons.Add(Text($"the taps of {f.SpreadHits} hits fall within {f.OffsetSpreadMs:0.0} ms (one standard deviation) of their window's middle; a person's timing spreads them by ten and more"));
            if (IsMany(f.FastReactions, f.Hits))
                reasons.Add(Text($"{f.FastReactions} of {f.Hits} hits came less than {ReactionSteps * 1000 / FixedStep.PerSecond} ms after their target was placed"));
            if (IsMany(f.FastIntervals, f.Hits))
                reasons.Add(Text($"{f.FastIntervals} of {f.Hits} hits came less than {IntervalSteps * 1000 / FixedStep.PerSecond} ms after the one before"));
            if (f.TightHits > MaxTightHits)
                reasons.Add(Text($"{f.TightHits} hits landed in windows of at most {TightWindow} steps ({TightWindow * 1000.0 / FixedStep.PerSecond:0} ms)"));
        }
        return new PlausibilityVerdict(reasons.Count > 0, reasons, f);
    }

    public static PlausibilityFigures Measure(IReadOnlyList<TapTiming> taps)
    {
        int hits = 0, first = 0, fastReactions = 0, fastIntervals = 0, tight = 0, spreadHits = 0;
        double expected = 0, variance = 0, sum = 0, sumSquares = 0;
        int previousHit = int.MinValue;
        foreach (var t in taps)
        {
            if (!t.Hit || t.OverlapSteps < 1 || t.StepsIntoOverlap < 0) continue;
            hits++;
            double p = 1.0 / t.OverlapSteps;
            expected += p;
            variance += p * (1 - p);
            if (t.StepsIntoOverlap == 0) first++;
            if (t.OverlapSteps >= SpreadMinWindow)
            {
                double fromMiddle = t.StepsIntoOverlap + 0.5 - t.OverlapSteps / 2.0;
                spreadHits++;
                sum += fromMiddle;
                sumSquares += fromMiddle * fromMiddle;
            }
            if (t.StepsSincePlacement >= 0 && t.StepsSincePlacement < ReactionSteps) fastReactions++;
            if (previousHit != int.MinValue && t.Step - previousHit < IntervalSteps) fastIntervals++;
            if (t.OverlapSteps <= TightWindow) tight++;
            previousHit = t.Step;
        }
        double excess = variance > 0 ? (first - expected) / Math.Sqrt(variance) : 0;
        double spread = spreadHits > 1 ? Math.Sqrt(Math.Max(0, (sumSquares - sum * sum / spreadHits) / (spreadHits - 1))) * 1000.0 / FixedStep.PerSecond : 0;
        return new PlausibilityFigures(hits, first, expected, excess, spread, spreadHits, fastReactions, fastIntervals, tight);
    }

    private static bool IsMany(int count, int hits) => count >= MinFastHits && count > MaxFastShare * hits;

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
