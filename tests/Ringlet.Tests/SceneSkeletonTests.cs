using Ringlet.Platform;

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

    private static void AssertWired(object behaviour)
    {
        foreach (var f in behaviour.GetType().GetFields())
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            if (IsOtherBranchField(f.Name)) continue;
            Assert.True(f.GetValue(behaviour) != null, $"{behaviour.GetType().Name}.{f.Name} is not wired");
        }
    }

    // Panels that the shop, wheel, leaderboard and reset notice bring, and fields of other subsystems.
    private static bool IsOtherBranchField(string name) =>
        name is "leaderboardCanvas" or "shopCanvas" or "luckyWheelCanvas" or "scoreResetCanvas";
}
