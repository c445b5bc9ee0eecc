/*
 * Drives LuckyWheelButtonScript frame by frame in a scene that holds just the button, and checks
 * how its alpha moves. Game builds the scene, one Step runs, and Button then fetches the script.
 * ButtonPulse starts a chain that alternates fadeOut and fadeIn until StopButtonPulse. Calls add
 * up: each further one puts another chain on the same sprite.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The wheel button's pulse: two routines that restart each other by name.</summary>
public sealed class WheelButtonPulseTests
{
    private static readonly ColorF Tint = ColorF.FromRgba(250, 210, 90);

    private static TestGame Game() => new(scene =>
    {
        var o = scene.CreateObject("LuckyWheelButton");
        o.Add<SpriteRenderer>().Color = Tint;
        o.Add<LuckyWheelButtonScript>();
    });

    private static LuckyWheelButtonScript Button(TestGame g) => g.Get<LuckyWheelButtonScript>("LuckyWheelButton");

    /// <summary>The alpha after each change, starting from the value before the first.</summary>
    private static List<float> AlphaChanges(TestGame g, LuckyWheelButtonScript b, int count)
    {
        var seen = new List<float> { 1f };
        b.ButtonPulse();
        // The first step down happens inside ButtonPulse itself, so it is read before a frame
        // runs.
        seen.Add(b.luckyWheelButtonSr.Color.A);
        while (seen.Count < count + 1)
        {
            g.Step();
            float a = b.luckyWheelButtonSr.Color.A;
            // Frames that leave alpha as it was add nothing, so the list counts changes, not
            // frames.
            if (a != seen[^1]) seen.Add(a);
        }
        return seen;
    }

    [Fact]
    public void From_alpha_1_eleven_steps_down_and_eleven_up_end_exactly_at_1()
    {
        var g = Game();
        g.Step();
        var b = Button(g);

        var alphas = AlphaChanges(g, b, 23);

        for (int i = 1; i <= 11; i++) Assert.True(alphas[i] < alphas[i - 1], $"step {i} goes down");
        // Each step is 0.03. Ten of them reach about 0.70, which float rounding leaves just above
        // the mark, so an eleventh follows and ends near 0.67.
        Assert.True(alphas[10] > 0.7f);
        Assert.True(alphas[11] <= 0.7f);
        Assert.InRange(alphas[11], 0.66f, 0.68f);
        for (int i = 12; i <= 22; i++) Assert.True(alphas[i] > alphas[i - 1], $"step {i} goes up");
        Assert.Equal(1f, alphas[22]); // exactly, not nearly
        for (int i = 0; i <= 11; i++) Assert.Equal(alphas[i], alphas[22 - i]); // the way up retraces the way down
        Assert.Equal(0.97f, alphas[23], 6f); // and the next cycle begins
        var c = b.luckyWheelButtonSr.Color;
        Assert.Equal((Tint.R, Tint.G, Tint.B), (c.R, c.G, c.B));
    }

    [Fact]
    public void StopButtonPulse_stops_every_chain_and_leaves_alpha_at_1()
    {
        var g = Game();
        g.Step();
        var b = Button(g);
        b.ButtonPulse();
        g.StepSeconds(0.2f);
        b.ButtonPulse();
        g.StepSeconds(0.45f); // the first chain is on its way up by now
        b.ButtonPulse();
        g.StepSeconds(0.1f);
        // A chain is in one routine or the other, so the two counts together give the number of
        // chains.
        Assert.Equal(3, b.RunningRoutines("fadeOut") + b.RunningRoutines("fadeIn"));

        b.StopButtonPulse();

        Assert.Equal(0, b.RunningRoutines());
        Assert.Equal(1f, b.luckyWheelButtonSr.Color.A);
        // Time enough for a surviving routine to betray itself by moving alpha.
        g.StepSeconds(2f);
        Assert.Equal(1f, b.luckyWheelButtonSr.Color.A);
    }

    [Fact]
    public void Several_chains_keep_the_alpha_between_the_low_mark_and_1()
    {
        var g = Game();
        g.Step();
        var b = Button(g);
        for (int i = 0; i < 4; i++)
        {
            // Gaps of 0.13, 0.26, 0.39 and 0.52 s put the four chains out of step.
            b.ButtonPulse();
            g.StepSeconds(0.13f * (i + 1));
        }

        for (int frame = 0; frame < 600; frame++)
        {
            g.Step();
            Assert.InRange(b.luckyWheelButtonSr.Color.A, 0.6f, 1f);
        }
    }
}
