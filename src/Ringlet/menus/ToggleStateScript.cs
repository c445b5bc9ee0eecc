using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Says in words what a settings toggle's colour says: "On" while its face shows an on colour
/// (green), "Off" while it shows an off colour (red), nothing while it shows neither. It only
/// reads the face; the toggles' handlers alone set the colour, as before.
/// </summary>
public sealed class ToggleStateScript : Behaviour
{
    public const string OnText = "On";
    public const string OffText = "Off";

    public UiImage face = null!;
    public Label stateText = null!;

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        var c = face.Color;
        stateText.Text = c.G > c.R + 0.1f ? OnText : c.R > c.G + 0.1f ? OffText : "";
    }
}
