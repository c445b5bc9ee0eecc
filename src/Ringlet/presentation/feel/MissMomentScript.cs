using System.Numerics;
using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Why a miss was a miss, for the first half-second of the game-over fade: on a layer of its own
/// above the fading panel, the marker flashes red and white, the target it missed pulses its
/// outline and dots show the gap between them along the ring; the world shakes for a moment
/// (unless the player turned the shake off). Then the layer fades and the panel has the screen.
/// It sees the miss by the bar freezing and writes only its own objects and draw poses.
/// </summary>
public sealed class MissMomentScript : Behaviour
{
    public const float ShowSeconds = 0.45f;
    public const float FadeSeconds = 0.15f;
    public const float ShakeSeconds = 0.22f;

    /// <summary>Reference pixels (of 1080 across) the world moves at the start of the shake.</summary>
    public const float ShakePixels = 6f;

    private const float BlinkSeconds = 0.06f;
    private const float DotDegrees = 5.5f;

    // What the moment reads.
    public ProgressBarScript bar = null!;
    public SceneObject marker = null!;
    public SpriteRenderer markerSkin = null!;
    public SceneObject tapHere = null!;
    public SceneObject tapHere2 = null!;
    public Camera worldCamera = null!;

    // What it draws with.
    public SceneObject layer = null!;
    public PanelGroup layerGroup = null!;
    public DrawPose layerPose = null!;
    public DrawPose cameraPose = null!;
    public UiImage markerCopy = null!;
    public UiImage markerHalo = null!;
    public UiImage markerRing = null!;
    public UiImage targetCopy = null!;
    public UiImage targetOutline = null!;
    public UiImage[] gapDots = Array.Empty<UiImage>();

    private static readonly ColorF Red = ColorF.FromRgba(255, 64, 72);

    private bool wasOver;
    private double missAt = double.NegativeInfinity;
    private SceneObject? missed;

    /// <summary>True while the layer shows the last miss.</summary>
    public bool Showing => layer.ActiveSelf;

    protected override void Start()
    {
        wasOver = bar.isGameOver;
        layer.SetActive(false);
    }

    protected override void Update()
    {
        double now = Time.Time;
        bool over = bar.isGameOver;
        if (over && !wasOver) Begin(now);
        wasOver = over;

        float t = (float)(now - missAt);
        // A continue or Play Again ends the moment at once.
        if (!over || t >= ShowSeconds + FadeSeconds)
        {
            if (layer.ActiveSelf) layer.SetActive(false);
            cameraPose.Offset = Vector2.Zero;
            return;
        }
        Shake(t);
        layerGroup.Alpha = t < ShowSeconds ? 1f : 1f - (t - ShowSeconds) / FadeSeconds;
        FlashMarker(t);
        if (missed != null) ShowTargetAndGap(missed, t);
    }

    private void Begin(double now)
    {
        missAt = now;
        missed = Nearest();
        layer.SetActive(true);
        float ppu = worldCamera.PixelsPerUnit;
        var at = Screen(marker.WorldPosition2);
        float size = MathF.Abs(markerSkin.Size.X * marker.WorldScale.X) * ppu;
        Place(markerCopy, at, size);
        markerCopy.Sprite = markerSkin.Sprite;
        Place(markerHalo, at, size * 2.3f);
        Place(markerRing, at, size * 1.45f);
        targetCopy.Object.SetActive(missed != null);
        targetOutline.Object.SetActive(missed != null);
    }

    /// <summary>The target the marker came nearest, along the ring.</summary>
    private SceneObject? Nearest()
    {
        float m = RingView.AngleOf(marker.WorldPosition2);
        SceneObject? best = null;
        float bestGap = float.MaxValue;
        Consider(tapHere, m, ref best, ref bestGap);
        Consider(tapHere2, m, ref best, ref bestGap);
        return best;
    }

    private static void Consider(SceneObject target, float markerAngle, ref SceneObject? best, ref float bestGap)
    {
        if (!target.ActiveInHierarchy) return;
        float gap = MathF.Abs(RingView.DeltaDegrees(markerAngle, RingView.AngleOf(target.WorldPosition2)));
        if (gap < bestGap)
        {
            bestGap = gap;
            best = target;
        }
    }

