namespace Ringlet;

internal static class GameOverScreen
{
    public static void Build(SceneContext s)
    {
    }
}
