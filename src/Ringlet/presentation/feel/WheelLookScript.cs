using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// How a spin of the wheel looks and sounds, without touching how it turns: once a frame's turn
/// passes <see cref="BlurFromDegrees"/> the wheel is drawn with copies along its last turn (a
/// motion blur), the pointer is knocked back by every peg that passes it and ticks, and when the
/// wheel stops the pointer swings out, the prize pops in with its name under the picture and a
/// chime plays.
/// </summary>
public sealed class WheelLookScript : Behaviour
{
    /// <summary>Below this turn per frame the wheel reads by itself; the blur comes in above it.</summary>
    public const float BlurFromDegrees = 12f;
    public const float BlurFullDegrees = 24f;
    public const int BlurCopies = 4;

    /// <summary>The pegs stand at the sectors' edges.</summary>
    private const float PegDegrees = WheelPrizes.SectorDegrees;
    private const float PointerKick = -16f;
    private const float MinTickSeconds = 0.045f;
    private const float SettleSeconds = 0.45f;
    private const float PrizePopSeconds = 0.35f;

    public LuckyWheelScript wheel = null!;
    public Label winningText = null!;
    public Label duplicateText = null!;

    public DrawPose wheelPose = null!;
    public DrawPose pointerPose = null!;
    public DrawPose prizePose = null!;
    public Label prizeName = null!;
    public ParticleEffect prizeSparkle = null!;
    public EffectSoundsScript sounds = null!;

    private bool wasSpinning;
    private double turned; // degrees since the spin began, unwrapped
    private double lastTickAt = double.NegativeInfinity;
    private double kickAt = double.NegativeInfinity;
    private double stoppedAt = double.NegativeInfinity;
    private float kickFrom;
    private float duplicateAlphaAtStart;

    protected override void Update()
    {
        double now = Time.Time;
        bool spinning = wheel.shouldRotate;
        if (spinning && !wasSpinning)
        {
            turned = 0;
            duplicateAlphaAtStart = duplicateText.Color.A;
        }
        if (spinning) Spin(now);
        else if (wasSpinning) Stopped(now);
        bool still = !spinning && !wasSpinning && now - kickAt >= SettleSeconds && now - stoppedAt >= PrizePopSeconds;
        wasSpinning = spinning;
        // The name shows with the picture it belongs to.
        float a = winningText.Color.A;
        if (prizeName.Color.A != a) prizeName.Color = prizeName.Color.WithAlpha(a);
        if (still && atRest) return;
        atRest = still;

        if (!spinning)
        {
            wheelPose.TrailCopies = 0;
            wheelPose.TrailDegrees = 0f;
        }
        pointerPose.Rotation = PointerAngle(now);
        float p = (float)(now - stoppedAt) / PrizePopSeconds;
        prizePose.Scale = p >= 0f && p < 1f ? 0.6f + 0.4f * Ease.OutBack(p, 2.4f) : 1f;
    }

    // True once the poses stand still at rest (written so in the frame before).
    private bool atRest;

    private void Spin(double now)
    {
        // The wheel's own step has run this frame: it turned by one less than the count it holds now.
        float step = Math.Max(wheel.currentRotation - 1, 0);
        double before = turned;
        turned += step;
        float k = Ease.Clamp01((step - BlurFromDegrees) / (BlurFullDegrees - BlurFromDegrees));
        wheelPose.TrailCopies = k > 0f ? BlurCopies : 0;
        wheelPose.TrailDegrees = k * Math.Min(step, 60f);

        long pegsBefore = (long)Math.Floor(before / PegDegrees);
        long pegsAfter = (long)Math.Floor(turned / PegDegrees);
        if (pegsAfter == pegsBefore) return;
        kickAt = now;
        kickFrom = PointerKick;
        if (now - lastTickAt >= MinTickSeconds)
        {
            lastTickAt = now;
            sounds.PlayTick(1f + 0.04f * (pegsAfter % 3));
        }
    }

    private void Stopped(double now)
    {
        stoppedAt = now;
        kickAt = now;
        kickFrom = PointerKick;
        int sector = WheelPrizes.SectorOf(wheel.wheel.RotationNormalized);
        bool prize = sector >= 0 && winningText.Text == WheelPrizes.At(sector).LabelMarkup;
        if (!prize) return;
        string name = PrizeTitle(WheelPrizes.At(sector).SkinKey);
        bool duplicate = duplicateText.Color.A > duplicateAlphaAtStart;
        prizeName.Text = duplicate ? name : "New skin: " + name;
        prizeSparkle.Play();
        sounds.PlayPrize();
    }

    /// <summary>The pointer swings back from its last knock like a spring, settling within a moment.</summary>
    private float PointerAngle(double now)
    {
        float t = (float)(now - kickAt);
        if (t < 0f || t >= SettleSeconds) return 0f;
        return kickFrom * MathF.Exp(-t / 0.07f) * MathF.Cos(MathF.Tau * 3.2f * t);
    }

    /// <summary>What a player calls the skin a prize awards.</summary>
    public static string PrizeTitle(string skinKey) => skinKey switch
    {
        "fish" => "Puffer fish",
        "lemon" => "Lemon",
        "peach" => "Peach",
        "strawberry" => "Strawberry",
        "apple" => "Apple",
        "americanFootball" => "American football",
        "eightball" => "Eight ball",
        "tennisball" => "Tennis ball",
        "baseball" => "Baseball",
        "basketball" => "Basketball",
        "football" => "Football",
        "squid" => "Squid",
        "bear" => "Bear",
        "frog" => "Frog",
        "medusa" => "Jellyfish",
        "pig" => "Pig",
        _ => skinKey,
    };
}
