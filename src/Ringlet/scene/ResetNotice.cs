namespace Ringlet;

internal static class ResetNotice
{
    public static void Build(SceneContext s)
    {
    }
}
