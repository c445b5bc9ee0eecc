using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Teaches the one rule until the player has hit a target once: a hint in the ring says when to
/// tap, and each target glows and pulses as the marker comes near it. The first hit is stored
/// (<see cref="PreferenceKeys.FirstHit"/>), so the teaching shows once per install; a player who
/// already has a best score has learnt it before and never sees it.
/// </summary>
public sealed class FirstRunHintScript : Behaviour
{
    public const string HintText = "Tap when you're\non the target!";

    /// <summary>The glow starts this far ahead of a target along the ring.</summary>
    public const float NearDegrees = 40f;
    public const float PulsesPerSecond = 2f;

    private const float HintDelaySeconds = 0.45f;
    private const float HintFadeInSeconds = 0.35f;
    private const float HintFadeOutSeconds = 0.25f;

    public ParticleEffect hitEffect = null!;
    public GameManagerScript gm = null!;
    public ProgressBarScript bar = null!;
    public SceneObject marker = null!;
    public SceneObject tapHere = null!;
    public SceneObject tapHere2 = null!;
    public SpriteRenderer tapHereSprite = null!;

    public Label hint = null!;
    public DrawPose hintPose = null!;
    public SceneObject glow = null!;
    public SceneObject glow2 = null!;
    public DrawPose targetPose = null!;
    public DrawPose target2Pose = null!;

    private int seenPlays;
    private bool taught;
    private float shown; // 0..1, how far the hint has faded in
    private float inRunFor;

    /// <summary>True while the player has not hit a target yet on this install.</summary>
    public bool Teaching => !taught;

    /// <summary>True while the hint is drawn at all.</summary>
    public bool HintShown => hint.Color.A > 0f;

    protected override void Start()
    {
        seenPlays = hitEffect.PlayCount;
        taught = Prefs.GetInt(PreferenceKeys.FirstHit, 0) == 1 || Prefs.GetInt(PreferenceKeys.HighScore, 0) > 0;
    }

    protected override void Update()
    {
        if (hitEffect.PlayCount != seenPlays)
        {
            seenPlays = hitEffect.PlayCount;
            if (!taught)
            {
                taught = true;
                Prefs.SetInt(PreferenceKeys.FirstHit, 1);
            }
        }

        // Once taught and faded, it has nothing more to do for the rest of the scene.
        if (taught && shown == 0f && done) return;
        float dt = Time.DeltaTime;
        bool inRun = gm.isPlaying && !bar.isGameOver;
        // It comes in once Play, which it would stand on, has faded away.
        inRunFor = inRun ? inRunFor + dt : 0f;
        float goal = !taught && inRunFor >= HintDelaySeconds ? 1f : 0f;
        shown = goal > shown ? Math.Min(goal, shown + dt / HintFadeInSeconds) : Math.Max(goal, shown - dt / HintFadeOutSeconds);
        hint.Color = hint.Color.WithAlpha(Ease.InOutSine(shown));
        float now = (float)Time.Time;
        hintPose.Scale = 1f + 0.035f * MathF.Sin(MathF.Tau * 0.8f * now);

        bool glowing = !taught && inRun;
        Glow(tapHere, glow, targetPose, glowing, now);
        Glow(tapHere2, glow2, target2Pose, glowing && tapHere2.ActiveInHierarchy, now);
        done = taught && shown == 0f; // the glows and the hint are at rest now
    }

    private bool done;

    /// <summary>
    /// The target brightens, and a halo under it pulses twice a second, the nearer the marker
    /// comes (within <see cref="NearDegrees"/>, the way it runs, or just past it).
    /// </summary>
    private void Glow(SceneObject target, SceneObject halo, DrawPose pose, bool on, float now)
    {
        float near = 0f;
        if (on)
        {
            float gap = RingView.DeltaDegrees(RingView.AngleOf(marker.WorldPosition2), RingView.AngleOf(target.WorldPosition2));
            near = Ease.Clamp01(1f - MathF.Abs(gap) / NearDegrees);
        }
        float pulse = 0.5f + 0.5f * MathF.Sin(MathF.Tau * PulsesPerSecond * now);
        pose.Flash = ColorF.White.WithAlpha(0.55f * near * (0.4f + 0.6f * pulse));
        bool shownHalo = near > 0f;
        if (halo.ActiveSelf != shownHalo) halo.SetActive(shownHalo);
        if (!shownHalo) return;
        halo.Position = target.Position;
        halo.Rotation = target.Rotation;
        float grow = 1f + 0.12f * pulse;
        halo.Scale = target.Scale * grow;
        var sr = halo.Get<SpriteRenderer>()!;
        // With the target as it fades in at Play (to 0.6).
        float seen = Math.Min(1f, tapHereSprite.Color.A / 0.6f);
        sr.Color = ColorF.White.WithAlpha(near * (0.5f + 0.5f * pulse) * seen);
    }
}
