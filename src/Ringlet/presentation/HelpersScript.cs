using Ringlet.Platform;

namespace Ringlet;

/// <summary>
/// Fades for labels, sprites, UI images and whole panels. Each entry point starts one routine on
/// this behaviour; its first step runs before the call returns. Steps of 0.1 every 0.05 s.
/// Fades are not coordinated, with one exception: a panel's fade-out stops the fade-in still
/// running on that panel, and the other way round. Two opposite fades on one panel would otherwise
/// cancel each other step for step, leaving it half shown and counted open for ever (a panel
/// closed while it still fades in would block Play).
/// </summary>
public sealed partial class HelpersScript : Behaviour
{
    private const float Step = 0.1f;
    private const float Pause = 0.05f;

    private readonly List<CanvasFade> canvasFades = new();

    private readonly record struct CanvasFade(SceneObject Canvas, RoutineHandle Handle, bool FadingIn);

    public void FadeOutText(Label textObj) => StartRoutine(FadeOutTextColor(textObj));
    public void FadeInText(Label textObj) => StartRoutine(FadeInTextColor(textObj));
    public void FadeOutGameObject(SceneObject gameObj) => StartRoutine(FadeOutGameObjectColor(gameObj));
    public void FadeInGameObject(SceneObject gameObj) => StartRoutine(FadeInGameObjectColor(gameObj));
    public void FadeInGameObjectCustomAlpha(SceneObject gameObj) => StartRoutine(FadeInGameObjectColorCustomAlpha(gameObj));
    public void FadeOutImage(UiImage img) => StartRoutine(FadeOutImageColor(img));
    public void FadeInImage(UiImage img) => StartRoutine(FadeInImageColor(img));

    public void FadeInCanvas(SceneObject canvasObj)
    {
        canvasObj.SetActive(true);
        StopCanvasFades(canvasObj, fadingIn: false);
        canvasFades.Add(new CanvasFade(canvasObj, StartRoutine(FadeInCanvasAlpha(canvasObj)), true));
    }

    public void FadeOutCanvas(SceneObject canvasObj)
    {
        StopCanvasFades(canvasObj, fadingIn: true);
        canvasFades.Add(new CanvasFade(canvasObj, StartRoutine(FadeOutCanvasAlpha(canvasObj)), false));
    }

    /// <summary>Stops this panel's fades of the given direction and forgets finished ones.</summary>
    private void StopCanvasFades(SceneObject canvasObj, bool fadingIn)
    {
        for (int i = canvasFades.Count - 1; i >= 0; i--)
        {
            var f = canvasFades[i];
            if (f.Canvas == canvasObj && f.FadingIn == fadingIn) f.Handle.Stop();
            if (!f.Handle.IsRunning) canvasFades.RemoveAt(i);
        }
    }

    private readonly Stack<PooledRoutine> fades = new();

    private IEnumerator<Wait> FadeOutTextColor(Label textObj) => Fade.Start(this, FadeKind.TextOut, textObj, null, null, null);

    private IEnumerator<Wait> FadeInTextColor(Label textObj) => Fade.Start(this, FadeKind.TextIn, textObj, null, null, null);

    private IEnumerator<Wait> FadeOutGameObjectColor(SceneObject gameObj) => Fade.Start(this, FadeKind.SpriteOut, null, gameObj.Get<SpriteRenderer>()!, null, null);

    private IEnumerator<Wait> FadeInGameObjectColor(SceneObject gameObj) => Fade.Start(this, FadeKind.SpriteIn, null, gameObj.Get<SpriteRenderer>()!, null, null);

    /// <summary>Raises alpha while it is below 0.6, with no upper hold: from 0 it ends at 0.6000000238.</summary>
    private IEnumerator<Wait> FadeInGameObjectColorCustomAlpha(SceneObject gameObj) => Fade.Start(this, FadeKind.SpriteInPartly, null, gameObj.Get<SpriteRenderer>()!, null, null);

    private IEnumerator<Wait> FadeOutImageColor(UiImage img) => Fade.Start(this, FadeKind.ImageOut, null, null, img, null);

