using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The half-second after a hit: a burst where the target was, in the theme's colours and white
/// (bigger for every hit in a row, up to a cap), a pop of the score, coins that fly from the target
/// to the coin pill (the pill bumps as each lands, with a tick a semitone higher for every hit in a
/// row) and a pulse of the ring. It sees a hit by the hit effect's play count and reads where the
/// targets stood from the frame before; it writes only its own objects and draw poses.
/// </summary>
public sealed class HitMomentScript : Behaviour
{
    /// <summary>Hits in a row that still grow the burst; the tick's pitch climbs to an octave.</summary>
    public const int StreakCap = 8;
    public const int OctaveCap = 12;

    public const float CoinSeconds = 0.34f;
    public const float CoinStagger = 0.06f;

    /// <summary>The burst has the first moment to itself; then the coin leaves it.</summary>
    public const float CoinDelay = 0.05f;
    private const float ScorePopSeconds = 0.16f;
    private const float BumpSeconds = 0.14f;
    private const float RingPulseSeconds = 0.12f;

    // What the moment reads.
    public ParticleEffect hitEffect = null!;
    public GameplayManagerScript gameplay = null!;
    public ProgressBarScript bar = null!;
    public SceneObject marker = null!;
    public SceneObject tapHere = null!;
    public SceneObject tapHere2 = null!;
    public SpriteRenderer tapHereSprite = null!;
    public Camera worldCamera = null!;
    public SceneObject coinPill = null!;
    public Label coinsLabel = null!;

    // What it draws with.
    public SceneObject burstObject = null!;
    public ParticleEffect burst = null!;
    public ParticleEffect flare = null!;
    public DrawPose scorePose = null!;
    public DrawPose pillPose = null!;
    public DrawPose outerRingPose = null!;
    public DrawPose innerRingPose = null!;
    public UiImage[] coins = Array.Empty<UiImage>();
    public EffectSoundsScript sounds = null!;

    private struct Flight
    {
        public double Start;
        public Vector2 From;
        public bool Flying;
    }

    private Flight[] flights = Array.Empty<Flight>();
    private int seenPlays;
    private int seenCoinsPerRun;
    private bool wasOver;
    private double hitAt = double.NegativeInfinity;
    private double landedAt = double.NegativeInfinity;

    // Where the targets and the marker stood at the end of the last frame: a hit places the
    // target anew in the frame it lands, so this is where it was.
    private Vector2 lastMarker, lastTarget, lastSecond;
    private bool lastSecondShown;

    /// <summary>Hits since the last miss (or the start of the run).</summary>
    public int Streak { get; private set; }

    protected override void Start()
    {
        flights = new Flight[coins.Length];
        seenPlays = hitEffect.PlayCount;
        seenCoinsPerRun = gameplay.coinsPerRun;
        Remember();
    }

    protected override void Update()
    {
        double now = Time.Time;
        bool over = bar.isGameOver;
        if (over && !wasOver) Streak = 0;
        wasOver = over;

        int plays = hitEffect.PlayCount;
        if (plays != seenPlays)
        {
            Hit(plays - seenPlays, gameplay.coinsPerRun - seenCoinsPerRun, now);
            seenPlays = plays;
        }
        seenCoinsPerRun = gameplay.coinsPerRun;
        Remember();

        // Between moments there is nothing to move; the poses stand at rest from the last frame of one.
        if (now - hitAt > ScorePopSeconds && now - landedAt > BumpSeconds && flying == 0 && resting) return;
        resting = now - hitAt > ScorePopSeconds && now - landedAt > BumpSeconds;
        PopScore(now);
        PulseRing(now);
        if (flying > 0) FlyCoins(now);
        BumpPill(now);
    }

    private int flying;
    private bool resting;

    private void Remember()
    {
        lastMarker = marker.WorldPosition2;
        lastTarget = tapHere.WorldPosition2;
        lastSecondShown = tapHere2.ActiveInHierarchy;
        lastSecond = tapHere2.WorldPosition2;
    }

