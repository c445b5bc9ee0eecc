using Ringlet.Platform;

namespace Ringlet;

/// <summary>The home screen: start-up, the panel guard, Play and settings.</summary>
public sealed partial class GameManagerScript : Behaviour
{
    private static readonly ColorF ToggleOn = ColorF.FromRgba(119, 221, 119);
    private static readonly ColorF ToggleOff = ColorF.FromRgba(255, 105, 97);

    public SceneObject settingsCanvas = null!;
    public SceneObject leaderboardCanvas = null!;
    public SceneObject shopCanvas = null!;
    public SceneObject luckyWheelCanvas = null!;
    public SceneObject scoreResetCanvas = null!;

    /// <summary>The in-run interface, inactive on the home screen.</summary>
    public SceneObject gameplayCanvas = null!;

    /// <summary>The in-run "Best: " label.</summary>
    public Label highScoreText = null!;

    /// <summary>The coin balance on the home screen.</summary>
    public Label coinsText = null!;

    public UiButton musicButton = null!;
    public UiButton sfxButton = null!;
    public CircleMovementScript circleMovementScript = null!;

    /// <summary>Set by Play; nothing clears it until the scene is loaded again.</summary>
    public bool isPlaying;

    public string unique_id = "";
    public string ID = "19334";
    public string selectedText = "Selected";
    public string selectText = "Select";

    protected override void Start()
    {
        unique_id = Device.UniqueIdentifier;
        dailyWheelCheck();
        CoinText.Write(coinsText, Prefs.GetInt(PreferenceKeys.Coins, 0));
        restoreSkin();
    }

    /// <summary>The daily prize wheel's part of the start-up.</summary>
    partial void dailyWheelCheck();

    /// <summary>The skin restore, the last step of the start-up.</summary>
    partial void restoreSkin();

    /// <summary>True while a home-screen panel is up, also while it fades in or out.</summary>
    public bool checkIfCanvasOpen()
    {
        if (IsOpen(settingsCanvas)) return true;
        if (IsOpen(leaderboardCanvas)) return true;
        if (IsOpen(shopCanvas)) return true;
        if (IsOpen(scoreResetCanvas)) return true;
        if (IsOpen(luckyWheelCanvas)) return true;
        return false;
    }

    // A panel the scene does not carry counts as closed.
    private static bool IsOpen(SceneObject? canvas) => canvas != null && !canvas.IsDestroyed && canvas.ActiveInHierarchy;

    /// <summary>Play: fades the home screen into the run.</summary>
    public void PlayButtonClick()
    {
        if (checkIfCanvasOpen() || isPlaying) return;
        isPlaying = true;
        // A ranked run's first target comes from its ticket's seed, not from the draw made when the
        // scene loaded: the target is still transparent here, so the player sees no difference.
        if (RunBeginning.Begin(Scene, again: false, circleMovementScript)) tapHereScript.PlaceFirstTarget();
        soundManager()?.PlayButtonClick();
        highScoreText.SetText($"Best: {Prefs.GetInt(PreferenceKeys.HighScore, 0)}");
        Find("Helpers")?.Get<HelpersScript>()?.PlayFromHomeScreen();
        circleMovementScript.SetAngularSpeed(200f);
        gameplayCanvas.SetActive(true);
    }

    public void SettingsButtonClick()
    {
        if (checkIfCanvasOpen()) return;
        ShowToggle(musicButton, Prefs.GetInt(PreferenceKeys.Music, 1));
        ShowToggle(sfxButton, Prefs.GetInt(PreferenceKeys.Sfx, 1));
        Find("Helpers")?.Get<HelpersScript>()?.FadeInCanvas(settingsCanvas);
    }

    public void MusicButtonClick()
    {
        var sound = soundManager();
        sound?.PlayButtonClick();
        int music = Prefs.GetInt(PreferenceKeys.Music, 1);
        if (music == 1)
        {
            sound?.TurnOffMusic();
            SetToggleColor(musicButton, ToggleOff);
            Prefs.SetInt(PreferenceKeys.Music, 0);
        }
        else if (music == 0)
        {
            sound?.TurnOnMusic();
            SetToggleColor(musicButton, ToggleOn);
            Prefs.SetInt(PreferenceKeys.Music, 1);
        }
    }

    public void SfxButtonClick()
    {
        // The click follows the value before the toggle: turning effects off is heard, on is silent.
        soundManager()?.PlayButtonClick();
        int sfx = Prefs.GetInt(PreferenceKeys.Sfx, 1);
        if (sfx == 1)
        {
            SetToggleColor(sfxButton, ToggleOff);
            Prefs.SetInt(PreferenceKeys.Sfx, 0);
        }
        else if (sfx == 0)
        {
            SetToggleColor(sfxButton, ToggleOn);
            Prefs.SetInt(PreferenceKeys.Sfx, 1);
        }
    }

    public void CloseSettings()
    {
        soundManager()?.PlayButtonClick();
        Find("Helpers")?.Get<HelpersScript>()?.FadeOutCanvas(settingsCanvas);
    }

    private static void ShowToggle(UiButton button, int stored)
    {
        if (stored == 1) SetToggleColor(button, ToggleOn);
        else if (stored == 0) SetToggleColor(button, ToggleOff);
    }

    private static void SetToggleColor(UiButton button, ColorF color)
    {
        var image = button.Image;
        if (image != null) image.Color = color;
    }

    private SoundManagerScript? soundManager() => Find("SoundManager")?.Get<SoundManagerScript>();
}
