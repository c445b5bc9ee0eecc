using Ringlet.Platform;

namespace Ringlet;

/// <summary>Draws whichever skin the marker wears at the size that fills the marker's one trigger circle.</summary>
public sealed class MarkerSkinFit : Behaviour
{
    public SpriteRenderer skin = null!;
    private string fitted = "";

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (ReferenceEquals(skin.Sprite, fitted)) return;
        fitted = skin.Sprite;
        skin.Size = new System.Numerics.Vector2(SkinSizes.DrawnSize(fitted));
    }
}