    private void Hit(int hits, int coinsGained, double now)
    {
        Streak += hits;
        hitAt = now;
        var at = lastTarget;
        if (lastSecondShown && Vector2.DistanceSquared(lastSecond, lastMarker) < Vector2.DistanceSquared(lastTarget, lastMarker)) at = lastSecond;

        int grow = Math.Min(Streak - 1, StreakCap);
        burstObject.Position = new Vector3(at, 0f);
        // White and the target's own colour, lightened so it shows on the ring's darker band.
        var t = tapHereSprite.Color;
        burst.SecondColor = new ColorF(0.5f + 0.5f * t.R, 0.5f + 0.5f * t.G, 0.5f + 0.5f * t.B, 1f);
        burst.Count = 16 + 2 * grow;
        burst.Speed = 6f + 0.35f * grow;
        burst.Play();
        flare.Color = ColorF.White.WithAlpha(0.85f);
        flare.Speed = 2.6f + 0.15f * grow;
        flare.Play();

        // One coin for each the hit earned (none at the last level, where a hit earns nothing).
        var from = worldCamera.WorldToScreen(at);
        int launched = 0;
        for (int i = 0; i < flights.Length && launched < coinsGained; i++)
        {
            if (flights[i].Flying) continue;
            flights[i] = new Flight { Start = now + CoinDelay + launched * CoinStagger, From = from, Flying = true };
            launched++;
            flying++;
        }
    }

    private void PopScore(double now)
    {
        float t = (float)(now - hitAt) / ScorePopSeconds;
        scorePose.Scale = t >= 0f && t < 1f ? Ease.Pop(t, 1.25f) : 1f;
    }

    private void PulseRing(double now)
    {
        float t = (float)(now - hitAt) / RingPulseSeconds;
        float k = t >= 0f && t < 1f ? Ease.Bump(t, 0.35f) : 0f;
        float grow = 1f + 0.06f * Math.Min(Streak, StreakCap);
        // The band widens both ways about the marker's path, so the marker stays on it. (A flash
        // towards white would not do: the ring's colour lightened is the background's.)
        outerRingPose.Scale = 1f + 0.025f * grow * k;
        innerRingPose.Scale = 1f - 0.035f * grow * k;
    }

    private void FlyCoins(double now)
    {
        var to = CoinIcon();
        for (int i = 0; i < flights.Length; i++)
        {
            var coin = coins[i];
            ref var f = ref flights[i];
            float t = f.Flying ? (float)(now - f.Start) / CoinSeconds : -1f;
            if (f.Flying && t >= 1f)
            {
                f.Flying = false;
                flying--;
                landedAt = now;
                sounds.PlayCoin(Math.Min(Math.Max(Streak - 1, 0), OctaveCap));
            }
            bool shown = f.Flying && t >= 0f;
            if (coin.Object.ActiveSelf != shown) coin.Object.SetActive(shown);
            if (!shown) continue;
            // A curve that first rises away from the ring, then sweeps into the pill.
            float u = Ease.InOutSine(t);
            var mid = (f.From + to) * 0.5f;
            var side = new Vector2(f.From.X < to.X ? -1f : 1f, 0f) * 140f + new Vector2(0f, -160f);
            var control = mid + side;
            float a = 1f - u;
            var p = a * a * f.From + 2f * a * u * control + u * u * to;
            coin.Object.Position = new Vector3(p - Scene.ReferenceSize * 0.5f, 0f);
            // It springs out of the burst, then shrinks into the pill.
            float scale = t < 0.2f ? 0.7f + 0.45f * Ease.OutCubic(t / 0.2f) : 1.15f - 0.4f * Ease.InOutSine((t - 0.2f) / 0.8f);
            coin.Object.Scale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>
    /// Where the pill's coin picture stands: the balance is centred on the pill as "N" and the
    /// picture, so the picture sits right of the middle by about half the width of the digits.
    /// </summary>
    private Vector2 CoinIcon()
    {
        var pill = UiLayout.Place(coinPill);
        int digits = coinsLabel.Chars.Span.IndexOf(' ');
        float size = coinsLabel.FontSize * pill.Scale.X;
        float text = Math.Max(digits, 1) * 0.56f * size + 0.3f * size + size;
        return pill.Center + new Vector2(text * 0.5f - size * 0.5f, 0f);
    }

    private void BumpPill(double now)
    {
        float t = (float)(now - landedAt) / BumpSeconds;
        pillPose.Scale = t >= 0f && t < 1f ? 1f + 0.12f * Ease.Bump(t, 0.3f) : 1f;
    }
}