    private IEnumerator<Wait> FadeInImageColor(UiImage img) => Fade.Start(this, FadeKind.ImageIn, null, null, img, null);

    private IEnumerator<Wait> FadeInCanvasAlpha(SceneObject canvasObj) => Fade.Start(this, FadeKind.CanvasIn, null, null, null, canvasObj);

    /// <summary>Lowers the panel group's alpha to 0, then deactivates the panel.</summary>
    private IEnumerator<Wait> FadeOutCanvasAlpha(SceneObject canvasObj) => Fade.Start(this, FadeKind.CanvasOut, null, null, null, canvasObj);

    private enum FadeKind { TextOut, TextIn, SpriteOut, SpriteIn, SpriteInPartly, ImageOut, ImageIn, CanvasIn, CanvasOut }

    /// <summary>
    /// One fade: while its target's alpha has not reached the end, one step of 0.1 and a pause of
    /// 0.05 s (a panel's alpha is held within 0..1 by its group). Pooled, so the fades of a level-up
    /// or a game over allocate nothing; each keeps the name of the fade it stands for.
    /// </summary>
    private sealed class Fade : PooledRoutine
    {
        private static readonly string[] Names =
        {
            nameof(FadeOutTextColor), nameof(FadeInTextColor), nameof(FadeOutGameObjectColor), nameof(FadeInGameObjectColor),
            nameof(FadeInGameObjectColorCustomAlpha), nameof(FadeOutImageColor), nameof(FadeInImageColor),
            nameof(FadeInCanvasAlpha), nameof(FadeOutCanvasAlpha),
        };

        private FadeKind kind;
        private Label? label;
        private SpriteRenderer? sprite;
        private UiImage? image;
        private SceneObject? canvas;
        private PanelGroup? group;

        public override string Name => Names[(int)kind];

        public static Fade Start(HelpersScript helpers, FadeKind kind, Label? label, SpriteRenderer? sprite, UiImage? image, SceneObject? canvas)
        {
            var f = Rent<Fade>(helpers.fades);
            f.kind = kind;
            f.label = label;
            f.sprite = sprite;
            f.image = image;
            f.canvas = canvas;
            f.group = canvas?.Get<PanelGroup>();
            return f;
        }

        protected override bool Advance()
        {
            switch (kind)
            {
                case FadeKind.TextOut:
                    if (label!.Color.A == 0f) return false;
                    label.Color = Lowered(label.Color);
                    break;
                case FadeKind.TextIn:
                    if (label!.Color.A == 1f) return false;
                    label.Color = Raised(label.Color);
                    break;
                case FadeKind.SpriteOut:
                    if (sprite!.Color.A == 0f) return false;
                    sprite.Color = Lowered(sprite.Color);
                    break;
                case FadeKind.SpriteIn:
                    if (sprite!.Color.A == 1f) return false;
                    sprite.Color = Raised(sprite.Color);
                    break;
                case FadeKind.SpriteInPartly:
                    if (!(sprite!.Color.A < 0.6f)) return false;
                    sprite.Color = sprite.Color.WithAlpha(sprite.Color.A + Step);
                    break;
                case FadeKind.ImageOut:
                    if (image!.Color.A == 0f) return false;
                    image.Color = Lowered(image.Color);
                    break;
                case FadeKind.ImageIn:
                    if (image!.Color.A == 1f) return false;
                    image.Color = Raised(image.Color);
                    break;
                case FadeKind.CanvasIn:
                    if (group!.Alpha == 1f) return false;
                    group.Alpha += Step;
                    break;
                default:
                    if (group!.Alpha == 0f)
                    {
                        canvas!.SetActive(false);
                        return false;
                    }
                    group.Alpha -= Step;
                    break;
            }
            Next = Wait.ForSeconds(Pause);
            return true;
        }

        protected override void Clear()
        {
            label = null;
            sprite = null;
            image = null;
            canvas = null;
            group = null;
        }
    }

    private static ColorF Lowered(ColorF c) => c.WithAlpha(Math.Clamp(c.A - Step, 0f, 1f));

    private static ColorF Raised(ColorF c) => c.WithAlpha(Math.Clamp(c.A + Step, 0f, 1f));
}
