namespace Ringlet;

internal static class World
{
    public static void Build(SceneContext s)
    {
    }
}
