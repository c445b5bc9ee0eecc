using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>What a board takes before any replay: the game's own step, and at most so many minutes of game time at any step.</summary>
public class RunRulesTests
{
    private static readonly Lazy<RunRecording> Run = new(() => new RunMaker("dev", seed: 41).PlayToMiss(score: 3).Current);

    private static readonly RunRules Shared = new() { FixedStepOnly = true, MaxGameSeconds = 30 * 60 };
    private static readonly RunRules AnyStep = new() { MaxGameSeconds = 30 * 60 };

    [Theory]
    [InlineData("shared", 1f / 120, 30 * 60 * 120, RunVerdict.Verified)]
    [InlineData("shared", 1f / 120, 30 * 60 * 120 + 1, RunVerdict.TooLong)]
    [InlineData("shared", 1f / 60, 1_000, RunVerdict.WrongStep)]
    [InlineData("any step", 1f / 60, 30 * 60 * 60, RunVerdict.Verified)]
    [InlineData("any step", 1f / 60, 59 * 60 * 60, RunVerdict.TooLong)] // 59 minutes at a 1/60 s step, 212,400 steps: the cap is in minutes, not steps
    [InlineData("any step", 1f / 1000, 30 * 60 * 1000 + 1, RunVerdict.TooLong)]
    public void A_run_is_taken_at_the_games_step_and_within_the_minutes_of_play_allowed(string board, float step, int steps, RunVerdict verdict)
    {
        var run = Run.Value with { Step = step, Outcome = Run.Value.Outcome with { Steps = steps } };
        var read = RunVerifier.Read(RunCodec.Encode(run), board == "shared" ? Shared : AnyStep);
        Assert.Equal(verdict, read.Verdict);
        if (verdict == RunVerdict.TooLong) Assert.StartsWith($"the run claims {steps} steps, more than the", read.Reason);
    }
}
