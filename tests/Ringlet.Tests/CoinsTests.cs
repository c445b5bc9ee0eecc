/*
 * Checks that a coin balance stops at the ends of the int range instead of wrapping round. The
 * first test calls Coins.Add directly. The others store a nearly full balance before the game is
 * built, then add to it through hits, a doubling ad or a duplicate wheel prize, and check the
 * stored value and the text on screen.
 */
using Ringlet.Platform;
using static Ringlet.Tests.EconomyScene;

namespace Ringlet.Tests;

/// <summary>A coin balance at the top of its range stays there: no hit, doubling or prize turns it into a debt.</summary>
public sealed class CoinsTests
{
    /// <summary>
    /// The third case has room to spare and must be a plain sum: 5 below the top plus 4 is 1 below
    /// it. The second would wrap to a negative number in plain int arithmetic.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 4, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 4, int.MaxValue - 1)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Adding_coins_holds_the_balance_in_range(int balance, int amount, int expected) =>
        Assert.Equal(expected, Coins.Add(balance, amount));

    [Fact]
    public void Hits_at_the_largest_balance_leave_it_there_and_say_so()
    {
        var prefs = new MemoryPreferenceStore();
        // There is room for one coin, so the second hit finds the balance full. The score and the
        // run's own coins still count both hits.
        prefs.SetInt("coins", int.MaxValue - 1);
        var g = new TestGame(prefs: prefs);
        g.StartRun();
        g.HoldMarker();
        g.Hit();
        g.Hit();

        Assert.Equal(int.MaxValue, prefs.GetInt("coins", 0));
        Assert.Equal(int.MaxValue, g.Gameplay().coins);
        Assert.Equal("2147483647" + Coin, g.Text("coinsText").Text);
        Assert.Equal(2, g.Gameplay().score);
        Assert.Equal(2, g.Gameplay().coinsPerRun);
    }

    [Fact]
    public void A_double_coins_at_the_largest_balance_keeps_it_and_doubles_the_runs_line()
    {
        var prefs = new MemoryPreferenceStore();
        // Room for two coins and three hits to come, so the balance is full before the ad is
        // shown. The run's line still doubles from 3 to 6.
        prefs.SetInt("coins", int.MaxValue - 2);
        var g = new TestGame(prefs: prefs);
        g.Step(2);
        g.Press("playButton");
        g.StepSeconds(1.5f);
        for (int i = 0; i < 3; i++) SecondChanceTests.Hit(g);
        SecondChanceTests.MissToFinalPanel(g);

        g.Press("doubleCoinsButton");
        g.Ads.ShowCompletes(AdsShowCompletionState.Completed);
        g.Step();

        Assert.Equal(int.MaxValue, prefs.GetInt("coins", 0));
        Assert.Equal("2147483647" + Coin, g.Get<GameplayManagerScript>("GameplayManager").coinsText.Text);
        Assert.Equal("+ 6" + Coin, g.Get<GameplayManagerScript>("GameplayManager").coinsPanelOne.Text);
    }

    [Fact]
    public void A_duplicate_prize_at_the_largest_balance_keeps_it()
    {
        var prefs = new MemoryPreferenceStore();
        // Marks the frog as already owned, so winning it counts as a duplicate and pays coins
        // instead.
        prefs.SetInt("frog", 1);
        prefs.SetInt("coins", int.MaxValue - 100);
        var g = new TestGame(prefs: prefs);
        g.Step();
        OpenWheel(g);
        var wheel = Wheel(g);
        // Sets the wheel up as if it were spinning and stops it at a chosen angle, so the prize
        // does not depend on a random spin. At 300 degrees it is the frog.
        wheel.shouldRotate = true;
        wheel.wheel.Rotation = 300f;
        wheel.StopRotate();

        Assert.Equal(new[] { "frog", "Duplicate" }, g.Log.DebugLines.TakeLast(2));
        Assert.Equal(int.MaxValue, prefs.GetInt("coins", 0));
        Assert.Equal("2147483647" + Coin, Gm(g).shopCoinsText.Text);
        Assert.Equal("2147483647" + Coin, Gm(g).coinsText.Text);
    }
}
