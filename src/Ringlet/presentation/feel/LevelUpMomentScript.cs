using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// A level-up as a moment: the message pops in with a little overshoot (and sinks a touch as it
/// fades out a second later), the ring's world flashes in the new theme's colour, the bar bumps as
/// it empties and a sting sounds. It sees the level-up by the bar's level rising to 1, 2 or 3 (the
/// ones that show a message) and takes the colour the message was just given.
/// </summary>
public sealed class LevelUpMomentScript : Behaviour
{
    public const float PopSeconds = 0.25f;
    public const float FlashSeconds = 0.18f;
    public const float FlashAlpha = 0.3f;

    // The message fades out 1 s after the level-up, over half a second.
    private const float SinkFrom = 1f;
    private const float SinkSeconds = 0.5f;
    private const float BarBumpSeconds = 0.22f;

    public ProgressBarScript bar = null!;
    public Label levelUpText = null!;

    public DrawPose messagePose = null!;
    public DrawPose barPose = null!;
    public SceneObject flashLayer = null!;
    public PanelGroup flashGroup = null!;
    public UiImage flash = null!;
    public EffectSoundsScript sounds = null!;

    private int seenLevel;
    private double levelAt = double.NegativeInfinity;

    protected override void Start()
    {
        seenLevel = bar.currentLevel;
        flashLayer.SetActive(false);
    }

    protected override void Update()
    {
        double now = Time.Time;
        int level = bar.currentLevel;
        if (level > seenLevel && level >= 1 && level <= 3)
        {
            levelAt = now;
            flash.Color = levelUpText.Color.WithAlpha(FlashAlpha);
            sounds.PlayLevelUp();
        }
        seenLevel = level;

        float t = (float)(now - levelAt);
        if (t > SinkFrom + SinkSeconds + 0.1f && messagePose.Scale == 1f && barPose.Scale == 1f && !flashLayer.ActiveSelf) return;
        messagePose.Scale = MessageScale(t);
        barPose.Scale = t >= 0f && t < BarBumpSeconds ? 1f + 0.07f * Ease.Bump(t / BarBumpSeconds, 0.25f) : 1f;
        bool flashing = t >= 0f && t < FlashSeconds;
        if (flashLayer.ActiveSelf != flashing) flashLayer.SetActive(flashing);
        if (flashing)
        {
            float k = 1f - t / FlashSeconds;
            flashGroup.Alpha = k * k;
        }
    }

    /// <summary>From a third of its size past full and back (0.25 s), then a slight sink while it fades.</summary>
    public static float MessageScale(float t)
    {
        if (t < 0f) return 1f;
        if (t < PopSeconds)
        {
            float u = t / PopSeconds;
            return 0.35f + 0.65f * Ease.OutBack(u, 3f);
        }
        if (t >= SinkFrom && t < SinkFrom + SinkSeconds) return 1f - 0.08f * Ease.InQuad((t - SinkFrom) / SinkSeconds);
        return 1f;
    }
}
