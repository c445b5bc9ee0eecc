using Ringlet.Platform;

namespace Ringlet;

/// <summary>The home screen: start-up, the panel guard, Play and settings.</summary>
public sealed partial class GameManagerScript : Behaviour
{
    public SceneObject settingsCanvas = null!;
    public SceneObject leaderboardCanvas = null!;
    public SceneObject shopCanvas = null!;
    public SceneObject luckyWheelCanvas = null!;
    public SceneObject scoreResetCanvas = null!;
    public string unique_id = "";
    public string ID = "19334";

    protected internal override void Start()
    {
        unique_id = Device.UniqueIdentifier;
        dailyWheelCheck();
        restoreSkin();
    }

    /// <summary>The daily prize wheel's part of the start-up.</summary>
    partial void dailyWheelCheck();

    /// <summary>The skin restore, the last step of the start-up.</summary>
    partial void restoreSkin();
}
