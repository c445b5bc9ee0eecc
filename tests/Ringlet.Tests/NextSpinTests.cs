/*
 * Checks the wheel's countdown text against a wall clock that starts at a fixed noon. Opened
 * stores the last spin in the preferences before it builds the game, then steps once and opens the
 * wheel, so the text is ready to be read.
 */
using Ringlet.Platform;
using static Ringlet.Tests.EconomyScene;

namespace Ringlet.Tests;

/// <summary>The wheel says when the next spin is due while none is waiting.</summary>
public sealed class NextSpinTests
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    private static TestGame Opened(DateTime lastSpin)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PreferenceKeys.LastSpin, TickEncoding.ToText(lastSpin));
        var g = new TestGame(prefs: prefs, now: Noon);
        g.Step();
        OpenWheel(g);
        return g;
    }

    /// <summary>
    /// The text shows 24 hours minus the time since the spin: 90 minutes ago leaves 22:30:00. A
    /// spin one hour in the future gives 25:00:00, with the hours running past 24 and not turning
    /// into days.
    /// </summary>
    [Theory]
    [InlineData(90, "Next spin in 22:30:00")]
    [InlineData(24 * 60 - 1, "Next spin in 00:01:00")]
    [InlineData(-60, "Next spin in 25:00:00")] // the clock was set back an hour
    public void It_counts_down_to_24_hours_after_the_last_spin(int minutesSinceSpin, string expected)
    {
        var g = Opened(Noon.AddMinutes(-minutesSinceSpin));
        Assert.Equal(expected, g.Text("nextSpinText").Text);
    }

    [Fact]
    public void It_ticks_each_second_and_says_when_the_spin_is_ready()
    {
        // Starts with one minute left, so 1 + 59 seconds reach zero exactly, where the ready text
        // takes over.
        var g = Opened(Noon.AddMinutes(-(24 * 60 - 1)));
        g.WallClock.Advance(TimeSpan.FromSeconds(1));
        g.Step();
        Assert.Equal("Next spin in 00:00:59", g.Text("nextSpinText").Text);
        g.WallClock.Advance(TimeSpan.FromSeconds(59));
        g.Step();
        Assert.Equal(NextSpinScript.ReadyText, g.Text("nextSpinText").Text);
    }

    [Fact]
    public void It_is_empty_while_a_spin_is_waiting()
    {
        var g = Opened(Noon.AddHours(-25));
        Assert.True(Gm(g).spinLuckyWheelButton.Interactable);
        Assert.Equal("", g.Text("nextSpinText").Text);
    }
}
