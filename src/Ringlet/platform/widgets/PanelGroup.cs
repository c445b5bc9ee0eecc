namespace Ringlet.Platform;

/// <summary>An alpha for a whole panel; it multiplies everything drawn under the panel.</summary>
public sealed class PanelGroup : Component
{
    private float alpha = 1f;

    /// <summary>Held in 0..1: a value outside stores the nearest bound.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
