namespace Ringlet.Platform;

/// <summary>A bar whose value is held in 0..1; the host draws its fill image cut to the value, left to right.</summary>
public sealed class Slider : Component
{
    private float value;

    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public UiImage? Background { get; set; }
    public UiImage? Fill { get; set; }
}