    private void Shake(float t)
    {
        var offset = Vector2.Zero;
        if (t < ShakeSeconds && Prefs.GetInt(PreferenceKeys.ReducedMotion, 0) != 1)
        {
            float k = 1f - t / ShakeSeconds;
            float a = ShakePixels * k * k;
            offset = new Vector2(a * MathF.Sin(MathF.Tau * 29f * t), 0.6f * a * MathF.Cos(MathF.Tau * 23f * t));
        }
        cameraPose.Offset = offset;
        layerPose.Offset = offset; // the copies stay on what they show
    }

    // Three blinks, red and white, over the first 0.36 s; then a steady red glow while the layer shows.
    private void FlashMarker(float t)
    {
        int blink = (int)(t / BlinkSeconds);
        bool blinking = blink < 6;
        bool red = !blinking || blink % 2 == 0;
        var c = red ? Red : ColorF.White;
        markerHalo.Color = c.WithAlpha(blinking ? 0.95f : 0.6f);
        markerRing.Color = c.WithAlpha(blinking ? 1f : 0.8f);
    }

    private void ShowTargetAndGap(SceneObject target, float t)
    {
        // A moving target keeps moving on the game-over screen: the copy follows it.
        float ppu = worldCamera.PixelsPerUnit;
        var sprite = target.Get<SpriteRenderer>()!;
        var at = Screen(target.WorldPosition2);
        float size = MathF.Abs(sprite.Size.X * target.WorldScale.X) * ppu;
        Place(targetCopy, at, size);
        targetCopy.Object.Rotation = target.WorldRotation;
        targetCopy.Color = sprite.Color.WithAlpha(0.85f);
        // Two pulses of the outline over the moment.
        float pulse = MathF.Sin(MathF.PI * Math.Min(t, ShowSeconds) / (ShowSeconds * 0.5f));
        float grow = 1f + 0.16f * pulse * pulse;
        Place(targetOutline, at, size * grow);
        targetOutline.Object.Rotation = target.WorldRotation;

        // The gap: from the marker's edge to the target's along the ring, the short way round.
        var path = marker.WorldPosition2;
        float radius = path.Length(); // the ring's centre is the origin
        float m = RingView.AngleOf(path);
        float delta = RingView.DeltaDegrees(m, RingView.AngleOf(target.WorldPosition2));
        float markerHalf = RingView.ArcDegrees(MathF.Abs(markerSkin.Size.X * marker.WorldScale.X) * 0.5f, radius);
        float targetHalf = RingView.ArcDegrees(MathF.Abs(sprite.Size.Y * target.WorldScale.Y) * RingView.PillLengthShare * 0.5f, radius);
        float gap = MathF.Abs(delta) - markerHalf - targetHalf;
        float dir = delta < 0f ? -1f : 1f;
        int count = gap <= 0f ? 0 : Math.Clamp((int)MathF.Round(gap / DotDegrees), 1, gapDots.Length);
        float spacing = count > 0 ? gap / count : 0f;
        for (int i = 0; i < gapDots.Length; i++)
        {
            var dot = gapDots[i];
            // They run out from the marker towards the target in the first tenth of a second or so.
            bool shown = i < count && t >= 0.12f * i / Math.Max(count, 1);
            if (dot.Object.ActiveSelf != shown) dot.Object.SetActive(shown);
            if (!shown) continue;
            float angle = m + dir * (markerHalf + spacing * (i + 0.5f));
            dot.Object.Position = new Vector3(Screen(RingView.PointAt(radius, angle)) - Scene.ReferenceSize * 0.5f, 0f);
            dot.Color = (i % 2 == 0 ? ColorF.White : Red).WithAlpha(0.95f);
        }
    }

    private Vector2 Screen(Vector2 world) => worldCamera.WorldToScreen(world);

    private static void Place(UiImage image, Vector2 screen, float size)
    {
        image.Object.Position = new Vector3(screen - Scene.ReferenceSize * 0.5f, 0f);
        image.Object.Get<UiRect>()!.Size = new Vector2(size);
    }
}
