using System.Globalization;
using Ringlet.Leaderboard.Core;

namespace Ringlet.FairBoard;

/// <summary>Plays recordings again and judges each as the service's review does: its figures and whether it would be held.</summary>
public static class Judge
{
    public static int Run(string[] files)
    {
        if (files.Length == 0) throw new ArgumentException("judge needs recordings");
        Console.WriteLine("| run | verified | score | hits | held | first-step excess | spread (ms) | fast reactions | fast intervals | 1-2 step windows |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        int held = 0;
        foreach (string file in files)
        {
            var check = RunVerifier.Check(File.ReadAllBytes(file));
            var verdict = RunPlausibility.Judge(check.Taps);
            var f = verdict.Figures;
            if (verdict.Held) held++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file)))}/{Path.GetFileName(file)} | {check.IsVerified} | {check.Produced?.Score} | {f.Hits} | {(verdict.Held ? "held" : "no")} | {f.FirstStepExcess:0.0} | {f.OffsetSpreadMs:0.0} | {f.FastReactions} | {f.FastIntervals} | {f.TightHits} |"));
        }
        return held == 0 ? 0 : 1;
    }
}
