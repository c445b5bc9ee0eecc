namespace Ringlet;

internal static class LeaderboardPanel
{
    public static void Build(SceneContext s)
    {
    }
}
