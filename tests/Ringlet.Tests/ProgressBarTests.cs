/*
 * Drives the progress bar through real frames and checks its value, its target and its level.
 * Running starts a run and holds the marker, so that hits and misses come only when a test asks
 * for them. AlmostFull then sets up a bar that the next step fills, which is how the tests reach a
 * level-up. Value and target are often written directly, so the order matters: set the state
 * first, then step or hit.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The bar's fill, drain, level-ups and restart.</summary>
public class ProgressBarTests
{
    private static TestGame Running()
    {
        var g = new TestGame();
        g.StartRun();
        g.HoldMarker();
        return g;
    }

    /// <summary>Puts the bar one frame short of full.</summary>
    private static void AlmostFull(TestGame g, int level)
    {
        var bar = g.Bar();
        bar.currentLevel = level;
        bar.slider.Value = 0.995f;
        bar.targetProgress = 1.2f;
    }

    [Fact]
    public void A_hit_raises_the_bar_by_two_thirds_of_its_increment_then_it_drains()
    {
        var g = Running();
        var bar = g.Bar();
        bar.slider.Value = 0.5f;
        g.Hit();
        Assert.InRange(bar.targetProgress, 0.83f, 0.85f); // 0.5 less two frames of drain, plus 0.35
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            peak = MathF.Max(peak, bar.slider.Value);
        }
        // With 0.5 at the start and an increment of 0.35, the expected peak is 0.5 + 0.2333 =
        // 0.7333, well short of the target of about 0.84.
        Assert.InRange(peak, 0.5f + 0.35f * 2f / 3f - 0.01f, 0.5f + 0.35f * 2f / 3f + 0.01f);
        g.StepSeconds(4f);
        Assert.InRange(bar.slider.Value, 0f, 0.02f);
    }

    [Fact]
    public void The_target_is_set_from_the_present_value_not_added_to_the_last_target()
    {
        var g = Running();
        var bar = g.Bar();
        bar.currentLevel = 1;
        bar.slider.Value = 0.3f;
        bar.targetProgress = 0.9f;
        bar.IncrementProgress();
        // At level 1 a hit is worth 0.25, so 0.3 + 0.25 = 0.55. Building on the old target of 0.9
        // would give 1.15. No step lies between, so no drain blurs the result.
        Assert.Equal(0.55f, bar.targetProgress, 5);
    }

    /// <summary>
    /// Each row gives the level before the step, so level 0 leads to the x2 message, the green
    /// effects and the green theme call.
    /// </summary>
    [Theory]
    [InlineData(0, "Level Up!\nScore x2", 224, 124, 79, "Green", "StartCoroutinesToGreen")]
    [InlineData(1, "Level Up!\nScore x3", 120, 162, 204, "Blue", "StartCoroutinesToBlue")]
    [InlineData(2, "Level Up!\nScore x4", 255, 32, 32, "Red", "StartCoroutinesToRed")]
    public void A_full_bar_levels_up_with_its_message_effects_and_theme_call(int level, string text, byte r, byte gr, byte b, string effects, string themeCall)
    {
        var g = Running();
        var bar = g.Bar();
        AlmostFull(g, level);
        g.Step();

        Assert.Equal(level + 1, bar.currentLevel);
        Assert.Equal(0f, bar.slider.Value);
        Assert.Equal(0f, bar.targetProgress);
        Assert.Contains("Level up!", g.Log.DebugLines);
        var label = g.Text("levelUpText");
        Assert.Equal(text, label.Text);
        Assert.Equal(new Rgba32(r, gr, b, 255), label.Color.ToRgba32());
        Assert.True(g.Obj("levelUpCanvas").ActiveSelf);
        // Both panels have taken the first step of their fades within the same frame: the message
        // up from 0 to 0.1, the score down from 1 to 0.9.
        Assert.Equal(0.1f, g.Get<PanelGroup>("levelUpCanvas").Alpha, 5);
        Assert.Equal(0.9f, g.Get<PanelGroup>("scoreCanvas").Alpha, 5);
        foreach (var suffix in new[] { "", "Two", "Three" })
            Assert.Equal(1, g.Get<ParticleEffect>("particleSystemLevelUp" + effects + suffix).PlayCount);
        foreach (var other in new[] { "Green", "Blue", "Red" }.Where(e => e != effects))
            Assert.Equal(0, g.Get<ParticleEffect>("particleSystemLevelUp" + other).PlayCount);
        // The theme call and the hiding of the message are both delayed, so they must be pending
        // now. The waits below show the theme call gone within 0.25 s and the hiding gone by 1.05
        // s.
        Assert.True(bar.IsInvoking(themeCall));
        Assert.True(bar.IsInvoking("disableLevelUpText"));

        g.StepSeconds(0.25f);
        Assert.False(bar.IsInvoking(themeCall));
        g.StepSeconds(0.8f);
        Assert.False(bar.IsInvoking("disableLevelUpText"));
        // Once the message is told to hide, both panels still need about 0.5 s to fade back, which
        // this wait covers.
        g.StepSeconds(0.6f);
        Assert.False(g.Obj("levelUpCanvas").ActiveSelf);
        Assert.True(g.Obj("scoreCanvas").ActiveSelf);
        Assert.Equal(1f, g.Get<PanelGroup>("scoreCanvas").Alpha);
    }

    [Fact]
    public void The_level_up_to_4_only_empties_the_bar()
    {
        var g = Running();
        var bar = g.Bar();
        AlmostFull(g, 3);
        g.Step();
        Assert.Equal(4, bar.currentLevel);
        Assert.Equal(0f, bar.slider.Value);
        Assert.False(g.Obj("levelUpCanvas").ActiveSelf);
        // Nothing at all is pending: neither a theme call nor a message to hide.
        Assert.False(bar.IsInvoking());
        Assert.Equal(1f, g.Get<PanelGroup>("scoreCanvas").Alpha);
    }

    [Fact]
    public void Fill_and_drain_freeze_during_game_over_and_go_on_after_a_continue()
    {
        var g = Running();
        var bar = g.Bar();
        bar.slider.Value = 0.4f;
        g.Hit();
        g.Step(3);
        g.Miss();
        // Taken after the miss, with the bar still short of its target, so that there is movement
        // left to freeze and to resume.
        float value = bar.slider.Value, target = bar.targetProgress;
        g.StepSeconds(2f);
        Assert.Equal(value, bar.slider.Value);
        Assert.Equal(target, bar.targetProgress);

        bar.isGameOver = false; // what a continue does
        g.Step();
        Assert.True(bar.slider.Value > value);
    }

    [Fact]
    public void Drain_stops_at_or_below_two_hundredths()
    {
        var g = Running();
        var bar = g.Bar();
        bar.slider.Value = 0.03f;
        g.StepSeconds(1f);
        // Draining goes on only above 0.02, so the last frame may carry the value slightly below
        // it but not on to 0.
        Assert.InRange(bar.slider.Value, 0.015f, 0.02f);
        float settled = bar.slider.Value;
        g.StepSeconds(1f);
        Assert.Equal(settled, bar.slider.Value);
    }

    [Fact]
    public void A_restart_empties_the_bar_hides_the_second_target_and_the_message()
    {
        var g = Running();
        var bar = g.Bar();
        AlmostFull(g, 1);
        g.Step();
        g.Obj("TapHere2").SetActive(true);
        // The checks follow without a step, so the restart has to hide the message at once instead
        // of fading it. The second target is switched on by hand above to give the restart
        // something to hide.
        bar.RestartGame();
        Assert.Equal((0f, 0f, 0), (bar.slider.Value, bar.targetProgress, bar.currentLevel));
        Assert.False(g.Obj("TapHere2").ActiveSelf);
        Assert.False(g.Obj("levelUpCanvas").ActiveSelf);
        Assert.True(g.Obj("scoreCanvas").ActiveSelf);
    }
}
