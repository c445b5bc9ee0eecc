namespace Ringlet;

internal static class ShopPanel
{
    public static void Build(SceneContext s)
    {
    }
}
