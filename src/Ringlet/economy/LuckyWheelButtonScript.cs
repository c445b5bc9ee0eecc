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

    protected override void Awake()
    {
        luckyWheelButtonSr = Object.Get<SpriteRenderer>()!;
    }

    /// <summary>The click sounds even when the panel refuses to open.</summary>
    protected override void OnPress()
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

    private readonly Stack<PooledRoutine> pulses = new();

    /// <summary>Lowers alpha by 0.03 every 0.05 s while above 0.7, then starts <see cref="fadeIn"/>.</summary>
    private IEnumerator<Wait> fadeOut() => Pulse.Start(this, fadingOut: true);

    /// <summary>Raises alpha by 0.03 every 0.05 s until it is 1, then starts <see cref="fadeOut"/>.</summary>
    private IEnumerator<Wait> fadeIn() => Pulse.Start(this, fadingOut: false);

    /// <summary>One half of the pulse; pooled, because the chain runs for as long as a spin waits.</summary>
    private sealed class Pulse : PooledRoutine
    {
        private LuckyWheelButtonScript button = null!;
        private bool fadingOut;

        public override string Name => fadingOut ? nameof(fadeOut) : nameof(fadeIn);

        public static Pulse Start(LuckyWheelButtonScript button, bool fadingOut)
        {
            var p = Rent<Pulse>(button.pulses);
            p.button = button;
            p.fadingOut = fadingOut;
            return p;
        }

        protected override bool Advance()
        {
            var sr = button.luckyWheelButtonSr;
            var c = sr.Color;
            if (fadingOut ? c.A > PulseLow : c.A != 1f)
            {
                sr.Color = c.WithAlpha(fadingOut ? c.A - PulseStep : c.A + PulseStep);
                Next = Wait.ForSeconds(PulsePause);
                return true;
            }
            button.StartRoutine(fadingOut ? button.fadeIn() : button.fadeOut());
            return false;
        }

        protected override void Clear() => button = null!;
    }
}
