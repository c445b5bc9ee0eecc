namespace Ringlet;

internal static class HomeScreen
{
    public static void Build(SceneContext s)
    {
    }
}
