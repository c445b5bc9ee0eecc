namespace Ringlet.Platform;

/// <summary>A pressable UI element; its face is the <see cref="UiImage"/> on the same object.</summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Bound by the scene to the handler the button calls.</summary>
    public Action? OnClick { get; set; }

    /// <summary>Presses that reached this button, also while it was not interactable.</summary>
    public int PressCount { get; private set; }

    /// <summary>The button's label: the first label on its object or beneath it.</summary>
    public Label? Label => Object.GetInChildren<Label>();

    public UiImage? Image => Object.Get<UiImage>();

    /// <summary>A press: calls <see cref="OnClick"/> when interactable.</summary>
    public void Click()
    {
        PressCount++;
        if (Interactable) OnClick?.Invoke();
    }
}
