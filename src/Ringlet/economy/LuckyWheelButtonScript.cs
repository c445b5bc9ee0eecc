using Ringlet.Platform;

namespace Ringlet;

/// <summary>The world-space wheel button: opens the wheel panel and pulses while a spin is waiting.</summary>
public sealed class LuckyWheelButtonScript : Behaviour
{
    private const float PulseStep = 0.03f;
    private const float PulseLow = 0.7f;
    private const float PulsePause = 0.05f;

    public GameManagerScript gm = null!;
    public SpriteRenderer luckyWheelButtonSr = null!;

    protected internal override void Awake()
    {
        luckyWheelButtonSr = Object.Get<SpriteRenderer>()!;
    }

    /// <summary>The click sounds even when the panel refuses to open.</summary>
    protected internal override void OnPress()
    {
        Find("SoundManager")?.Get<SoundManagerScript>()?.PlayButtonClick();
        gm.LuckyWheelButtonClick();
    }

    /// <summary>Starts one more pulse chain.</summary>
    public void ButtonPulse()
    {
        StartRoutine(fadeOut());
    }

    /// <summary>Stops every pulse chain and leaves the button fully opaque.</summary>
    public void StopButtonPulse()
    {
        StopRoutines(nameof(fadeOut));
        StopRoutines(nameof(fadeIn));
        luckyWheelButtonSr.Color = luckyWheelButtonSr.Color.WithAlpha(1f);
    }

    private IEnumerator<Wait> fadeOut()
    {
        while (luckyWheelButtonSr.Color.A > PulseLow)
        {
            var c = luckyWheelButtonSr.Color;
            luckyWheelButtonSr.Color = c.WithAlpha(c.A - PulseStep);
            yield return Wait.ForSeconds(PulsePause);
        }
        StartRoutine(fadeIn());
    }

    private IEnumerator<Wait> fadeIn()
    {
        while (luckyWheelButtonSr.Color.A != 1f)
        {
            var c = luckyWheelButtonSr.Color;
            luckyWheelButtonSr.Color = c.WithAlpha(c.A + PulseStep);
            yield return Wait.ForSeconds(PulsePause);
        }
        StartRoutine(fadeOut());
    }
}
