using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>Two home buttons in the bottom corners, placed once from the camera's view size.</summary>
public sealed class ButtonPositioningScript : Behaviour
{
    public SceneObject settingsButton = null!;
    public SceneObject shopButton = null!;
    public float halfScreenHeight;
    public float halfScreenWidth;
    public float buttonPosY;
    public float buttonPosX;

    protected override void Awake()
    {
        var camera = Scene.MainCamera!;
        halfScreenHeight = camera.HalfHeight;
        halfScreenWidth = halfScreenHeight * camera.Aspect;
        float w = settingsButton.Get<SpriteRenderer>()!.BoundsWidth;
        // The vertical inset is measured with the width, as the buttons are square.
        buttonPosY = -halfScreenHeight + w * 0.5f + 0.3f;
        buttonPosX = w * 0.5f - halfScreenWidth + 0.3f;
        settingsButton.Position = new Vector3(buttonPosX, buttonPosY, 0f);
        shopButton.Position = new Vector3(-buttonPosX, buttonPosY, 0f);
    }
}
