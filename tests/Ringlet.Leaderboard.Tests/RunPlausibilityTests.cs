using Ringlet.Leaderboard.Core;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Which tap timings the review holds, and why; a person's are never held, nor a run too short to judge.</summary>
public class RunPlausibilityTests
{
    // Forty hits a quarter second apart, each in a window of 12 steps, placed 30 steps before the tap.
    private static TapTiming[] Hits(int count, Func<int, int> into, int window = 12, int sincePlacement = 30, int apart = 30) =>
        Enumerable.Range(1, count).Select(i => new TapTiming(i * apart, true, Math.Min(into(i), window - 1), window, sincePlacement)).ToArray();

    // A person's taps: around the window's middle, a few steps either way, never the same twice running.
    private static int PersonLike(int i) => 6 + (i * 7 % 9) - 4;

    public static TheoryData<string, TapTiming[], string?> Cases => new()
    {
        { "a person's spread taps", Hits(40, PersonLike), null },
        { "pressed the moment each overlap began", Hits(40, _ => 0), "first step of the overlap" },
        { "aimed at the window's middle every time", Hits(40, _ => 6), "of their window's middle" },
        { "answering new placements in 83 ms", Hits(40, PersonLike, sincePlacement: 10), "after their target was placed" },
        { "hits 50 ms apart", Hits(40, PersonLike, apart: 6), "after the one before" },
        { "hitting windows of two steps", Hits(40, i => i % 2, window: 2), "windows of at most 2 steps" },
        { "a bot's taps, but only 29 hits", Hits(29, _ => 0, sincePlacement: 5, apart: 4), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_is_held_when_its_timing_is_not_a_persons_and_only_with_the_hits_to_judge(string name, TapTiming[] taps, string? reason)
    {
        var verdict = RunPlausibility.Judge([.. taps, new TapTiming(taps[^1].Step + 40, false, -1, -1, 40)]);
        Assert.True(verdict.Held == (reason != null), name);
        if (reason != null) Assert.Contains(verdict.Reasons, r => r.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(taps.Length, verdict.Figures.Hits);
    }

    [Fact]
    public void The_games_autoplay_is_held_and_a_persons_timing_is_not_as_their_replays_time_them()
    {
        var autoplay = RunVerifier.Check(new RunMaker("bot", seed: 51).PlayToMiss(score: 100).Bytes);
        Assert.True(autoplay.IsVerified);
        Assert.True(RunPlausibility.Judge(autoplay.Taps).Held);

        var person = RunVerifier.Check(new RunMaker("person", seed: 52, person: new PersonTiming()).PlayToMiss(score: 100).Bytes);
        Assert.True(person.IsVerified);
        var verdict = RunPlausibility.Judge(person.Taps);
        Assert.True(verdict.Figures.Hits >= RunPlausibility.MinHits, $"only {verdict.Figures.Hits} hits");
        Assert.False(verdict.Held, string.Join("; ", verdict.Reasons));
    }
}
