using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// What the screen files of the scene hand on to each other while the scene is composed: the
/// objects and behaviours that more than one screen wires. Each screen file sets what it creates;
/// later screens read it. Screens of other subsystems add their own part of this class.
/// </summary>
public sealed partial class SceneContext
{
    public SceneContext(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    // Services and managers (MainScene).
    public SceneObject HelpersObject { get; set; } = null!;
    public HelpersScript Helpers { get; set; } = null!;
    public SceneObject SoundManagerObject { get; set; } = null!;
    public SceneObject GameManagerObject { get; set; } = null!;
    public GameManagerScript Gm { get; set; } = null!;
    public SceneObject GameplayManagerObject { get; set; } = null!;
    public GameplayManagerScript Gameplay { get; set; } = null!;

    // The world: camera, ring, marker and targets (World).
    public Camera Camera { get; set; } = null!;
    public SceneObject CircleOutside { get; set; } = null!;
    public SceneObject CircleInside { get; set; } = null!;
    public SceneObject Triangle { get; set; } = null!;
    public CircleMovementScript Marker { get; set; } = null!;
    public SceneObject TapHere { get; set; } = null!;
    public TapHereScript TapHereScript { get; set; } = null!;
    public SceneObject TapHere2 { get; set; } = null!;

    // Home screen (HomeScreen): labels on their own canvas and the five world-space buttons.
    public SceneObject HomeCanvas { get; set; } = null!;
    public Label GameTitle { get; set; } = null!;
    public Label HomeCoinsText { get; set; } = null!;
    public SceneObject PlayButton { get; set; } = null!;
    public SceneObject SettingsButton { get; set; } = null!;
    public SceneObject LeaderboardButton { get; set; } = null!;
    public SceneObject ShopButton { get; set; } = null!;
    public SceneObject LuckyWheelButton { get; set; } = null!;

    // In-run screen (RunScreen).
    public SceneObject GameplayCanvas { get; set; } = null!;
    public Label ScoreText { get; set; } = null!;
    public Label HighScoreText { get; set; } = null!;
    public Label CoinsText { get; set; } = null!;
    public Label FillTheBarText { get; set; } = null!;
    public SceneObject SliderObject { get; set; } = null!;
    public ProgressBarScript ProgressBar { get; set; } = null!;
    public UiImage SliderBackground { get; set; } = null!;
    public UiImage SliderFill { get; set; } = null!;
    public UiButton TapButton { get; set; } = null!;
    public SceneObject ScoreCanvas { get; set; } = null!;
    public SceneObject LevelUpCanvas { get; set; } = null!;
    public Label LevelUpText { get; set; } = null!;
    public SceneObject ParticleSystem { get; set; } = null!;
    public SceneObject ParticleSystemLevelUp { get; set; } = null!;

    // Game-over screen (GameOverScreen): the continue panel and the final panel.
    public SceneObject GameOverCanvas { get; set; } = null!;
    public SceneObject GameOverPanel { get; set; } = null!;
    public SceneObject GameOverPanelNotContinue { get; set; } = null!;
    public UiImage GameOverPanelFace { get; set; } = null!;
    public UiImage GameOverPanel2Face { get; set; } = null!;
    public Label GameOverText { get; set; } = null!;
    public Label GameOverScoreText { get; set; } = null!;
    public Label GameOverCoinsText { get; set; } = null!;
    public Label NoThanksText { get; set; } = null!;
    public Label GameOverText2 { get; set; } = null!;
    public Label GameOverScoreText2 { get; set; } = null!;
    public Label GameOverCoinsText2 { get; set; } = null!;
    public UiButton ContinueButton { get; set; } = null!;
    public UiButton NoThanksButton { get; set; } = null!;
    public UiButton DoubleScoreButton { get; set; } = null!;
    public UiButton DoubleCoinsButton { get; set; } = null!;
    public UiButton PlayAgainButton { get; set; } = null!;
    public UiButton MainMenuButton { get; set; } = null!;
    public Label ContinueButtonText { get; set; } = null!;
    public Label DoubleScoreButtonText { get; set; } = null!;
    public Label DoubleCoinsButtonText { get; set; } = null!;
    public Label PlayAgainButtonText { get; set; } = null!;
    public Label MainMenuButtonText { get; set; } = null!;

    // Settings panel (SettingsPanel).
    public SceneObject SettingsCanvas { get; set; } = null!;
}
