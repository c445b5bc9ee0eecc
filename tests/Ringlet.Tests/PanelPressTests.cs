/*
 * Checks what a press reaches when a panel lies over the home screen. The first test compares the
 * places of panel buttons and home controls on the screen; the others press through the scene's
 * input while a panel fades in, is open or fades out. A fading panel holds presses at its
 * backdrop. A fully open one lets its buttons work and lets a press beside them through to the
 * home button behind, whose opening is then refused.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>No press lands on a control the player cannot see.</summary>
public class PanelPressTests
{
    /// <summary>
    /// Names of scene objects that must each carry a CircleArea, since the first test reads its
    /// radius.
    /// </summary>
    private static readonly string[] HomeControls = ["playButton", "settingsButton", "leaderboardButton", "LuckyWheelButton", "shopButton"];

    [Theory]
    [InlineData("settingsCanvas")]
    [InlineData("leaderboardCanvas")]
    [InlineData("shopCanvas")]
    [InlineData("luckyWheelCanvas")]
    [InlineData("scoreResetCanvas")]
    public void No_panel_button_sits_over_a_home_screen_control(string canvas)
    {
        var g = new TestGame();
        g.Step(2);
        var panel = g.Obj(canvas);
        // Activated directly, without a fade, because only the layout matters here.
        panel.SetActive(true);
        var cam = g.Scene.MainCamera!;
        foreach (var button in Buttons(panel))
        {
            var place = UiLayout.Place(button);
            foreach (var name in HomeControls)
            {
                var control = g.Obj(name);
                var area = control.Get<CircleArea>()!;
                var c = cam.WorldToScreen(control.WorldPosition2);
                float r = area.Radius * cam.PixelsPerUnit;
                // Clamping the circle's centre to the rectangle gives the button's point nearest
                // to it; if that is further away than the radius, the two do not overlap. A centre
                // inside the button has distance 0 and fails.
                var closest = Vector2.Clamp(c, place.Center - place.Size * 0.5f, place.Center + place.Size * 0.5f);
                Assert.True(Vector2.Distance(c, closest) > r, $"{button.Name} covers {name}");
            }
        }
    }

    /// <summary>
    /// Walks the whole tree, the given object included, and does not look at whether a button is
    /// active, so hidden ones are checked too.
    /// </summary>
    private static IEnumerable<SceneObject> Buttons(SceneObject o)
    {
        if (o.Get<UiButton>() != null) yield return o;
        foreach (var kid in o.Children)
            foreach (var b in Buttons(kid)) yield return b;
    }

    [Fact]
    public void Play_pressed_just_after_opening_settings_changes_nothing()
    {
        var g = new TestGame();
        g.Step(2);
        g.Press("settingsButton");
        g.Step(2); // the panel at a fifth of its alpha
        Assert.InRange(g.Obj("settingsCanvas").Get<PanelGroup>()!.Alpha, 0.05f, 0.95f);
        var play = g.Scene.Input.CenterOf(g.Obj("playButton"));
        var hit = g.PressAt(play);
        Assert.Equal(HitKind.BlockedByUi, hit.Kind);
        // The 1 is the fallback for a setting never written, so the press did not switch the music
        // off.
        Assert.Equal(1, g.Prefs.GetInt("music", 1));
        Assert.False(g.Get<GameManagerScript>("GameManager").isPlaying);
    }

    [Theory]
    [InlineData(0.0f, false)]   // opening: a fifth shown
    [InlineData(0.6f, true)]    // fully shown: its buttons work
    public void A_fading_panel_holds_presses_at_its_backdrop(float wait, bool reaches)
    {
        var g = new TestGame();
        g.Step(2);
        g.Press("settingsButton");
        g.Step(2);
        g.StepSeconds(wait);
        var hit = g.Press("sfxButton");
        Assert.Equal(reaches ? HitKind.Button : HitKind.BlockedByUi, hit.Kind);
        // A press that reaches the button turns the effects off and stores 0; a held one stores
        // nothing and the fallback 1 comes back.
        Assert.Equal(reaches ? 0 : 1, g.Prefs.GetInt("sfx", 1));
    }

    [Fact]
    public void A_closing_panel_holds_presses_until_it_is_gone()
    {
        var g = new TestGame();
        g.Step(2);
        g.Press("settingsButton");
        g.StepSeconds(0.8f);
        g.Press("closeSettingsButton");
        // Two steps after the closing press the canvas is still active and fading, the moment in
        // which its buttons must no longer work.
        g.Step(2);
        Assert.True(g.Obj("settingsCanvas").ActiveSelf);
        var hit = g.Press("sfxButton");
        Assert.Equal(HitKind.BlockedByUi, hit.Kind);
        Assert.Equal(1, g.Prefs.GetInt("sfx", 1));
        g.StepSeconds(1f);
        Assert.False(g.Obj("settingsCanvas").ActiveSelf);
        g.Press("playButton");
        Assert.True(g.Get<GameManagerScript>("GameManager").isPlaying);
    }

    /// <summary>
    /// In the last case the refused object is the loading canvas, as that is what the leaderboard
    /// button shows first.
    /// </summary>
    [Theory]
    [InlineData("settingsButton", "settingsCanvas", "shopButton", "shopCanvas")]
    [InlineData("shopButton", "shopCanvas", "settingsButton", "settingsCanvas")]
    [InlineData("shopButton", "shopCanvas", "leaderboardButton", "loadingCanvas")]
    public void A_fully_open_panel_lets_a_press_reach_the_home_button_behind_it(string opener, string open, string pressed, string refused)
    {
        var g = new TestGame();
        g.Step(2);
        g.Press(opener);
        g.StepSeconds(0.8f);
        Assert.Equal(1f, g.Obj(open).Get<PanelGroup>()!.Alpha);
        var click = g.Obj("SoundManager").Get<SoundManagerScript>()!.sfx;
        int clicks = click.PlayCount;

        var hit = g.Press(pressed);

        Assert.Equal(HitKind.WorldObject, hit.Kind);
        Assert.Equal(pressed, hit.Target!.Name);
        Assert.Equal(clicks + 1, click.PlayCount); // the button's own click
        Assert.False(g.Obj(refused).ActiveSelf);   // and the panel guard refuses the opening
        // Looks again after the time a fade needs, so an opening that came late would be noticed.
        g.StepSeconds(0.8f);
        Assert.False(g.Obj(refused).ActiveSelf);
        Assert.Equal(1f, g.Obj(open).Get<PanelGroup>()!.Alpha);
    }
}
