namespace Ringlet;

internal static class SecondChances
{
    public static void Build(SceneContext s)
    {
    }
}
