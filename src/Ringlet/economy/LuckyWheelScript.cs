using Ringlet.Platform;

namespace Ringlet;

/// <summary>The prize wheel: a spin, the frame-counted turning, and the prize where it stops.</summary>
public sealed class LuckyWheelScript : Behaviour
{
    /// <summary>The wheel image this behaviour sits on, taken at start-up.</summary>
    public SceneObject wheel = null!;
    public bool shouldRotate;

    /// <summary>Degrees the wheel turns in the next spinning frame; grows by one each such frame, never reset.</summary>
    public int currentRotation;

    public UiButton spinButton = null!;
    public Label winningText = null!;
    public Label duplicateText = null!;
    public SceneObject winningTextObj = null!;
    public SceneObject duplicateTextObj = null!;
    public Label shopCoinsText = null!;
    public Label coinsText = null!;

    protected override void Start()
    {
        wheel = Object;
    }

    public void RotateWheel()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        Prefs.SetString(PreferenceKeys.LastSpin, TickEncoding.ToText(WallClock.LocalNow));
        Find("LuckyWheelButton")?.Get<LuckyWheelButtonScript>()?.StopButtonPulse();
        spinButton.Interactable = false;
        shouldRotate = true;
        Invoke(nameof(StopRotate), Random.Range(1.5f, 4.5f));
    }

    /// <summary>
    /// Turns the wheel counterclockwise on screen, the sense in which its read angle grows. The
    /// stored rotation is kept within one turn, which shows and reads the same and keeps it exact.
    /// </summary>
    protected override void Update()
    {
        if (!shouldRotate) return;
        wheel.Rotation = (wheel.Rotation + currentRotation) % 360f;
        currentRotation++;
    }

    public void StopRotate()
    {
        shouldRotate = false;
        float z = wheel.RotationNormalized;
        winningTextObj.Rotation += -z;
        duplicateTextObj.Rotation += -z;
        int sector = WheelPrizes.SectorOf(z);
        if (sector < 0)
        {
            Log.Debug("Something went wrong");
        }
        else
        {
            var prize = WheelPrizes.At(sector);
            Log.Debug(prize.LogText);
            winningText.Text = prize.LabelMarkup;
            int owned = Prefs.GetInt(prize.SkinKey, 0);
            if (owned == 0) Prefs.SetInt(prize.SkinKey, 1);
            else if (owned == 1) duplicateFunction();
        }
        Find("Helpers")?.Get<HelpersScript>()?.FadeInText(winningText);
    }

    public void duplicateFunction()
    {
        Log.Debug("Duplicate");
        Find("Helpers")?.Get<HelpersScript>()?.FadeInText(duplicateText);
        int coins = Coins.Add(Prefs.GetInt(PreferenceKeys.Coins, 0), 500);
        Prefs.SetInt(PreferenceKeys.Coins, coins);
        string label = SkinCatalogue.CoinLabel(coins);
        shopCoinsText.Text = label;
        coinsText.Text = label;
    }
}
