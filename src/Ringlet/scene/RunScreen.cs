namespace Ringlet;

internal static class RunScreen
{
    public static void Build(SceneContext s)
    {
    }
}
