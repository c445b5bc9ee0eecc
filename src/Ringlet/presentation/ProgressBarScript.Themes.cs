using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// The colour themes of the levels: purple, then green (drawn in orange tones), blue and red. A theme
/// change glides the nine in-run elements into the new colours over 1/<see cref="speed"/> s and
/// recolours the two game-over panels at once; a restart puts everything back to purple at once.
/// </summary>
public sealed partial class ProgressBarScript
{
    private readonly Rgba32 purpleBg = new(165, 108, 219, 255);
    private readonly Rgba32 purpleFg = new(134, 66, 202, 255);
    private readonly Rgba32 purpleTapHere = new(164, 108, 219, 150);
    private readonly Rgba32 redBg = new(255, 87, 87, 255);
    private readonly Rgba32 redFg = new(255, 32, 32, 255);
    private readonly Rgba32 redTapHere = new(255, 87, 87, 180);
    private readonly Rgba32 greenBg = new(232, 156, 123, 255);
    private readonly Rgba32 greenFg = new(224, 124, 79, 255);
    private readonly Rgba32 greenTapHere = new(232, 156, 123, 170);
    private readonly Rgba32 blueBg = new(150, 185, 208, 255);
    private readonly Rgba32 blueFg = new(120, 162, 204, 255);
    private readonly Rgba32 blueTapHere = new(150, 185, 208, 150);

    /// <summary>How far a colour transition advances per second; each one lasts 1/5 s.</summary>
    private readonly float speed = 5f;

    /// <summary>Below this squared distance two colours count as equal.</summary>
    private const float ColorTolerance = 9.99999944e-11f;

    private const string ContinueTextPurple = "Continue? <sprite=\"adIcon\" index=0>";
    private const string ContinueTextGreen = "Continue? <sprite=\"adIconOrange\" index=0>";
    private const string ContinueTextBlue = "Continue? <sprite=\"adIconBlue\" index=0>";
    private const string ContinueTextRed = "Continue? <sprite=\"adIconRed\" index=0>";

    // In-run elements that glide into each theme.
    public SceneObject circleOutside = null!;
    public SceneObject circleInside = null!;
    public SceneObject tapHere = null!;

    /// <summary>The second target; hidden by a restart.</summary>
    public SceneObject tapHere2 = null!;

    public UiImage sliderBackground = null!;
    public Label scoreText = null!;
    public Label highScoreText = null!;
    public Label coinsText = null!;

    // The two game-over panels, recoloured at once.
    public UiImage gameOverPanel = null!;
    public UiImage gameOverPanel2 = null!;
    public Label gameOverText = null!;
    public Label gameOverScoreText = null!;
    public Label gameOverCoinsText = null!;
    public Label noThanksText = null!;
    public Label gameOverText2 = null!;
    public Label gameOverScoreText2 = null!;
    public Label gameOverCoinsText2 = null!;
    public UiButton continueButton = null!;
    public UiButton doubleScoreButton = null!;
    public UiButton doubleCoinsButton = null!;
    public UiButton playAgainButton = null!;
    public UiButton mainMenuButton = null!;
    public Label continueButtonText = null!;
    public Label doubleScoreButtonText = null!;
    public Label doubleCoinsButtonText = null!;
    public Label playAgainButtonText = null!;
    public Label mainMenuButtonText = null!;

    private void StartCoroutinesToGreen()
    {
        canvasPurpleToGreen();
        StartThemeTransitions(greenBg, greenFg, greenTapHere);
    }

    private void StartCoroutinesToBlue()
    {
        canvasGreenToBlue();
        StartThemeTransitions(blueBg, blueFg, blueTapHere);
    }

    private void StartCoroutinesToRed()
    {
        canvasBlueToRed();
        StartThemeTransitions(redBg, redFg, redTapHere);
    }

