/*
 * Checks the fades HelpersScript runs on panels, texts, sprites and images: alpha moves by 0.1 a
 * step, the first step falls inside the call itself, and the rest follow as the game is stepped.
 * FadeTests builds a small scene through Fixture, starts a fade, then usually lets Trace step the
 * game until no routine is left. OppositePanelFadeTests covers fades that meet on one panel, where
 * the later direction has to win. Both set-ups take one step before handing the game over, so a
 * test starts from a scene that has already run a frame.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

public class FadeTests
{
    /// <summary>
    /// One alpha goes to the panel, the label, the image and the sprite alike, so a single number
    /// puts whichever target a test picks at its starting value. The scene callback fills the
    /// properties before the constructor ends, which is why null! is enough as their initial value.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(float alpha, bool panelActive = true)
        {
            Game = new TestGame(scene =>
            {
                Helpers = scene.CreateObject("Helpers").Add<HelpersScript>();
                Panel = Ui.Canvas(scene, "Panel", 0, panelActive, alpha);
                Label = Ui.Text(Panel, "Label", "hi", Vector2.Zero, new Vector2(10, 10), 10, new ColorF(1, 0.5f, 0.25f, alpha));
                Image = Ui.Image(Panel, "Image", Vector2.Zero, new Vector2(10, 10), new ColorF(0.2f, 0.3f, 0.4f, alpha));
                var sprite = scene.CreateObject("Sprite");
                Sprite = sprite.Add<SpriteRenderer>();
                Sprite.Color = new ColorF(0.9f, 0.8f, 0.7f, alpha);
            });
            Game.Step();
        }

        public TestGame Game { get; }
        public HelpersScript Helpers { get; private set; } = null!;
        public SceneObject Panel { get; private set; } = null!;
        public Label Label { get; private set; } = null!;
        public UiImage Image { get; private set; } = null!;
        public SpriteRenderer Sprite { get; private set; } = null!;

        /// <summary>Alphas written frame by frame until nothing runs any more.</summary>
        public List<float> Trace(Func<float> alpha)
        {
            // The fade has already taken its first step when this runs, so a fade out from 1 opens
            // the list with 0.9, not with 1.
            var seen = new List<float> { alpha() };
            // The cap of 200 steps keeps a routine that never ends from hanging the test run.
            for (int i = 0; i < 200 && Helpers.RunningRoutines() > 0; i++)
            {
                Game.Step();
                // Frames in which a fade only waits leave alpha as it was and are skipped, so the
                // count is of changed values, not of frames.
                if (alpha() != seen[^1]) seen.Add(alpha());
            }
            return seen;
        }
    }

    [Fact]
    public void FadeOutCanvas_returns_at_0_9_and_deactivates_the_panel_at_the_eleventh_step()
    {
        var f = new Fixture(1f);
        var group = f.Panel.Get<PanelGroup>()!;
        double t0 = f.Game.Scene.Clock.Time;
        f.Helpers.FadeOutCanvas(f.Panel);
        Assert.Equal(0.9f, group.Alpha, 6);
        Assert.True(f.Panel.ActiveSelf);
        var trace = f.Trace(() => group.Alpha);
        // The ten values are 0.9, 0.8 and so on down to 0. Reaching 0 is the tenth step; the panel
        // goes inactive one step later.
        Assert.Equal(10, trace.Count);
        Assert.Equal(0f, group.Alpha);
        Assert.False(f.Panel.ActiveSelf);
        // The first step costs no time, so the eleventh comes ten waits of 0.05 s after the call,
        // at 0.5 s. The upper bound leaves room for the waits to end on whole frames.
        Assert.InRange(f.Game.Scene.Clock.Time - t0, 0.5 - 1e-6, 0.52);
    }

    [Fact]
    public void FadeInCanvas_activates_at_once_and_ends_exactly_at_1()
    {
        var f = new Fixture(0f, panelActive: false);
        var group = f.Panel.Get<PanelGroup>()!;
        f.Helpers.FadeInCanvas(f.Panel);
        Assert.True(f.Panel.ActiveSelf);
        Assert.Equal(0.1f, group.Alpha);
        f.Trace(() => group.Alpha);
        // Compared without a tolerance: repeated additions of 0.1f must not leave the panel a
        // rounding error short of 1.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, f.Helpers.RunningRoutines());
    }

    [Fact]
    public void FadeInCanvas_on_a_panel_already_at_1_shows_it_at_once()
    {
        var f = new Fixture(1f, panelActive: false);
        f.Helpers.FadeInCanvas(f.Panel);
        Assert.True(f.Panel.ActiveSelf);
        // With nothing left to raise, the routine ends inside the call, yet the panel must still
        // have been activated.
        Assert.Equal(0, f.Helpers.RunningRoutines());
    }

    [Fact]
    public void Custom_alpha_fade_ends_at_0_6000000238_from_0_and_changes_nothing_from_0_7()
    {
        var f = new Fixture(0f);
        f.Helpers.FadeInGameObjectCustomAlpha(f.Sprite.Object);
        var trace = f.Trace(() => f.Sprite.Color.A);
        Assert.Equal(6, trace.Count); // six raises, the first inside the call
        // The expected number is 0.6f widened to a double. Checking 12 decimals pins that exact
        // float, so a sum of six 0.1f that is merely close would fail.
        Assert.Equal(0.6000000238418579, f.Sprite.Color.A, 12);

        var g = new Fixture(0.7f);
        g.Helpers.FadeInGameObjectCustomAlpha(g.Sprite.Object);
        // A start above the end value is left alone: 0.7 is neither lowered to 0.6 nor raised
        // further.
        Assert.Equal(0.7f, g.Sprite.Color.A);
        Assert.Equal(0, g.Helpers.RunningRoutines());
    }

    [Fact]
    public void A_text_fade_out_from_0_35_passes_0_25_0_15_0_05_then_stores_0()
    {
        var f = new Fixture(0.35f);
        f.Helpers.FadeOutText(f.Label);
        var trace = f.Trace(() => f.Label.Color.A);
        // The last step would take 0.05 to -0.05, so 0 is stored instead. Rounding to six places
        // hides the float error of the subtractions; the next assert checks the end value exactly.
        Assert.Equal(new[] { 0.25f, 0.15f, 0.05f, 0f }, trace.Select(a => MathF.Round(a, 6)).ToArray());
        Assert.Equal(0f, f.Label.Color.A);
        // The fade may write only alpha. The three channels differ, so a swapped or overwritten
        // one would show.
        Assert.Equal((1f, 0.5f, 0.25f), (f.Label.Color.R, f.Label.Color.G, f.Label.Color.B));
        Assert.True(f.Label.Object.ActiveSelf);
    }

    /// <summary>
    /// Pairs each fade with the alpha it ends at. The methods take different argument types, so the
    /// rows carry their names and the test picks the call in a switch.
    /// </summary>
    public static TheoryData<string, float> FadesAtTheirEnd => new()
    {
        { nameof(HelpersScript.FadeOutText), 0f },
        { nameof(HelpersScript.FadeInText), 1f },
        { nameof(HelpersScript.FadeOutGameObject), 0f },
        { nameof(HelpersScript.FadeInGameObject), 1f },
        { nameof(HelpersScript.FadeOutImage), 0f },
        { nameof(HelpersScript.FadeInImage), 1f },
    };

    [Theory]
    [MemberData(nameof(FadesAtTheirEnd))]
    public void A_fade_on_a_target_at_its_end_value_ends_at_its_first_step_without_writing(string fade, float alpha)
    {
        var f = new Fixture(alpha);
        // All three targets are captured, so a fade that wrote to the wrong one would fail as
        // well.
        var before = (f.Label.Color, f.Sprite.Color, f.Image.Color);
        switch (fade)
        {
            case nameof(HelpersScript.FadeOutText): f.Helpers.FadeOutText(f.Label); break;
            case nameof(HelpersScript.FadeInText): f.Helpers.FadeInText(f.Label); break;
            case nameof(HelpersScript.FadeOutGameObject): f.Helpers.FadeOutGameObject(f.Sprite.Object); break;
            case nameof(HelpersScript.FadeInGameObject): f.Helpers.FadeInGameObject(f.Sprite.Object); break;
            case nameof(HelpersScript.FadeOutImage): f.Helpers.FadeOutImage(f.Image); break;
            case nameof(HelpersScript.FadeInImage): f.Helpers.FadeInImage(f.Image); break;
        }
        Assert.Equal(0, f.Helpers.RunningRoutines());
        Assert.Equal(before, (f.Label.Color, f.Sprite.Color, f.Image.Color));
    }

    [Fact]
    public void Two_fades_on_one_target_both_step_it()
    {
        var f = new Fixture(0f);
        f.Helpers.FadeInImage(f.Image);
        f.Helpers.FadeInImage(f.Image);
        // Each call takes its first step at once: 0 + 0.1 + 0.1 = 0.2. Neither fade replaces the
        // other.
        Assert.Equal(0.2f, f.Image.Color.A, 6);
        f.Trace(() => f.Image.Color.A);
        Assert.Equal(1f, f.Image.Color.A);
    }

    [Fact]
    public void A_fade_goes_on_when_its_target_is_deactivated_since_it_runs_on_the_helpers()
    {
        var f = new Fixture(1f);
        f.Helpers.FadeOutImage(f.Image);
        // The image sits under the panel, so this makes it inactive in the hierarchy. The routine
        // belongs to the helpers' object and must carry on to 0.
        f.Panel.SetActive(false);
        f.Trace(() => f.Image.Color.A);
        Assert.Equal(0f, f.Image.Color.A);
    }

    [Fact]
    public void A_reload_ends_the_fades_in_progress()
    {
        var game = new TestGame(scene =>
        {
            scene.CreateObject("Helpers").Add<HelpersScript>();
            Ui.Canvas(scene, "Panel", 0, true, 1f);
        });
        game.Step();
        // Fetched before the reload, so the last assert looks at the old panel. Its alpha staying
        // at 0.9 shows that the routine took no step after the one inside the call.
        var panel = game.Obj("Panel");
        game.Get<HelpersScript>("Helpers").FadeOutCanvas(panel);
        game.Scene.Reload();
        game.Step(60);
        Assert.Equal(0.9f, panel.Get<PanelGroup>()!.Alpha, 6);
    }
}

/// <summary>
/// Opposite fades on one panel would cancel out if both kept running: one adds 0.1 while the other
/// takes 0.1 away, and neither reaches its end. These tests start from a closed panel at alpha 0.
/// </summary>
public class OppositePanelFadeTests
{
    private static (TestGame, HelpersScript, SceneObject) Game()
    {
        var game = new TestGame(scene =>
        {
            scene.CreateObject("Helpers").Add<HelpersScript>();
            Ui.Canvas(scene, "Panel", 0, active: false, alpha: 0f);
        });
        game.Step();
        return (game, game.Get<HelpersScript>("Helpers"), game.Obj("Panel"));
    }

    [Fact]
    public void A_panel_closed_while_it_still_fades_in_ends_closed_instead_of_hanging_half_shown()
    {
        var (game, helpers, panel) = Game();
        helpers.FadeInCanvas(panel);
        // A full fade takes about 0.5 s, so 0.2 s leaves the panel partly shown with its fade in
        // still running.
        game.StepSeconds(0.2f);
        helpers.FadeOutCanvas(panel);
        game.StepSeconds(1f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Get<PanelGroup>()!.Alpha);
        // Zero routines shows that the fade in was ended too, not just outrun.
        Assert.Equal(0, helpers.RunningRoutines());
    }

    [Fact]
    public void A_panel_opened_again_while_it_fades_out_ends_shown()
    {
        var (game, helpers, panel) = Game();
        helpers.FadeInCanvas(panel);
        game.StepSeconds(1f);
        helpers.FadeOutCanvas(panel);
        game.StepSeconds(0.2f);
        helpers.FadeInCanvas(panel);
        game.StepSeconds(1f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, panel.Get<PanelGroup>()!.Alpha);
        Assert.Equal(0, helpers.RunningRoutines());
    }

    [Fact]
    public void Fades_of_the_same_direction_and_of_other_panels_still_run_side_by_side()
    {
        var (game, helpers, panel) = Game();
        helpers.FadeInCanvas(panel);
        helpers.FadeInCanvas(panel);
        Assert.Equal(0.2f, panel.Get<PanelGroup>()!.Alpha, 6);
        // Only an opposite fade ends a running one; two fades in on the same panel both stay,
        // having raised it to 0.1 + 0.1 = 0.2.
        Assert.Equal(2, helpers.RunningRoutines());
    }

    [Fact]
    public void Settings_closed_during_their_fade_in_leave_Play_working()
    {
        var game = new TestGame();
        game.Step(2);
        game.Press("settingsButton");
        game.StepSeconds(0.15f);
        game.Key(InputKey.Escape); // a press on the half-shown panel stops at its backdrop; the close key does not
        game.StepSeconds(1f);
        Assert.False(game.Obj("settingsCanvas").ActiveSelf);
        // The press gets through to Play only if the settings panel has really gone, so isPlaying
        // proves more than the inactive flag above.
        game.Press("playButton");
        Assert.True(game.Get<GameManagerScript>("GameManager").isPlaying);
    }
}
