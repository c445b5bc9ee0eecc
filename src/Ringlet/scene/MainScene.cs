/*
 * Composes the scene by running the builders in one fixed order over a shared SceneContext,
 * through which earlier builders hand objects to later ones.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The game's one scene: composes every object, reference, sprite, colour and text.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Compose(Scene scene)
    {
        var s = new SceneContext(scene);
        Managers.Build(s);
        World.Build(s);
        HomeScreen.Build(s);
        RunScreen.Build(s);
        GameOverScreen.Build(s);
        SettingsPanel.Build(s);
        ShopPanel.Build(s);
        WheelPanel.Build(s);
        LeaderboardPanel.Build(s);
        ResetNotice.Build(s);
        SecondChances.Build(s);
        ThemeElements.Build(s);
        // Last, because the effects look up objects the screens have made.
        if (scene.Services.Effects) Moments.Build(s);
    }
}
