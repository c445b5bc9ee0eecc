/*
 * Carries the hit effect from RunScreen to Moments, along with three buttons; each property is
 * null until a builder sets it.
 */
using Ringlet.Platform;

namespace Ringlet;

/// <summary>The game loop's own hand-overs between screens.</summary>
public sealed partial class SceneContext
{
    public ParticleEffect HitEffect { get; set; } = null!;
    public UiButton MusicButton { get; set; } = null!;
    public UiButton SfxButton { get; set; } = null!;
    public UiButton CloseSettingsButton { get; set; } = null!;
}
