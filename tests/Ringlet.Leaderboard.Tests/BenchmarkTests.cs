namespace Ringlet.Leaderboard.Tests;

public class BenchmarkTests
{
    [Fact]
    public async Task The_benchmark_runs_a_small_round_and_reports_each_store()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = await Benchmark.RunAsync(new[] { "--store", "sqlite,memory", "--submissions", "40", "--reads", "40", "--concurrency", "4",
                "--large-members", "2000", "--rate-requests", "30", "--rounds", "1" });
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^sqlite\s+[\d,]+\s+[\d,]+\s+0\s*$", output.ToString());
        Assert.Matches(@"(?m)^memory\s+[\d,]+\s+[\d,]+\s+0\s*$", output.ToString());
        // The large leaderboard's line (seed, start, latencies, writes, no errors) and every goal with its verdict.
        Assert.Matches(@"(?m)^sqlite(\s+[\d.,]+){9}\s+0\s*$", output.ToString());
        Assert.Matches(@"(?m)^  sqlite, every request a write, 4 clients\s+[\d,]+/s\s+goal ≥ 10,000/s\s+(met|NOT MET)$", output.ToString());
        Assert.Matches(@"(?m)^  sqlite, member rank p99 at 2,000 members\s+[\d.]+ ms \(health [\d.]+\)\s+goal < 5 ms\s+(met|NOT MET)$", output.ToString());
        Assert.Matches(@"(?m)^  sqlite, top-100 p99 / health p99 at 1,000/s\s+[\d.]+ \(", output.ToString());
        Assert.Matches(@"(?m)^  sqlite, every request a write, 16 clients\s+[\d,]+/s\s+goal ≥ 10,000/s\s+(met|NOT MET)$", output.ToString());
        Assert.Matches(@"(?m)^The stores alone \(no HTTP\), 4 callers, every call a write:  sqlite [\d,]+/s$", output.ToString());
        Assert.DoesNotContain("overtaken", output.ToString());
    }

    [Theory]
    [InlineData("--reads", "0")]
    [InlineData("--bogus", "1")]
    public async Task Bad_benchmark_options_are_refused(string option, string value)
    {
        var previous = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(2, await Benchmark.RunAsync(new[] { option, value }));
        }
        finally
        {
            Console.SetError(previous);
        }
    }
}
