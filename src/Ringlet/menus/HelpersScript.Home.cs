using Ringlet.Platform;

namespace Ringlet;

/// <summary>The home-to-run transition: the home screen fades away and the run's labels fade in.</summary>
public sealed partial class HelpersScript
{
    public Label gameTitle = null!;
    public Label scoreText = null!;
    public Label highScoreText = null!;
    public Label fillTheBarText = null!;
    public SceneObject settingsButton = null!;
    public SceneObject leaderboardButton = null!;
    public SceneObject shopButton = null!;
    public SceneObject luckyWheelButton = null!;
    public SceneObject playButton = null!;
    public SceneObject tapHere = null!;
    public UiImage sliderBg = null!;
    public UiImage sliderFill = null!;

    /// <summary>Starts the fades side by side; nothing is switched on or off, the buttons only turn transparent.</summary>
    public void PlayFromHomeScreen()
    {
        FadeOutText(gameTitle);
        FadeOutGameObject(settingsButton);
        FadeOutGameObject(leaderboardButton);
        FadeOutGameObject(shopButton);
        FadeOutGameObject(luckyWheelButton);
        FadeOutGameObject(playButton);
        FadeInGameObjectCustomAlpha(tapHere);
        FadeInText(scoreText);
        FadeInText(highScoreText);
        FadeInText(fillTheBarText);
        FadeInImage(sliderBg);
        FadeInImage(sliderFill);
    }
}
