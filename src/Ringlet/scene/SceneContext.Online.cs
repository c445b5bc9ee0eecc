using Ringlet.Platform;

namespace Ringlet;

public sealed partial class SceneContext
{
    // Leaderboard panel, loading indicator and the home no-internet message (LeaderboardPanel).
    public SceneObject LeaderboardCanvas { get; set; } = null!;

    /// <summary>The leaderboard panel's status line under the list ("Your best is waiting to be sent"), empty by default.</summary>
    public Label BoardStatusText { get; set; } = null!;
    public SceneObject LoadingCanvas { get; set; } = null!;
    public SceneObject NoInternetCanvas { get; set; } = null!;

    // Reset checker and its notice (ResetNotice).
    public SceneObject ScoreResetCheck { get; set; } = null!;
    public SceneObject ScoreResetCanvas { get; set; } = null!;
}
