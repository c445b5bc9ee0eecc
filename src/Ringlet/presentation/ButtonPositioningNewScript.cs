using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Four home buttons in two pairs along the bottom edge, placed once from the camera's view size:
/// settings and leaderboard on the left half, lucky wheel and shop on the right, all spaced by the
/// settings button's width.
/// </summary>
public sealed class ButtonPositioningNewScript : Behaviour
{
    public SceneObject settingsButton = null!;
    public SceneObject shopButton = null!;
    public SceneObject leaderboardButton = null!;
    public SceneObject luckyWheelButton = null!;
    public float halfScreenHeight;
    public float halfScreenWidth;
    public float halfMiddle;
    public float buttonWidth;
    public float buttonPosY;

    protected override void Awake()
    {
        var camera = Scene.MainCamera!;
        halfScreenHeight = camera.HalfHeight;
        halfScreenWidth = halfScreenHeight * camera.Aspect;
        halfMiddle = halfScreenWidth * 0.5f;
        float w = settingsButton.Get<SpriteRenderer>()!.BoundsWidth;
        buttonWidth = w;
        buttonPosY = -halfScreenHeight + w;
        float m = halfMiddle;
        leaderboardButton.Position = new Vector3(w * 0.5f + 0.1f - m, buttonPosY, 0f);
        settingsButton.Position = new Vector3(-w * 0.5f - m, buttonPosY, 0f);
        luckyWheelButton.Position = new Vector3(m - (w * 0.5f + 0.1f), buttonPosY, 0f);
        shopButton.Position = new Vector3(m + w * 0.5f, buttonPosY, 0f);
    }
}
