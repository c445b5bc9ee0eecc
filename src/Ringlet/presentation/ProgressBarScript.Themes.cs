using Ringlet.Platform;

namespace Ringlet;

/// <summary>The colour themes of the levels: purple, then green (drawn in orange tones), blue and red.</summary>
public sealed partial class ProgressBarScript
{
    private readonly Rgba32 purpleBg = new(165, 108, 219, 255);
    private readonly Rgba32 purpleFg = new(134, 66, 202, 255);
    private readonly Rgba32 purpleTapHere = new(164, 108, 219, 150);
    private readonly Rgba32 redBg = new(255, 87, 87, 255);
    private readonly Rgba32 redFg = new(255, 32, 32, 255);
    private readonly Rgba32 redTapHere = new(255, 87, 87, 180);
    private readonly Rgba32 greenBg = new(232, 156, 123, 255);
    private readonly Rgba32 greenFg = new(224, 124, 79, 255);
    private readonly Rgba32 greenTapHere = new(232, 156, 123, 170);
    private readonly Rgba32 blueBg = new(150, 185, 208, 255);
    private readonly Rgba32 blueFg = new(120, 162, 204, 255);
    private readonly Rgba32 blueTapHere = new(150, 185, 208, 150);

    /// <summary>The second target; hidden by a restart.</summary>
    public SceneObject tapHere2 = null!;

    private void StartCoroutinesToGreen() { }

    private void StartCoroutinesToBlue() { }

    private void StartCoroutinesToRed() { }

    /// <summary>The colour part of a restart: everything back to purple at once.</summary>
    private void restartThemeColors() { }
}
