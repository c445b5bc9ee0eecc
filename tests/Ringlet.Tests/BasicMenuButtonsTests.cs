/*
 * Builds a small scene with the settings and shop buttons and their canvases, and checks when a
 * canvas opens, what the toggles store and which colour they show. Build gives both scripts the
 * same three canvases, because each button refuses to open while one of the others is up. The
 * music and sfx preferences drive the colours: 1 or no value is on, 0 is off, and a stored 2
 * changes nothing. Each test has its own scene and preference store.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>The plain world-space settings and shop buttons, on a small scene of their own.</summary>
public class BasicMenuButtonsTests
{
    /// <summary>
    /// Hands the scene's objects to the tests. The fields are null only until the compose callback
    /// in Build fills them, so use a Rig only after Build has returned.
    /// </summary>
    private sealed class Rig
    {
        public SettingsButtonScript Settings = null!;
        public ShopButtonScript Shop = null!;
        public SceneObject SettingsCanvas = null!, ShopCanvas = null!, LeaderboardCanvas = null!, Music = null!, Sfx = null!;
    }

    private static (TestGame, Rig) Build(MemoryPreferenceStore? prefs = null)
    {
        var rig = new Rig();
        var game = new TestGame(scene =>
        {
            var cam = scene.CreateObject("Main Camera").Add<Camera>();
            scene.MainCamera = cam;
            rig.SettingsCanvas = Ui.Canvas(scene, "settingsCanvas", 30);
            rig.ShopCanvas = Ui.Canvas(scene, "shopCanvas", 30);
            rig.LeaderboardCanvas = Ui.Canvas(scene, "leaderboardCanvas", 30);
            // Both images start white, which is neither the on nor the off colour, so a test can
            // tell an image that was never coloured.
            rig.Music = Ui.Image(rig.SettingsCanvas, "musicButton", Vector2.Zero, new Vector2(100f), ColorF.White).Object;
            rig.Sfx = Ui.Image(rig.SettingsCanvas, "sfxButton", Vector2.Zero, new Vector2(100f), ColorF.White).Object;

            var settings = scene.CreateObject("settingsButton");
            settings.Position = new Vector3(-1f, 0f, 0f);
            settings.Add<CircleArea>().IsTrigger = false;
            rig.Settings = settings.Add<SettingsButtonScript>();
            // These are the same canvas objects the shop script gets below, so opening one through
            // either script is seen by the other.
            rig.Settings.settingsCanvas = rig.SettingsCanvas;
            rig.Settings.shopCanvas = rig.ShopCanvas;
            rig.Settings.leaderboardCanvas = rig.LeaderboardCanvas;
            rig.Settings.musicButton = rig.Music;
            rig.Settings.sfxButton = rig.Sfx;

            var shop = scene.CreateObject("shopButton");
            shop.Position = new Vector3(1f, 0f, 0f);
            shop.Add<CircleArea>().IsTrigger = false;
            rig.Shop = shop.Add<ShopButtonScript>();
            rig.Shop.shopCanvas = rig.ShopCanvas;
            rig.Shop.settingsCanvas = rig.SettingsCanvas;
            rig.Shop.leaderboardCanvas = rig.LeaderboardCanvas;
        }, prefs);
        game.Step();
        return (game, rig);
    }

    /// <summary>
    /// The expected colours in 8-bit channels. The tests convert the image colour with ToRgba32
    /// before comparing, which avoids comparing floats.
    /// </summary>
    private static readonly Rgba32 On = new(3, 172, 19, 255);
    private static readonly Rgba32 Off = new(209, 0, 0, 255);

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Settings_opens_at_once_with_the_basic_colours(int? stored, bool on)
    {
        var prefs = new MemoryPreferenceStore();
        // With null neither key is written, and the unset preferences must show as on.
        if (stored != null) { prefs.SetInt("music", stored.Value); prefs.SetInt("sfx", stored.Value); }
        var (g, rig) = Build(prefs);
        g.Press("settingsButton");
        // Read straight after the press with no further step, so an opening that took extra frames
        // would fail here.
        Assert.True(rig.SettingsCanvas.ActiveSelf);
        Assert.Equal(on ? On : Off, rig.Music.Get<UiImage>()!.Color.ToRgba32());
        Assert.Equal(on ? On : Off, rig.Sfx.Get<UiImage>()!.Color.ToRgba32());
    }

    [Fact]
    public void A_stored_2_leaves_the_colours_and_the_toggles_alone()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("music", 2);
        var (g, rig) = Build(prefs);
        g.Press("settingsButton");
        Assert.Equal(ColorF.White, rig.Music.Get<UiImage>()!.Color);
        // The toggle only swaps 0 and 1, so a stored 2 survives the click and the image stays
        // white.
        rig.Settings.MusicButtonClick();
        Assert.Equal(2, g.Prefs.GetInt("music", 0));
        Assert.Equal(ColorF.White, rig.Music.Get<UiImage>()!.Color);
    }

    [Fact]
    public void The_toggles_store_and_show_without_touching_the_music()
    {
        var (g, rig) = Build();
        rig.Settings.MusicButtonClick();
        // The default passed to GetInt is the opposite of the expected value here and in the
        // checks below, so a value that was never stored fails the test. The first click stores 0
        // because an unset preference counts as on.
        Assert.Equal(0, g.Prefs.GetInt("music", 1));
        Assert.Equal(Off, rig.Music.Get<UiImage>()!.Color.ToRgba32());
        rig.Settings.MusicButtonClick();
        Assert.Equal(1, g.Prefs.GetInt("music", 0));
        Assert.Equal(On, rig.Music.Get<UiImage>()!.Color.ToRgba32());
        rig.Settings.SfxButtonClick();
        Assert.Equal(0, g.Prefs.GetInt("sfx", 1));
        Assert.Equal(Off, rig.Sfx.Get<UiImage>()!.Color.ToRgba32());
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("leaderboard")]
    public void Settings_is_refused_while_the_shop_or_leaderboard_is_up(string open)
    {
        var (g, rig) = Build();
        (open == "shop" ? rig.ShopCanvas : rig.LeaderboardCanvas).SetActive(true);
        // Pressed at the button's position on the screen, so the script itself gets to decide
        // whether to open.
        g.PressAt(g.Scene.Input.CenterOf(g.Obj("settingsButton")));
        Assert.False(rig.SettingsCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("settings", false)]
    [InlineData("leaderboard", false)]
    public void Shop_opens_at_once_unless_settings_or_leaderboard_is_up(string? open, bool opens)
    {
        var (g, rig) = Build();
        // The canvas is activated directly rather than through its button, so the case depends
        // only on the shop's own check.
        if (open == "settings") rig.SettingsCanvas.SetActive(true);
        if (open == "leaderboard") rig.LeaderboardCanvas.SetActive(true);
        g.PressAt(g.Scene.Input.CenterOf(g.Obj("shopButton")));
        Assert.Equal(opens, rig.ShopCanvas.ActiveSelf);
        // The refused cases end here; only an opened shop can go on to test closing.
        if (!opens) return;
        rig.Shop.CloseShop();
        Assert.False(rig.ShopCanvas.ActiveSelf);
    }

    [Fact]
    public void Close_settings_deactivates_at_once()
    {
        var (g, rig) = Build();
        g.Press("settingsButton");
        rig.Settings.CloseSettings();
        Assert.False(rig.SettingsCanvas.ActiveSelf);
    }
}
