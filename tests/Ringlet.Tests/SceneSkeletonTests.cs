/*
 * Checks how the scene is put together, not how it plays: objects can be found by name, the
 * game-loop scripts have their references filled in, and the screen builders set the SceneContext
 * properties they own. The last two checks use reflection. AssertWired goes through a script's
 * public fields, while the SceneContext walk is narrowed by Built to the names in OwnProperties.
 */
namespace Ringlet.Tests;

/// <summary>The scene carries what the other screens build on: names, references and bindings.</summary>
public class SceneSkeletonTests
{
    [Theory]
    [InlineData("Main Camera")]
    [InlineData("CircleOutside")]
    [InlineData("CircleInside")]
    [InlineData("Triangle")]
    [InlineData("TapHere")]
    [InlineData("Slider")]
    [InlineData("tapButton")]
    [InlineData("playButton")]
    [InlineData("settingsButton")]
    [InlineData("leaderboardButton")]
    [InlineData("LuckyWheelButton")]
    [InlineData("shopButton")]
    [InlineData("gameOverCanvas")]
    [InlineData("settingsCanvas")]
    [InlineData("continueButton")]
    [InlineData("noThanksButton")]
    [InlineData("doubleScoreButton")]
    [InlineData("doubleCoinsButton")]
    [InlineData("playAgainButton")]
    [InlineData("mainMenuButton")]
    [InlineData("musicButton")]
    [InlineData("sfxButton")]
    [InlineData("closeSettingsButton")]
    public void The_scene_names_its_objects(string name)
    {
        var game = new TestGame();
        // The lookup takes in inactive objects, because panels such as gameOverCanvas are hidden
        // until they are needed.
        Assert.NotNull(game.Scene.FindIncludingInactive(name));
    }

    [Fact]
    public void Every_reference_of_the_game_loop_is_wired()
    {
        var game = new TestGame();
        AssertWired(game.Get<GameManagerScript>("GameManager"));
        AssertWired(game.Get<GameplayManagerScript>("GameplayManager"));
        AssertWired(game.Get<HelpersScript>("Helpers"));
        AssertWired(game.Get<TapHereScript>("TapHere"));
        AssertWired(game.Get<ProgressBarScript>("Slider"));
        AssertWired(game.Get<ButtonPositioningNewScript>("ButtonPositioning"));
    }

    [Fact]
    public void The_game_loop_screens_hand_on_everything_they_create()
    {
        SceneContext context = null!;
        // The callback has to run inside the constructor, since context is read right after it.
        // The builders share this one context and leave what they create on it.
        _ = new TestGame(scene =>
        {
            context = new SceneContext(scene);
            Managers.Build(context);
            World.Build(context);
            HomeScreen.Build(context);
            RunScreen.Build(context);
            GameOverScreen.Build(context);
            SettingsPanel.Build(context);
        });
        foreach (var p in typeof(SceneContext).GetProperties())
        {
            // A value type cannot be null, and an indexer cannot be read without arguments, so
            // neither can be checked this way.
            if (p.PropertyType.IsValueType || p.GetIndexParameters().Length > 0) continue;
            // Only the properties of the screens built above; the other subsystems add their own.
            if (p.DeclaringType != typeof(SceneContext) || !Built(p.Name)) continue;
            Assert.True(p.GetValue(context) != null, $"SceneContext.{p.Name} is not set");
        }
        // The scene keeps its own references to the camera and the tap button; they must be the
        // very objects the context holds, or input and view would work on different ones.
        Assert.Same(context.Camera, context.Scene.MainCamera);
        Assert.Same(context.TapButton, context.Scene.Input.TapKeyButton);
        Assert.Equal(5f, context.Camera.HalfHeight);
    }

    /// <summary>
    /// A property is checked only when its name is listed here, so one added for these screens
    /// needs its name added too. A renamed property drops out of the check until its entry follows.
    /// </summary>
    private static readonly string[] OwnProperties =
    {
        "Scene", "HelpersObject", "Helpers", "SoundManagerObject", "GameManagerObject", "Gm", "GameplayManagerObject", "Gameplay",
        "Camera", "CircleOutside", "CircleInside", "Triangle", "Marker", "TapHere", "TapHereScript", "TapHere2",
        "HomeCanvas", "GameTitle", "HomeCoinsText", "PlayButton", "SettingsButton", "LeaderboardButton", "ShopButton", "LuckyWheelButton",
        "GameplayCanvas", "ScoreText", "HighScoreText", "CoinsText", "FillTheBarText", "SliderObject", "ProgressBar", "SliderBackground",
        "SliderFill", "TapButton", "ScoreCanvas", "LevelUpCanvas", "LevelUpText", "ParticleSystem", "ParticleSystemLevelUp",
        "GameOverCanvas", "GameOverPanel", "GameOverPanelNotContinue", "GameOverPanelFace", "GameOverPanel2Face", "GameOverText",
        "GameOverScoreText", "GameOverCoinsText", "NoThanksText", "GameOverText2", "GameOverScoreText2", "GameOverCoinsText2",
        "ContinueButton", "NoThanksButton", "DoubleScoreButton", "DoubleCoinsButton", "PlayAgainButton", "MainMenuButton",
        "ContinueButtonText", "DoubleScoreButtonText", "DoubleCoinsButtonText", "PlayAgainButtonText", "MainMenuButtonText",
        "SettingsCanvas", "HitEffect", "MusicButton", "SfxButton", "CloseSettingsButton",
    };

    /// <summary>
    /// IndexOf gives -1 for an unknown name and 0 for the first entry, hence the comparison with
    /// zero or more.
    /// </summary>
    private static bool Built(string name) => Array.IndexOf(OwnProperties, name) >= 0;

    private static void AssertWired(object behaviour)
    {
        // GetFields without flags returns public fields, inherited ones included, so a reference
        // added to a script is checked without a change here.
        foreach (var f in behaviour.GetType().GetFields())
        {
            // Strings are passed over along with value types, so a text field may stay null
            // without failing the test.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            Assert.True(f.GetValue(behaviour) != null, $"{behaviour.GetType().Name}.{f.Name} is not wired");
        }
    }
}
