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
            code = await Benchmark.RunAsync(new[] { "--store", "sqlite,memory", "--submissions", "40", "--reads", "40", "--concurrency", "4" });
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^sqlite\s+[\d,]+\s+[\d,]+\s+0\s*$", output.ToString());
        Assert.Matches(@"(?m)^memory\s+[\d,]+\s+[\d,]+\s+0\s*$", output.ToString());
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
