/*
 * Calls the benchmark's entry point in process with a small load and checks what it prints: the
 * exit code, a line for each store and the table of goals. Figures differ from machine to machine,
 * so no speed is asserted; the verdict on a goal line is worked out again from the figure on that
 * same line and the two must agree. Bad options are judged by exit code 2 and the usage text on
 * the error writer.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ringlet.Leaderboard.Bench;

namespace Ringlet.Leaderboard.Tests;

public class BenchmarkTests
{
    [Fact]
    public async Task The_benchmark_runs_a_small_round_and_reports_each_store()
    {
        var output = new StringWriter();
        int code = await ServiceBench.RunAsync(new[] { "--store", "sqlite,memory", "--submissions", "40", "--reads", "40", "--concurrency", "4",
            "--large-members", "2000", "--rate-requests", "30", "--rounds", "1" }, output, TextWriter.Null);
        string text = output.ToString();

        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^sqlite\s+[\d,]+\s+[\d,]+\s+0\s*$", text);
        Assert.Matches(@"(?m)^memory\s+[\d,]+\s+[\d,]+\s+0\s*$", text);
        // The large leaderboard's line (seed, start, latencies, writes, no errors).
        Assert.Matches(@"(?m)^sqlite(\s+[\d.,]+){9}\s+0\s*$", text);
        Assert.Matches(@"(?m)^The stores alone \(no HTTP\), 4 callers, every call a write:  sqlite [\d,]+/s$", text);
        Assert.DoesNotContain("overtaken", text);

        // Every goal, with the verdict its own figure earns.
        var goals = text[text.IndexOf("\nGoals", StringComparison.Ordinal)..].Split('\n').Skip(2).Where(l => l.Length > 0).ToList();
        Assert.Equal(new[]
        {
            "sqlite, every request a write, 4 clients", "sqlite, every request a write, 16 clients",
            "sqlite, member rank p99 at 2,000 members", "sqlite, top-100 p99 / health p99 at 1,000/s",
        }, goals.Select(g => Regex.Match(g, @"^  (.+?)\s{2,}").Groups[1].Value));
        foreach (string goal in goals)
        {
            // A line with neither ending becomes "none", which matches no earned verdict and so
            // fails the check below.
            string verdict = goal.EndsWith(" NOT MET", StringComparison.Ordinal) ? "NOT MET" : goal.EndsWith(" met", StringComparison.Ordinal) ? "met" : "none";
            if (EarnedVerdict(goal) is { } earned) Assert.True(earned == verdict, $"{goal}: the figure earns {earned}");
        }
    }

    /// <summary>
    /// What a goal line's figure earns against its goal ("≥ 10,000/s", "&lt; 5 ms", "≤ 1.5"); null
    /// when the printed figure is within its rounding of the goal, where only the unrounded one can tell.
    /// </summary>
    private static string? EarnedVerdict(string line)
    {
        // The name ends where two or more spaces are followed by a digit, so the numbers inside a
        // name such as "p99 at 2,000 members" are not taken for the figure.
        var parts = Regex.Match(line, @"^  .+?\s{2,}(?<figure>[\d.,]+)\S*.*\sgoal (?<op>[≥≤<]) (?<bound>[\d.,]+)");
        Assert.True(parts.Success, line);
        string printed = parts.Groups["figure"].Value;
        double figure = double.Parse(printed, NumberStyles.Number, CultureInfo.InvariantCulture);
        double bound = double.Parse(parts.Groups["bound"].Value, NumberStyles.Number, CultureInfo.InvariantCulture);
        int decimals = printed.Contains('.') ? printed.Length - printed.IndexOf('.') - 1 : 0;
        // Half a unit of the last printed digit is the rounding margin. "4.98" has two decimals,
        // so the margin is 0.005; against "< 5" it is 0.02 away and earns "met". A printed "5" has
        // a margin of 0.5 and gives null.
        if (Math.Abs(figure - bound) <= 0.5 * Math.Pow(10, -decimals)) return null;
        bool met = parts.Groups["op"].Value switch { "≥" => figure >= bound, "≤" => figure <= bound, _ => figure < bound };
        return met ? "met" : "NOT MET";
    }

    [Theory]
    [InlineData("--reads", "0")]
    [InlineData("--bogus", "1")]
    public async Task Bad_benchmark_options_are_refused(string option, string value)
    {
        var error = new StringWriter();
        Assert.Equal(2, await ServiceBench.RunAsync(new[] { option, value }, TextWriter.Null, error));
        Assert.Contains("usage: dotnet run -c Release --project bench/Ringlet.Leaderboard.Bench", error.ToString());
    }
}
