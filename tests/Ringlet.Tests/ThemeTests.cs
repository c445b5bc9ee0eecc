/*
 * Plays runs in a TestGame and checks the colours that ProgressBarScript gives the scene as levels
 * go up. StartedRun goes from the home screen into a run, LevelUp stops while the theme change is
 * still pending, and LevelUpAndSettle steps on until the delayed call and its glides are over.
 * AssertInRun and AssertPanels then compare the scene with a row of Themes, whose index is the
 * number of level-ups, up to 3. In-run elements glide and are compared within a tolerance, while
 * the panels are written at once and must match exactly.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The colour themes: the glide at each level-up, the game-over panels, and the reset of Play Again.</summary>
public sealed class ThemeTests
{
    private static readonly Rgba32 PurpleBg = new(165, 108, 219, 255);
    private static readonly Rgba32 PurpleFg = new(134, 66, 202, 255);
    /// <summary>
    /// Not PurpleBg with another alpha: its red is 164 against 165. The other three themes do share
    /// red, green and blue between the two colours, but their alphas differ (170, 150 and 180).
    /// </summary>
    private static readonly Rgba32 PurpleTapHere = new(164, 108, 219, 150);
    private static readonly Rgba32 GreenBg = new(232, 156, 123, 255);
    private static readonly Rgba32 GreenFg = new(224, 124, 79, 255);
    private static readonly Rgba32 GreenTapHere = new(232, 156, 123, 170);
    private static readonly Rgba32 BlueBg = new(150, 185, 208, 255);
    private static readonly Rgba32 BlueFg = new(120, 162, 204, 255);
    private static readonly Rgba32 BlueTapHere = new(150, 185, 208, 150);
    private static readonly Rgba32 RedBg = new(255, 87, 87, 255);
    private static readonly Rgba32 RedFg = new(255, 32, 32, 255);
    private static readonly Rgba32 RedTapHere = new(255, 87, 87, 180);

    /// <summary>
    /// Rows are in level order, so Themes[n] is the look after n level-ups and row 0 is also what
    /// Play Again returns to. Icon is the sprite name inside the continue button's text.
    /// </summary>
    private static readonly (Rgba32 Bg, Rgba32 Fg, Rgba32 TapHere, string Icon)[] Themes =
    {
        (PurpleBg, PurpleFg, PurpleTapHere, "adIcon"),
        (GreenBg, GreenFg, GreenTapHere, "adIconOrange"),
        (BlueBg, BlueFg, BlueTapHere, "adIconBlue"),
        (RedBg, RedFg, RedTapHere, "adIconRed"),
    };

    /// <summary>
    /// The name by which IsInvoking finds the pending theme change. It is a plain string, so the
    /// compiler will not notice if it stops matching the one the script uses.
    /// </summary>
    private const string ThemeCalls = "StartCoroutinesToGreen";

    private static ProgressBarScript Bar(TestGame g) => g.Get<ProgressBarScript>("Slider");

    /// <summary>The game on the home screen, then Play: a run under way.</summary>
    internal static TestGame StartedRun(float dt = TestGame.Frame60)
    {
        var g = new TestGame();
        g.Step(2, dt);
        // The press advances time too, so it gets the same dt; a test with a coarse frame has to
        // pass that dt to LevelUp as well.
        g.Press("playButton", dt);
        g.StepSeconds(1.5f, dt);
        return g;
    }

    /// <summary>Hits until the bar fills once more; returns right after the frame of the level-up.</summary>
    internal static void LevelUp(TestGame g, float dt = TestGame.Frame60)
    {
        var bar = Bar(g);
        int level = bar.currentLevel;
        // Hits on every sixth frame, starting with the first. The cap keeps a bar that never fills
        // from hanging the test: the loop ends and the assertion below fails. The level is checked
        // after each step, so the theme change has not run yet on return.
        for (int frame = 0; frame < 100000 && bar.currentLevel == level; frame++)
        {
            if (frame % 6 == 0) bar.IncrementProgress();
            g.Step(1, dt);
        }
        Assert.Equal(level + 1, bar.currentLevel);
    }

    /// <summary>A level-up, then its theme change and glide played out.</summary>
    private static void LevelUpAndSettle(TestGame g)
    {
        LevelUp(g);
        // Covers the 0.2 second delay before the theme change, the 0.2 second glide after it, and
        // the extra frames that rounding adds to both.
        g.StepSeconds(0.6f);
    }

    private static ColorF Background(TestGame g) => g.Scene.MainCamera!.Background;

    /// <summary>A colour written at once: exactly the theme colour.</summary>
    private static void AssertColor(Rgba32 expected, ColorF actual, string what) =>
        Assert.True(expected.ToColorF() == actual, $"{what}: expected {expected}, got {actual.ToRgba32()} ({actual})");

    /// <summary>A colour at the end of a glide: the theme colour within the colour tolerance.</summary>
    private static void AssertReached(Rgba32 expected, ColorF actual, string what)
    {
        var e = expected.ToColorF();
        // Compares the squared distance over all four channels with a limit just under 1e-10, so
        // the colours may lie almost 1e-5 apart. An error of 2e-6 in one channel gives 4e-12 and
        // passes.
        float dr = actual.R - e.R, dg = actual.G - e.G, db = actual.B - e.B, da = actual.A - e.A;
        Assert.True(dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f, $"{what}: expected {expected}, got {actual.ToRgba32()} ({actual})");
    }

    /// <summary>The eight in-run elements and the background in the theme's colours: reached by a glide, or written at once.</summary>
    private static void AssertInRun(TestGame g, (Rgba32 Bg, Rgba32 Fg, Rgba32 TapHere, string Icon) t, bool exact = false)
    {
        var bar = Bar(g);
        // The exact check is for colours that were assigned directly. After a glide the last
        // interpolated step may miss the theme colour by a rounding error, so the default allows
        // the tolerance.
        Action<Rgba32, ColorF, string> check = exact ? AssertColor : AssertReached;
        check(t.Bg, Background(g), "background");
        check(t.Fg, bar.circleOutside.Get<SpriteRenderer>()!.Color, "circleOutside");
        check(t.Bg, bar.circleInside.Get<SpriteRenderer>()!.Color, "circleInside");
        check(t.TapHere, bar.tapHere.Get<SpriteRenderer>()!.Color, "tapHere");
        check(t.TapHere, bar.tapHere2.Get<SpriteRenderer>()!.Color, "tapHere2");
        check(t.Fg, bar.sliderBackground.Color, "sliderBackground");
        check(t.Fg, bar.scoreText.Color, "scoreText");
        check(t.Fg, bar.highScoreText.Color, "highScoreText");
        check(t.Fg, bar.coinsText.Color, "coinsText");
    }

    /// <summary>The nineteen game-over elements in the theme's colours, and the continue label's icon.</summary>
    private static void AssertPanels(TestGame g, (Rgba32 Bg, Rgba32 Fg, Rgba32 TapHere, string Icon) t)
    {
        var bar = Bar(g);
        // Panels take the foreground colour while their texts and button faces take the background
        // colour; the labels on the buttons switch back to the foreground, so that they stand out
        // from the faces.
        AssertColor(t.Fg, bar.gameOverPanel.Color, "gameOverPanel");
        AssertColor(t.Fg, bar.gameOverPanel2.Color, "gameOverPanel2");
        foreach (var (label, name) in new[]
        {
            (bar.gameOverText, "gameOverText"), (bar.gameOverScoreText, "gameOverScoreText"), (bar.gameOverCoinsText, "gameOverCoinsText"),
            (bar.gameOverCoinsText2, "gameOverCoinsText2"), (bar.noThanksText, "noThanksText"), (bar.gameOverText2, "gameOverText2"),
            (bar.gameOverScoreText2, "gameOverScoreText2"),
        })
            AssertColor(t.Bg, label.Color, name);
        foreach (var (button, name) in new[]
        {
            (bar.continueButton, "continueButton"), (bar.doubleScoreButton, "doubleScoreButton"), (bar.doubleCoinsButton, "doubleCoinsButton"),
            (bar.playAgainButton, "playAgainButton"), (bar.mainMenuButton, "mainMenuButton"),
        })
            AssertColor(t.Bg, button.Image!.Color, name);
        foreach (var (label, name) in new[]
        {
            (bar.continueButtonText, "continueButtonText"), (bar.doubleScoreButtonText, "doubleScoreButtonText"),
            (bar.doubleCoinsButtonText, "doubleCoinsButtonText"), (bar.playAgainButtonText, "playAgainButtonText"),
            (bar.mainMenuButtonText, "mainMenuButtonText"),
        })
            AssertColor(t.Fg, label.Color, name);
        // The icon is part of the label's rich text, so a theme change has to rewrite the whole
        // string and not just a colour.
        Assert.Equal($"Continue? <sprite=\"{t.Icon}\" index=0>", bar.continueButtonText.Text);
    }

    /// <summary>
    /// Checks the scene after a single step, with no run and no level-up. These starting colours
    /// have to equal row 0, or the first game over would look different from one after Play Again.
    /// </summary>
    [Fact]
    public void The_first_game_over_of_a_scene_load_shows_the_purple_colours_that_a_restart_puts_back()
    {
        var g = new TestGame();
        g.Step();
        AssertPanels(g, Themes[0]);
        AssertColor(PurpleBg, Background(g), "background");
        AssertColor(PurpleFg, Bar(g).circleOutside.Get<SpriteRenderer>()!.Color, "circleOutside");
        AssertColor(PurpleBg, Bar(g).circleInside.Get<SpriteRenderer>()!.Color, "circleInside");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_of_the_first_three_level_ups_moves_the_scene_one_theme_on(int levels)
    {
        var g = StartedRun();
        for (int i = 0; i < levels; i++) LevelUpAndSettle(g);

        AssertInRun(g, Themes[levels]);
        AssertPanels(g, Themes[levels]);
        // No routine may be left running, or a late glide could still repaint an element after the
        // checks above.
        Assert.Equal(0, Bar(g).RunningRoutines());
    }

    [Fact]
    public void The_first_level_up_recolours_the_panels_after_a_fifth_of_a_second_and_glides_in_the_same_call()
    {
        // A frame this long makes the first glide step visible: t is already 0.15 after one frame.
        // It also does not divide 0.2 evenly, which puts the rounding up to whole frames to the
        // test.
        const float dt = 0.03f;
        var g = StartedRun(dt);
        LevelUp(g, dt);
        var bar = Bar(g);
        double levelUpAt = g.Scene.Clock.Time;
        Assert.True(bar.IsInvoking(ThemeCalls));

        // Nothing changes before the delayed call.
        var panelBefore = bar.gameOverPanel.Color;
        // Checks come before each step, so the last ones describe the frame before the call. When
        // the loop ends, the frame just stepped has made the call and the first step of the
        // glides.
        while (bar.IsInvoking(ThemeCalls))
        {
            AssertColor(PurpleBg, Background(g), "background before the call");
            Assert.Equal(panelBefore, bar.gameOverPanel.Color);
            Assert.Equal("Continue? <sprite=\"adIcon\" index=0>", bar.continueButtonText.Text);
            g.Step(1, dt);
        }
        // The call runs in the first frame at or after 0.2 seconds, so it may be late by up to one
        // frame: with frames of 0.03 that is 0.21. The small margin below 0.2 allows for rounding.
        Assert.InRange(g.Scene.Clock.Time - levelUpAt, 0.2 - 1e-6, 0.2 + dt);

        // The frame of the call: the panels at once, the first step of every glide with t = dt × 5.
        AssertPanels(g, Themes[1]);
        float t = dt * 5f;
        // At t = 0.15 the red channel has gone from 165 to about 175 of the 232 it is heading for.
        var expectedBg = Lerp(PurpleBg, GreenBg, t);
        Assert.Equal(expectedBg, Background(g));
        Assert.Equal(Lerp(PurpleFg, GreenFg, t), bar.circleOutside.Get<SpriteRenderer>()!.Color);
        Assert.Equal(Lerp(PurpleFg, GreenFg, t), bar.scoreText.Color);
        // One routine for the background and one for each of the eight in-run elements.
        Assert.Equal(9, bar.RunningRoutines());

        // t reaches 1 after 0.2 s of frames (the starting frame's included); the next step ends them all.
        int frames = 1;
        while (bar.RunningRoutines() > 0)
        {
            g.Step(1, dt);
            frames++;
        }
        // 0.2 / 0.03 rounds up to 7 frames, and one more lets the routines see that t has passed 1
        // and end, so 8 in all.
        Assert.Equal((int)MathF.Ceiling(0.2f / dt) + 1, frames);
        AssertInRun(g, Themes[1]);
    }

    [Fact]
    public void A_target_already_at_its_end_colour_is_not_written()
    {
        var g = StartedRun();
        var bar = Bar(g);
        var inside = bar.circleInside.Get<SpriteRenderer>()!;
        var g32 = GreenBg.ToColorF();
        var almost = new ColorF(g32.R + 2e-6f, g32.G, g32.B, g32.A); // equal within the tolerance, not bit for bit
        // Has to be set before the theme change runs, because that is when each target is compared
        // with its new colour. An offset of 2e-6 is inside the tolerance, so no glide starts for
        // this circle and 8 routines run instead of 9.
        inside.Color = almost;

        LevelUp(g);
        while (bar.IsInvoking(ThemeCalls)) g.Step();

        Assert.Equal(8, bar.RunningRoutines());
        Assert.Equal(almost, inside.Color);
        g.StepSeconds(0.5f);
        Assert.Equal(almost, inside.Color);
    }

    [Fact]
    public void The_inner_circle_always_ends_in_the_background_colour()
    {
        var g = StartedRun();
        for (int level = 1; level <= 3; level++)
        {
            LevelUpAndSettle(g);
            // Compares the two with each other and not with the theme: each could be within
            // tolerance of the theme colour and still differ from the other.
            Assert.Equal(Background(g), Bar(g).circleInside.Get<SpriteRenderer>()!.Color);
        }
    }

    /// <summary>
    /// There is no fifth row in Themes. The level still counts up to 4, but the colours must stay
    /// on the last row.
    /// </summary>
    [Fact]
    public void A_fourth_fill_leaves_everything_red()
    {
        var g = StartedRun();
        for (int i = 0; i < 4; i++) LevelUpAndSettle(g);

        Assert.Equal(4, Bar(g).currentLevel);
        AssertInRun(g, Themes[3]);
        AssertPanels(g, Themes[3]);
    }

    [Fact]
    public void The_hidden_second_target_shows_the_new_theme_when_next_shown()
    {
        var g = StartedRun();
        var bar = Bar(g);
        // Hidden before the level-up, so the glide has to write to an inactive object. The colour
        // is read straight after showing it again, with no step between, so a later repaint cannot
        // hide a skipped one.
        bar.tapHere2.SetActive(false);
        LevelUpAndSettle(g);

        Assert.False(bar.tapHere2.ActiveSelf);
        bar.tapHere2.SetActive(true);
        AssertReached(GreenTapHere, bar.tapHere2.Get<SpriteRenderer>()!.Color, "tapHere2");
    }

    [Fact]
    public void Play_again_after_red_returns_every_element_to_purple_in_the_same_frame()
    {
        var g = StartedRun();
        for (int i = 0; i < 3; i++) LevelUpAndSettle(g);
        SecondChanceTests.MissToFinalPanel(g);
        AssertPanels(g, Themes[3]);

        g.Press("playAgainButton");

        // Exact, and without any further step: the reset must assign the purple colours directly,
        // since a glide would still be near red here.
        AssertInRun(g, Themes[0], exact: true);
        AssertPanels(g, Themes[0]);
        Assert.False(Bar(g).tapHere2.ActiveSelf);
        Assert.True(g.Obj("gameOverCanvas").ActiveSelf); // fading out, in purple
    }

    /// <summary>
    /// The two waits fall on either side of the 0.2 second delay: at 0.05 the call is still
    /// pending, at 0.3 it has run and its glides are halfway. A restart has to cancel the first and
    /// stop the second.
    /// </summary>
    [Theory]
    [InlineData(0.05f)] // the theme change is still waiting for its call
    [InlineData(0.3f)]  // the glide is under way
    public void Play_again_right_after_a_level_up_still_starts_the_new_run_purple(float after)
    {
        var g = StartedRun();
        LevelUp(g);
        g.StepSeconds(after);
        // Called directly because the run is still going and no game-over panel offers the button.
        g.Get<GameManagerScript>("GameManager").PlayAgainButton();

        var bar = Bar(g);
        Assert.False(bar.IsInvoking(ThemeCalls));
        Assert.Equal(0, bar.RunningRoutines());
        // Longer than delay and glide together, so anything the restart failed to cancel would
        // have turned the scene green by now.
        g.StepSeconds(1f);
        AssertInRun(g, Themes[0]);
        AssertPanels(g, Themes[0]);
    }

    /// <summary>
    /// Interpolates all four channels, alpha included, without limiting t to 1. The results are
    /// compared for equality with the script's colours, so rearranging this arithmetic could fail
    /// the test through float rounding alone.
    /// </summary>
    private static ColorF Lerp(Rgba32 from, Rgba32 to, float t)
    {
        var a = from.ToColorF();
        var b = to.ToColorF();
        return new ColorF(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
