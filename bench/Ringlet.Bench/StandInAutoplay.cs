using Ringlet.Platform;

namespace Ringlet.Bench;

/// <summary>
/// Taps the full-screen tap button, through the normal input path, whenever the marker lies on a
/// target after the frame's physics step. The game's own autoplay takes its place once it is in the tree.
/// </summary>
public sealed class Autoplay
{
    private readonly Scene scene;
    private int cachedLoad = -1;
    private SceneObject? tapButton, gameplayCanvas, gameOverCanvas;
    private CircleMovementScript? marker;
    private GameplayManagerScript? gameplay;

    public Autoplay(Scene scene)
    {
        this.scene = scene;
        var before = scene.Input.BeforeInput;
        scene.Input.BeforeInput = () =>
        {
            before?.Invoke();
            Tick();
        };
    }

    public bool Enabled { get; set; }
    public int Taps { get; private set; }

    private void Tick()
    {
        if (!Enabled) return;
        if (cachedLoad != scene.LoadCount)
        {
            cachedLoad = scene.LoadCount;
            tapButton = scene.FindIncludingInactive("tapButton");
            gameplayCanvas = scene.FindIncludingInactive("gameplayCanvas");
            gameOverCanvas = scene.FindIncludingInactive("gameOverCanvas");
            marker = scene.FindIncludingInactive("Triangle")?.Get<CircleMovementScript>();
            gameplay = scene.FindIncludingInactive("GameplayManager")?.Get<GameplayManagerScript>();
        }
        if (tapButton == null || marker == null || gameplay == null || gameplayCanvas == null) return;
        if (!gameplayCanvas.ActiveInHierarchy || (gameOverCanvas != null && gameOverCanvas.ActiveInHierarchy)) return;
        if (!string.Equals(marker.isInTrigger, gameplay.triangle.Tag, StringComparison.Ordinal)) return;
        scene.Input.QueuePress(scene.Input.CenterOf(tapButton));
        Taps++;
    }
}
