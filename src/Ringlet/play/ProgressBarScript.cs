using Ringlet.Platform;

namespace Ringlet;

/// <summary>The level progress bar: hits raise its target, it fills toward it and drains with time.</summary>
public sealed partial class ProgressBarScript : Behaviour
{
    public Slider slider = null!;

    /// <summary>Played on every hit.</summary>
    public ParticleEffect particleSystem = null!;
    public ParticleEffect particleSystemLevelUpGreen = null!;
    public ParticleEffect particleSystemLevelUpGreenTwo = null!;
    public ParticleEffect particleSystemLevelUpGreenThree = null!;
    public ParticleEffect particleSystemLevelUpBlue = null!;
    public ParticleEffect particleSystemLevelUpBlueTwo = null!;
    public ParticleEffect particleSystemLevelUpBlueThree = null!;
    public ParticleEffect particleSystemLevelUpRed = null!;
    public ParticleEffect particleSystemLevelUpRedTwo = null!;
    public ParticleEffect particleSystemLevelUpRedThree = null!;

    /// <summary>Bar units per second.</summary>
    public float fillSpeed = 0.6f;
    public float targetProgress;

    public SceneObject levelUpCanvas = null!;
    public SceneObject scoreCanvas = null!;
    public Label levelUpText = null!;

    /// <summary>Freezes the bar while the game-over screen is up.</summary>
    public bool isGameOver;

    /// <summary>0 to 4.</summary>
    public int currentLevel;

    protected override void Start()
    {
        slider = Object.Get<Slider>()!;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (slider.Value < targetProgress && !isGameOver)
        {
            slider.Value = slider.Value + fillSpeed * dt;
            if (slider.Value == 1f) LevelUp();
        }
        if ((double)slider.Value > 0.02 && !isGameOver)
        {
            slider.Value = slider.Value - 0.2f * dt;
            targetProgress -= 0.2f * dt;
        }
    }

    private void LevelUp()
    {
        Log.Debug("Level up!");
        targetProgress = 0f;
        slider.Value = 0f;
        int previous = currentLevel;
        currentLevel = previous + 1;
        switch (previous)
        {
            case 0:
                ShowLevelUp(greenFg, "Level Up!\nScore x2");
                particleSystemLevelUpGreen.Play();
                particleSystemLevelUpGreenTwo.Play();
                particleSystemLevelUpGreenThree.Play();
                Invoke(nameof(StartCoroutinesToGreen), 0.2f);
                break;
            case 1:
                ShowLevelUp(blueFg, "Level Up!\nScore x3");
                particleSystemLevelUpBlue.Play();
                particleSystemLevelUpBlueTwo.Play();
                particleSystemLevelUpBlueThree.Play();
                Invoke(nameof(StartCoroutinesToBlue), 0.2f);
                break;
            case 2:
                ShowLevelUp(redFg, "Level Up!\nScore x4");
                particleSystemLevelUpRed.Play();
                particleSystemLevelUpRedTwo.Play();
                particleSystemLevelUpRedThree.Play();
                Invoke(nameof(StartCoroutinesToRed), 0.2f);
                break;
                // From level 3 on the bar simply empties: no message, effect or theme change.
        }
    }

    /// <summary>The message of a level-up, up to its 1 s delayed hiding; the effects follow it.</summary>
    private void ShowLevelUp(Rgba32 color, string text)
    {
        levelUpText.Color = color.ToColorF();
        levelUpText.Text = text;
        var helpers = Find("Helpers")?.Get<HelpersScript>();
        helpers?.FadeOutCanvas(scoreCanvas);
        helpers?.FadeInCanvas(levelUpCanvas);
        Invoke(nameof(disableLevelUpText), 1f);
    }

    private void disableLevelUpText()
    {
        var helpers = Find("Helpers")?.Get<HelpersScript>();
        helpers?.FadeInCanvas(scoreCanvas);
        helpers?.FadeOutCanvas(levelUpCanvas);
    }

    /// <summary>Called on each hit: the hit effect, and a new target from the bar's present value.</summary>
    public void IncrementProgress()
    {
        particleSystem.Play();
        switch (currentLevel)
        {
            case 0: targetProgress = slider.Value + 0.35f; break;
            case 1: targetProgress = slider.Value + 0.25f; break;
            case 2: targetProgress = slider.Value + 0.15f; break;
            case 3: targetProgress = slider.Value + 0.05f; break;
        }
    }

    /// <summary>A fresh run's bar: purple theme, second target hidden, empty bar at level 0.</summary>
    public void RestartGame()
    {
        restartThemeColors(); // hides the second target too, right after giving it the purple colour
        levelUpCanvas.SetActive(false);
        scoreCanvas.SetActive(true);
        slider.Value = 0f;
        targetProgress = 0f;
        currentLevel = 0;
    }
}