    /// <summary>The nine in-run transitions of a theme change, in their order; each takes its first step here.</summary>
    private void StartThemeTransitions(Rgba32 bg, Rgba32 fg, Rgba32 tapHereColor)
    {
        StartRoutine(TransitionCameraBgColor(bg));
        StartRoutine(TransitionGameObjectColor(fg, circleOutside.Get<SpriteRenderer>()!));
        StartRoutine(TransitionGameObjectColor(bg, circleInside.Get<SpriteRenderer>()!));
        StartRoutine(TransitionGameObjectColor(tapHereColor, tapHere.Get<SpriteRenderer>()!));
        StartRoutine(TransitionGameObjectColor(tapHereColor, tapHere2.Get<SpriteRenderer>()!));
        StartRoutine(TransitionImageColor(fg, sliderBackground));
        StartRoutine(TransitionTextColor(fg, scoreText));
        StartRoutine(TransitionTextColor(fg, highScoreText));
        StartRoutine(TransitionTextColor(fg, coinsText));
    }

    /// <summary>
    /// The colour part of a restart: everything back to purple at once. A restart that comes right
    /// after a level-up also drops the theme change still waiting for its call and stops the glides
    /// already under way, so the new run always starts purple.
    /// </summary>
    private void restartThemeColors()
    {
        CancelInvoke(nameof(StartCoroutinesToGreen));
        CancelInvoke(nameof(StartCoroutinesToBlue));
        CancelInvoke(nameof(StartCoroutinesToRed));
        StopRoutines(nameof(TransitionCameraBgColor));
        StopRoutines(nameof(TransitionGameObjectColor));
        StopRoutines(nameof(TransitionImageColor));
        StopRoutines(nameof(TransitionTextColor));

        canvasColorReset();
        var cam = Scene.MainCamera;
        if (cam != null) cam.Background = purpleBg.ToColorF();
        circleOutside.Get<SpriteRenderer>()!.Color = purpleFg.ToColorF();
        circleInside.Get<SpriteRenderer>()!.Color = purpleBg.ToColorF();
        tapHere.Get<SpriteRenderer>()!.Color = purpleTapHere.ToColorF();
        tapHere2.Get<SpriteRenderer>()!.Color = purpleTapHere.ToColorF();
        tapHere2.SetActive(false); // the bar's restart hides the second target within the reset
        sliderBackground.Color = purpleFg.ToColorF();
        scoreText.Color = purpleFg.ToColorF();
        highScoreText.Color = purpleFg.ToColorF();
        coinsText.Color = purpleFg.ToColorF();
    }

    // ---- the game-over panels, at once ----

    private void canvasPurpleToGreen() => RecolorGameOverPanels(greenBg, greenFg, ContinueTextGreen);

    private void canvasGreenToBlue() => RecolorGameOverPanels(blueBg, blueFg, ContinueTextBlue);

    private void canvasBlueToRed() => RecolorGameOverPanels(redBg, redFg, ContinueTextRed);

    private void canvasColorReset() => RecolorGameOverPanels(purpleBg, purpleFg, ContinueTextPurple);

    /// <summary>Panel faces and button labels take the foreground, panel texts and button faces the background.</summary>
    private void RecolorGameOverPanels(Rgba32 bg32, Rgba32 fg32, string continueText)
    {
        var bg = bg32.ToColorF();
        var fg = fg32.ToColorF();
        gameOverPanel.Color = fg;
        gameOverText.Color = bg;
        gameOverScoreText.Color = bg;
        gameOverCoinsText.Color = bg;
        gameOverCoinsText2.Color = bg;
        continueButton.Image!.Color = bg;
        continueButtonText.Color = fg;
        continueButtonText.Text = continueText;
        noThanksText.Color = bg;
        gameOverPanel2.Color = fg;
        gameOverText2.Color = bg;
        gameOverScoreText2.Color = bg;
        doubleScoreButton.Image!.Color = bg;
        doubleCoinsButton.Image!.Color = bg;
        playAgainButton.Image!.Color = bg;
        mainMenuButton.Image!.Color = bg;
        doubleScoreButtonText.Color = fg;
        doubleCoinsButtonText.Color = fg;
        playAgainButtonText.Color = fg;
        mainMenuButtonText.Color = fg;
    }

    // ---- the four colour transitions; each ends when its target shows the end colour ----

