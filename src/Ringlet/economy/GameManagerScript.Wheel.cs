using Ringlet.Platform;

namespace Ringlet;

/// <summary>The prize wheel's part of the home screen: the daily check at start-up, opening and closing the wheel panel.</summary>
public sealed partial class GameManagerScript
{
    /// <summary>The spin button of the wheel panel.</summary>
    public UiButton spinLuckyWheelButton = null!;

    partial void dailyWheelCheck()
    {
        if (Prefs.GetString(PreferenceKeys.LastSpin, DailySpin.NeverSpun) == DailySpin.NeverSpun)
        {
            spinLuckyWheelButton.Interactable = true;
            luckyWheelButton()?.ButtonPulse();
            return;
        }
        bool available = spinAvailable();
        spinLuckyWheelButton.Interactable = available;
        if (available) luckyWheelButton()?.ButtonPulse();
    }

    public void LuckyWheelButtonClick()
    {
        if (checkIfCanvasOpen()) return;
        if (Prefs.GetString(PreferenceKeys.LastSpin, DailySpin.NeverSpun) == DailySpin.NeverSpun)
        {
            spinLuckyWheelButton.Interactable = true;
        }
        else
        {
            bool available = spinAvailable();
            spinLuckyWheelButton.Interactable = available;
            if (available) luckyWheelButton()?.ButtonPulse();
        }
        Find("Helpers")?.Get<HelpersScript>()?.FadeInCanvas(luckyWheelCanvas);
    }

    public void CloseLuckyWheel()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        Find("Helpers")?.Get<HelpersScript>()?.FadeOutCanvas(luckyWheelCanvas);
    }

    /// <summary>
    /// The daily rule on the stored time of the last spin. A stored text that is no spin time (the
    /// game never writes one) counts as a spin available, so a damaged entry cannot lock the wheel.
    /// </summary>
    private bool spinAvailable()
    {
        string stored = Prefs.GetString(PreferenceKeys.LastSpin, DailySpin.NeverSpun);
        if (stored == DailySpin.NeverSpun) return true;
        if (!TickEncoding.TryParse(stored, out var lastSpin))
        {
            Log.Error($"Stored {PreferenceKeys.LastSpin} \"{Shorten(stored)}\" is not a spin time; the spin counts as available.");
            return true;
        }
        return DailySpin.IsAvailable(lastSpin, WallClock.LocalNow);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private LuckyWheelButtonScript? luckyWheelButton() => Find("LuckyWheelButton")?.Get<LuckyWheelButtonScript>();
}
