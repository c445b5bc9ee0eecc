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

    private IEnumerator<Wait> FadeOutTextColor(Label textObj)
    {
        while (textObj.Color.A != 0f)
        {
            textObj.Color = Lowered(textObj.Color);
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeInTextColor(Label textObj)
    {
        while (textObj.Color.A != 1f)
        {
            textObj.Color = Raised(textObj.Color);
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeOutGameObjectColor(SceneObject gameObj)
    {
        var sr = gameObj.Get<SpriteRenderer>()!;
        while (sr.Color.A != 0f)
        {
            sr.Color = Lowered(sr.Color);
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeInGameObjectColor(SceneObject gameObj)
    {
        var sr = gameObj.Get<SpriteRenderer>()!;
        while (sr.Color.A != 1f)
        {
            sr.Color = Raised(sr.Color);
            yield return Wait.ForSeconds(Pause);
        }
    }

    /// <summary>Raises alpha while it is below 0.6, with no upper hold: from 0 it ends at 0.6000000238.</summary>
    private IEnumerator<Wait> FadeInGameObjectColorCustomAlpha(SceneObject gameObj)
    {
        var sr = gameObj.Get<SpriteRenderer>()!;
        while (sr.Color.A < 0.6f)
        {
            var c = sr.Color;
            sr.Color = c.WithAlpha(c.A + Step);
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeOutImageColor(UiImage img)
    {
        while (img.Color.A != 0f)
        {
            img.Color = Lowered(img.Color);
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeInImageColor(UiImage img)
    {
        while (img.Color.A != 1f)
        {
            img.Color = Raised(img.Color);
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeInCanvasAlpha(SceneObject canvasObj)
    {
        var group = canvasObj.Get<PanelGroup>()!;
        while (group.Alpha != 1f)
        {
            group.Alpha += Step; // the group holds it within 0..1
            yield return Wait.ForSeconds(Pause);
        }
    }

    private IEnumerator<Wait> FadeOutCanvasAlpha(SceneObject canvasObj)
    {
        var group = canvasObj.Get<PanelGroup>()!;
        while (group.Alpha != 0f)
        {
            group.Alpha -= Step;
            yield return Wait.ForSeconds(Pause);
        }
        canvasObj.SetActive(false);
    }

    private static ColorF Lowered(ColorF c) => c.WithAlpha(Math.Clamp(c.A - Step, 0f, 1f));

    private static ColorF Raised(ColorF c) => c.WithAlpha(Math.Clamp(c.A + Step, 0f, 1f));
}
