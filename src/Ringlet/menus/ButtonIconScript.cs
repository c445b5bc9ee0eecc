using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The icon drawn on a world-space button: it takes the alpha of the button's face each frame, so
/// the icon fades and pulses with the button it sits on.
/// </summary>
public sealed class ButtonIconScript : Behaviour
{
    private SpriteRenderer face = null!;
    private SpriteRenderer icon = null!;

    protected override void Awake()
    {
        face = Object.Parent!.Get<SpriteRenderer>()!;
        icon = Object.Get<SpriteRenderer>()!;
    }

    protected override void Update()
    {
        float alpha = face.Color.A;
        if (icon.Color.A != alpha) icon.Color = icon.Color.WithAlpha(alpha);
    }
}