    private readonly Stack<PooledRoutine> glides = new();

    private IEnumerator<Wait> TransitionCameraBgColor(Rgba32 endColor) =>
        Glide.Start(this, nameof(TransitionCameraBgColor), endColor, GlideTarget.Camera, null, null, null);

    private IEnumerator<Wait> TransitionGameObjectColor(Rgba32 endColor, SpriteRenderer sr) =>
        Glide.Start(this, nameof(TransitionGameObjectColor), endColor, GlideTarget.Sprite, sr, null, null);

    private IEnumerator<Wait> TransitionImageColor(Rgba32 endColor, UiImage img) =>
        Glide.Start(this, nameof(TransitionImageColor), endColor, GlideTarget.Image, null, img, null);

    private IEnumerator<Wait> TransitionTextColor(Rgba32 endColor, Label text) =>
        Glide.Start(this, nameof(TransitionTextColor), endColor, GlideTarget.Text, null, null, text);

    private enum GlideTarget { Camera, Sprite, Image, Text }

    /// <summary>
    /// One colour transition: from the colour its target shows at the start to the end colour, by
    /// <see cref="speed"/> × frame time each frame, until the target shows the end colour. The
    /// camera's is read afresh each frame and ends when there is none. Pooled, so a theme change
    /// allocates nothing.
    /// </summary>
    private sealed class Glide : PooledRoutine
    {
        private ProgressBarScript bar = null!;
        private string name = "";
        private Rgba32 start, end;
        private GlideTarget target;
        private SpriteRenderer? sprite;
        private UiImage? image;
        private Label? label;
        private float progress;
        private bool begun;

        public override string Name => name;

        public static Glide Start(ProgressBarScript bar, string name, Rgba32 endColor, GlideTarget target, SpriteRenderer? sr, UiImage? img, Label? text)
        {
            var g = Rent<Glide>(bar.glides);
            g.bar = bar;
            g.name = name;
            g.end = endColor;
            g.target = target;
            g.sprite = sr;
            g.image = img;
            g.label = text;
            g.progress = 0f;
            g.begun = false;
            return g;
        }

        protected override bool Advance()
        {
            if (!TryRead(out var current)) return false;
            if (!begun)
            {
                begun = true;
                start = current.ToRgba32();
            }
            if (IsAt(current, end)) return false;
            progress += bar.Time.DeltaTime * bar.speed;
            Write(Blend(start, end, progress));
            Next = Wait.NextFrame;
            return true;
        }

        private bool TryRead(out ColorF color)
        {
            switch (target)
            {
                case GlideTarget.Camera:
                    var cam = bar.Scene.MainCamera;
                    color = cam?.Background ?? default;
                    return cam != null;
                case GlideTarget.Sprite: color = sprite!.Color; return true;
                case GlideTarget.Image: color = image!.Color; return true;
                default: color = label!.Color; return true;
            }
        }

        private void Write(ColorF color)
        {
            switch (target)
            {
                case GlideTarget.Camera: bar.Scene.MainCamera!.Background = color; break;
                case GlideTarget.Sprite: sprite!.Color = color; break;
                case GlideTarget.Image: image!.Color = color; break;
                default: label!.Color = color; break;
            }
        }

        protected override void Clear()
        {
            bar = null!;
            sprite = null;
            image = null;
            label = null;
        }
    }

    /// <summary>True when the colour equals the end colour within the tolerance (squared distance on the 0..1 scale).</summary>
    private static bool IsAt(ColorF current, Rgba32 endColor)
    {
        var end = endColor.ToColorF();
        float dr = current.R - end.R, dg = current.G - end.G, db = current.B - end.B, da = current.A - end.A;
        return dr * dr + dg * dg + db * db + da * da < ColorTolerance;
    }

    /// <summary>start + (end − start) × t on each channel, from the 8-bit channels, t held in 0..1.</summary>
    private static ColorF Blend(Rgba32 start, Rgba32 end, float progress)
    {
        float t = Math.Clamp(progress, 0f, 1f);
        var a = start.ToColorF();
        var b = end.ToColorF();
        return new ColorF(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
