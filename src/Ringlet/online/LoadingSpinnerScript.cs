using Ringlet.Platform;

namespace Ringlet;

/// <summary>Turns the loading indicator steadily while it is shown.</summary>
public sealed class LoadingSpinnerScript : Behaviour
{
    public float degreesPerSecond = 270f;

    protected override void Update()
    {
        float r = Object.Rotation - degreesPerSecond * Time.UnscaledDeltaTime; // clockwise on screen
        if (r <= -360f) r += 360f;
        Object.Rotation = r;
    }
}
