/*
 * Takes the home screen from start-up into a run and through its settings panel, checking labels,
 * colours, sounds, fades and stored values. Tests set the preferences first, as if left by an
 * earlier session, and most step one frame so that start-up has run before anything is pressed.
 * Buttons are pressed by name through the hit test, while click handlers are called directly where
 * timing within a frame matters or a press might not reach them. Waits in game seconds let fades
 * finish, or stop halfway through one.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The home screen's start-up, the panel guard, Play and the settings panel.</summary>
public class HomeScreenTests
{
    private static AudioSource Click(TestGame g) => g.Obj("SoundManager").Get<SoundManagerScript>()!.sfx;
    private static AudioSource Music(TestGame g) => g.Obj("SoundManager").Get<SoundManagerScript>()!.music;
    /// <summary>
    /// Compares colours as whole bytes, which avoids rounding differences between float channels.
    /// </summary>
    private static Rgba32 ColorOf(TestGame g, string name) => g.Get<UiImage>(name).Color.ToRgba32();

    /// <summary>
    /// The green and red faces of a toggle, for a stored 1 and a stored 0.
    /// </summary>
    private static readonly Rgba32 On = new(119, 221, 119, 255);
    private static readonly Rgba32 Off = new(255, 105, 97, 255);

    [Theory]
    [InlineData(null, "0 <sprite=\"CoinForText\" index=0>")]
    [InlineData(1234, "1234 <sprite=\"CoinForText\" index=0>")]
    public void The_start_up_fills_the_home_coin_label_and_the_device_identifier(int? coins, string expected)
    {
        var g = new TestGame();
        // Null leaves the key unset, so that row checks the fallback to 0 rather than a stored 0.
        if (coins != null) g.Prefs.SetInt("coins", coins.Value);
        g.Device.UniqueIdentifier = "abc-123";
        g.Step();
        Assert.Equal(expected, g.Gm().coinsText.Text);
        Assert.Equal("abc-123", g.Gm().unique_id);
        Assert.Equal("abc-123", g.Gameplay().unique_id);
        Assert.False(g.Obj("gameplayCanvas").ActiveSelf);
        Assert.False(g.Gm().isPlaying);
    }

    [Theory]
    [InlineData(null, "Best: 0")]
    [InlineData(57, "Best: 57")]
    public void Play_fades_the_home_screen_into_the_run(int? best, string label)
    {
        var g = new TestGame();
        if (best != null) g.Prefs.SetInt("highScore", best.Value);
        g.Step();
        // Taken before the press, so that the check below counts only the click of Play itself.
        int clicks = Click(g).PlayCount;
        g.Press("playButton");

        Assert.True(g.Gm().isPlaying);
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.Equal(label, g.Text("highScoreText").Text);
        Assert.Equal(200f, g.Marker().angularSpeed);
        Assert.True(g.Obj("gameplayCanvas").ActiveSelf);
        // Long enough for the fade to finish, so the alphas below are final values and not steps
        // on the way.
        g.StepSeconds(0.7f);
        Assert.Equal(0f, g.Text("gameTitle").Color.A);
        foreach (var b in new[] { "playButton", "settingsButton", "leaderboardButton", "shopButton", "LuckyWheelButton" })
        {
            // On a first start the wheel button's pulse runs on through the run and nudges its alpha up to 0.03.
            Assert.InRange(g.Get<SpriteRenderer>(b).Color.A, 0f, b == "LuckyWheelButton" ? 0.03f : 0f);
            Assert.InRange(g.Get<SpriteRenderer>(b + "Icon").Color.A, 0f, b == "LuckyWheelButton" ? 0.03f : 0f);
            // The faded buttons are only transparent; their objects stay active during the run.
            Assert.True(g.Obj(b).ActiveSelf);
        }
        // The target fades in to 0.6, not to full opacity like the labels and the bar.
        Assert.Equal(0.6f, g.Get<SpriteRenderer>("TapHere").Color.A, 5);
        foreach (var t in new[] { "scoreText", "highScoreText", "fillTheBarText" }) Assert.Equal(1f, g.Text(t).Color.A);
        Assert.Equal(1f, g.Get<UiImage>("SliderBackground").Color.A);
        Assert.Equal(1f, g.Get<UiImage>("SliderFill").Color.A);
    }

    [Fact]
    public void The_run_labels_bar_and_target_start_transparent()
    {
        var g = new TestGame();
        g.Step();
        Assert.Equal(0f, g.Get<SpriteRenderer>("TapHere").Color.A);
        foreach (var t in new[] { "scoreText", "highScoreText", "fillTheBarText" }) Assert.Equal(0f, g.Text(t).Color.A);
        Assert.Equal(0f, g.Get<UiImage>("SliderBackground").Color.A);
        Assert.Equal(0f, g.Get<UiImage>("SliderFill").Color.A);
        Assert.Equal(1f, g.Text("gameTitle").Color.A);
    }

    [Fact]
    public void A_second_Play_in_the_same_frame_or_later_does_nothing()
    {
        var g = new TestGame();
        g.Step();
        var centre = g.Scene.Input.CenterOf(g.Obj("playButton"));
        // The press waits in the input queue while the direct call below starts the run first.
        // When the frame handles the press, the game is already playing, so the click count stays
        // at 1.
        g.Scene.Input.QueuePress(centre);
        g.Gm().PlayButtonClick();
        g.Step();
        Assert.Equal(1, Click(g).PlayCount);
        g.Gm().PlayButtonClick();
        Assert.Equal(1, Click(g).PlayCount);
    }

    /// <summary>
    /// A positive value is the number of seconds to wait after opening, 0 goes on right after the
    /// opening frame, and -1 is no time but selects the closing case.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]  // just opened: fading in
    [InlineData(1.0f)]  // fully shown
    [InlineData(-1f)]   // closing: still fading out
    public void Play_is_refused_silently_while_a_panel_is_up(float when)
    {
        var g = new TestGame();
        g.Step();
        g.Press("settingsButton");
        if (when > 0) g.StepSeconds(when);
        if (when < 0)
        {
            g.StepSeconds(0.7f);
            g.Press("closeSettingsButton");
            g.StepSeconds(0.2f);
            // Guards the case itself: if the fade-out were over by now, the refusal below would
            // prove nothing.
            Assert.True(g.Obj("settingsCanvas").ActiveSelf);
        }
        int clicks = Click(g).PlayCount;
        g.Gm().PlayButtonClick();
        Assert.Equal(clicks, Click(g).PlayCount);
        Assert.False(g.Gm().isPlaying);
        Assert.False(g.Obj("gameplayCanvas").ActiveSelf);

        // Once the closing panel has become inactive, the same call must start the run, which
        // shows that the refusal came from the panel.
        if (when < 0)
        {
            g.StepSeconds(0.5f);
            Assert.False(g.Obj("settingsCanvas").ActiveSelf);
            g.Gm().PlayButtonClick();
            Assert.True(g.Gm().isPlaying);
        }
    }

    [Fact]
    public void The_settings_button_clicks_even_when_the_opener_refuses()
    {
        var g = new TestGame();
        g.Step();
        // Another home panel (a world object stands in for it) is up.
        g.Gm().shopCanvas = g.Scene.CreateObject("openPanel");
        g.Press("settingsButton");
        // The click sounds before or regardless of the refusal, so a silent button here would be a
        // change in behaviour.
        Assert.Equal(1, Click(g).PlayCount);
        Assert.False(g.Obj("settingsCanvas").ActiveSelf);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_settings_opener_colours_the_toggles_by_the_stored_values(int? stored, bool on)
    {
        var g = new TestGame();
        if (stored != null)
        {
            g.Prefs.SetInt("music", stored.Value);
            g.Prefs.SetInt("sfx", stored.Value);
        }
        g.Step();
        // Start-up may have coloured the toggles already. Painting them white makes sure that the
        // colours found below come from the opener.
        g.Get<UiImage>("musicButton").Color = ColorF.White;
        g.Get<UiImage>("sfxButton").Color = ColorF.White;
        g.Press("settingsButton");
        Assert.True(g.Obj("settingsCanvas").ActiveSelf);
        // The press runs one frame, and the fade has taken its first step within it.
        Assert.Equal(0.1f, g.Get<PanelGroup>("settingsCanvas").Alpha, 5);
        Assert.Equal(on ? On : Off, ColorOf(g, "musicButton"));
        Assert.Equal(on ? On : Off, ColorOf(g, "sfxButton"));
    }

    [Fact]
    public void The_settings_panel_shows_the_build_version()
    {
        var g = new TestGame();
        g.Step();
        g.Press("settingsButton");
        // The pattern catches a malformed build version, which the comparison with
        // BuildVersion.Text alone would let through.
        Assert.Matches(@"^Version \d+\.\d+\.\d+$", g.Get<Label>("versionText").Text);
        Assert.Equal("Version " + BuildVersion.Text, g.Get<Label>("versionText").Text);
    }

    [Fact]
    public void The_music_toggle_stops_and_starts_the_music()
    {
        var g = new TestGame();
        g.Step();
        Assert.True(Music(g).IsPlaying);
        g.Press("settingsButton");
        g.StepSeconds(0.6f);
        int clicks = Click(g).PlayCount;

        g.Press("musicButton");
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.False(Music(g).IsPlaying);
        Assert.Equal(Off, ColorOf(g, "musicButton"));
        // The fallback is the opposite of the expected value, here and in the similar checks
        // below, so a key that was never written fails the test instead of passing by default.
        Assert.Equal(0, g.Prefs.GetInt("music", 1));

        g.Press("musicButton");
        Assert.True(Music(g).IsPlaying);
        Assert.Equal(On, ColorOf(g, "musicButton"));
        Assert.Equal(1, g.Prefs.GetInt("music", 0));
    }

    [Fact]
    public void The_effects_toggle_clicks_going_off_and_is_silent_coming_on()
    {
        var g = new TestGame();
        g.Step();
        g.Press("settingsButton");
        g.StepSeconds(0.6f);
        // The click follows the value in force before the toggle: at 1 the press that turns
        // effects off is still heard, and at 0 the press that turns them on is not.
        int clicks = Click(g).PlayCount;

        g.Press("sfxButton");
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.Equal(0, g.Prefs.GetInt("sfx", 1));
        Assert.Equal(Off, ColorOf(g, "sfxButton"));

        g.Press("sfxButton");
        Assert.Equal(clicks + 1, Click(g).PlayCount);
        Assert.Equal(1, g.Prefs.GetInt("sfx", 0));
        Assert.Equal(On, ColorOf(g, "sfxButton"));
    }

    [Fact]
    public void Stored_values_other_than_0_and_1_leave_the_toggles_inert()
    {
        var g = new TestGame();
        g.Prefs.SetInt("music", 2);
        g.Prefs.SetInt("sfx", 2);
        g.Step();
        // One recorded colour serves for both toggles below, so it also requires that they start
        // with the same face.
        var face = ColorOf(g, "musicButton");
        bool playing = Music(g).IsPlaying;
        g.Press("settingsButton");
        g.StepSeconds(0.6f);
        Assert.Equal(face, ColorOf(g, "musicButton"));
        Assert.Equal(face, ColorOf(g, "sfxButton"));
        g.Press("musicButton");
        g.Press("sfxButton");
        // With 2 stored, a press matches neither the on nor the off case: the value, the colour
        // and the music all stay as they were.
        Assert.Equal(2, g.Prefs.GetInt("music", 0));
        Assert.Equal(2, g.Prefs.GetInt("sfx", 0));
        Assert.Equal(face, ColorOf(g, "musicButton"));
        Assert.Equal(playing, Music(g).IsPlaying);
        Assert.Equal(0, Click(g).PlayCount); // "sfx" 2 silences every click
    }

    [Fact]
    public void Close_fades_the_panel_out_and_Escape_presses_close()
    {
        var g = new TestGame();
        g.Step();
        g.Press("settingsButton");
        g.StepSeconds(0.6f);
        g.Key(InputKey.Escape);
        Assert.True(g.Obj("settingsCanvas").ActiveSelf);
        // Escape starts the same fade as the close button. After its one frame the alpha is down a
        // single step from 1, and the panel stays active until the fade ends.
        Assert.Equal(0.9f, g.Get<PanelGroup>("settingsCanvas").Alpha, 5);
        g.StepSeconds(0.6f);
        Assert.False(g.Obj("settingsCanvas").ActiveSelf);
    }

    [Fact]
    public void The_openers_do_not_test_isPlaying()
    {
        var g = new TestGame();
        g.StartRun();
        // Called directly, which bypasses the hit test, so the result depends on the opener alone
        // and not on whether the faded button can be pressed during a run.
        g.Gm().SettingsButtonClick();
        Assert.True(g.Obj("settingsCanvas").ActiveSelf);
    }

    /// <summary>
    /// Missing values count as on. The two mixed rows give the toggles opposite states, so a label
    /// wired to the wrong preference would fail.
    /// </summary>
    [Theory]
    [InlineData(null, null, "On", "On")]
    [InlineData(0, 1, "Off", "On")]
    [InlineData(1, 0, "On", "Off")]
    public void The_toggles_say_on_or_off_in_words_as_their_colour_changes(int? music, int? sfx, string musicSays, string sfxSays)
    {
        var g = new TestGame();
        if (music != null) g.Prefs.SetInt("music", music.Value);
        if (sfx != null) g.Prefs.SetInt("sfx", sfx.Value);
        g.Step();
        g.Press("settingsButton");
        g.StepSeconds(0.8f);
        Assert.Equal((musicSays, sfxSays), (g.Text("musicButtonStateText").Text, g.Text("sfxButtonStateText").Text));

        g.Press("musicButton");
        g.Press("sfxButton");
        g.Step();
        string Flip(string said) => said == "On" ? "Off" : "On";
        Assert.Equal((Flip(musicSays), Flip(sfxSays)), (g.Text("musicButtonStateText").Text, g.Text("sfxButtonStateText").Text));
        // Ties the word to the colour: after the flip, "On" must go with the green face and "Off"
        // with the red one.
        Assert.Equal(Flip(musicSays) == "On" ? On : Off, ColorOf(g, "musicButton"));
    }
}
