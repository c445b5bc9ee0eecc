using Ringlet.Platform;

namespace Ringlet;

/// <summary>The game loop's own hand-overs between screens.</summary>
public sealed partial class SceneContext
{
    /// <summary>The tag that the targets bear and that a tap must find on the marker to be a hit.</summary>
    public string HitTag { get; set; } = "";

    public ParticleEffect HitEffect { get; set; } = null!;
    public UiButton MusicButton { get; set; } = null!;
    public UiButton SfxButton { get; set; } = null!;
    public UiButton CloseSettingsButton { get; set; } = null!;
}
