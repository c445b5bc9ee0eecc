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

    /// <summary>
    /// While the panel is not fully shown (fading in or out) presses on it reach none of its
    /// buttons: a player cannot press a control they can hardly see.
    /// </summary>
    public bool HoldsPressesWhileFading { get; set; }

    /// <summary>True while presses must stop at this panel's backdrop.</summary>
    public bool HoldingPresses => HoldsPressesWhileFading && alpha < 1f;
}
