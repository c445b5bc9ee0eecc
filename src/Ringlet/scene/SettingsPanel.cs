namespace Ringlet;

internal static class SettingsPanel
{
    public static void Build(SceneContext s)
    {
    }
}
