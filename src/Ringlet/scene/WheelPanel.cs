namespace Ringlet;

internal static class WheelPanel
{
    public static void Build(SceneContext s)
    {
    }
}
