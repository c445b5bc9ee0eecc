using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// Keyboard and gamepad focus over the buttons of the topmost screen: Tab and Shift+Tab step
/// through them in reading order (top to bottom, then left to right), the arrow keys move to the
/// nearest one in that direction, and the confirm key presses the focused one through the normal
/// hit test, so a key reaches exactly what a pointer press at its centre would. The ring shows
/// from the first move until the next pointer press or a screen without stops (a run). The screen's full-screen tap button is no
/// stop of its own: during a run the confirm key taps as it always did.
/// </summary>
public sealed class FocusRing
{
    /// <summary>Centres closer than this in height count as one row.</summary>
    private const float RowTolerance = 60f;

    private readonly Scene scene;
    private readonly List<SceneObject> stops = new();
    private readonly List<SceneObject> screenButtons = new();

    internal FocusRing(Scene scene) => this.scene = scene;

    /// <summary>The focused button or world control, or null.</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>True while the ring is drawn: after a move, until a pointer press.</summary>
    public bool Visible { get; private set; }

    /// <summary>
    /// The focused control while the ring shows and it is a stop of the topmost screen. Back on a
    /// screen after a panel closes, the focus returns to where it was on that screen (the opener).
    /// </summary>
    public SceneObject? Shown
    {
        get
        {
            if (!Visible) return null;
            CollectStops();
            // A screen without stops (a run) hides the ring: after a miss, a mashed Space must not
            // press a game-over button the ring had been on before.
            if (stops.Count == 0) { Visible = false; return null; }
            Resume();
            return Current != null && stops.Contains(Current) ? Current : null;
        }
    }

    // The focus of the screens left for a panel, latest last; a few are enough for nested panels.
    private readonly List<SceneObject> left = new();
    private const int Remembered = 4;

    private void Resume()
    {
        if (Current != null && stops.Contains(Current)) return;
        for (int i = left.Count - 1; i >= 0; i--)
        {
            if (!stops.Contains(left[i])) continue;
            Current = left[i];
            left.RemoveRange(i, left.Count - i);
            return;
        }
    }

    private void Remember(SceneObject? leaving)
    {
        if (leaving == null || leaving.IsDestroyed) return;
        left.Remove(leaving);
        left.Add(leaving);
        if (left.Count > Remembered) left.RemoveAt(0);
    }

    /// <summary>The stops of the topmost screen in reading order; the list is reused.</summary>
    public IReadOnlyList<SceneObject> Stops
    {
        get
        {
            CollectStops();
            return stops;
        }
    }

    /// <summary>A pointer press hides the ring.</summary>
    internal void Hide() => Visible = false;

    internal void Move(InputKey key)
    {
        CollectStops();
        if (stops.Count == 0) return;
        if (Visible) Resume();
        int at = Current == null ? -1 : stops.IndexOf(Current);
        if (at < 0) Remember(Current);
        bool wasShown = Visible && at >= 0;
        Visible = true;
        if (!wasShown)
        {
            // The first move only shows where the focus is: the first stop, or the last for Shift+Tab.
            Current = key == InputKey.BackTab ? stops[^1] : stops[0];
            return;
        }
        Current = key switch
        {
            InputKey.Tab => stops[(at + 1) % stops.Count],
            InputKey.BackTab => stops[(at - 1 + stops.Count) % stops.Count],
            InputKey.Up => Nearest(stops[at], new Vector2(0f, -1f)) ?? stops[at],
            InputKey.Down => Nearest(stops[at], new Vector2(0f, 1f)) ?? stops[at],
            InputKey.Left => Nearest(stops[at], new Vector2(-1f, 0f)) ?? stops[at],
            InputKey.Right => Nearest(stops[at], new Vector2(1f, 0f)) ?? stops[at],
            _ => stops[at],
        };
    }

    /// <summary>The closest stop whose centre lies in the direction, weighing sideways distance double.</summary>
    private SceneObject? Nearest(SceneObject from, Vector2 direction)
    {
        var origin = scene.Input.CenterOf(from);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < stops.Count; i++)
        {
            if (stops[i] == from) continue;
            var d = scene.Input.CenterOf(stops[i]) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = stops[i]; }
        }
        return best;
    }

    private void CollectStops()
    {
        stops.Clear();
        var input = scene.Input;
        var roots = input.CollectUiRoots();
        var tap = input.TapKeyButton;
        // The front-most screen with buttons or a backdrop owns the focus; behind it nothing.
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            screenButtons.Clear();
            bool blocks = CollectButtons(roots[i], screenButtons);
            if (screenButtons.Count == 0 && !blocks) continue;
            for (int k = 0; k < screenButtons.Count; k++)
                if (tap == null || screenButtons[k] != tap.Object) stops.Add(screenButtons[k]);
            SortByReadingOrder();
            return;
        }
        // No UI screen in front: the world's pressable controls (the home screen's buttons).
        var areas = scene.Physics.Areas;
        for (int i = 0; i < areas.Count; i++)
        {
            var o = areas[i].Object;
            if (areas[i].IsTrigger || !o.ActiveInHierarchy || !TakesPresses(o) || stops.Contains(o)) continue;
            var sr = o.Get<SpriteRenderer>();
            if (sr != null && sr.Color.A <= 0.05f) continue; // faded away
            stops.Add(o);
        }
        SortByReadingOrder();
    }

    /// <summary>The active buttons under <paramref name="o"/>; true when it holds a full-screen backdrop.</summary>
    private static bool CollectButtons(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return false;
        bool blocks = false;
        var rect = o.Get<UiRect>();
        if (o.Get<UiButton>() != null && rect is { BlocksPresses: true }) into.Add(o);
        else if (rect is { Stretch: true, BlocksPresses: true } && o.Get<UiImage>() != null) blocks = true;
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) blocks |= CollectButtons(kids[i], into);
        return blocks;
    }

    private static bool TakesPresses(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.HandlesPress) return true;
        return false;
    }

    // Insertion sort: stable, allocation-free, and the list is short.
    private void SortByReadingOrder()
    {
        for (int i = 1; i < stops.Count; i++)
        {
            var item = stops[i];
            var c = scene.Input.CenterOf(item);
            int j = i - 1;
            while (j >= 0 && Before(c, scene.Input.CenterOf(stops[j])))
            {
                stops[j + 1] = stops[j];
                j--;
            }
            stops[j + 1] = item;
        }
    }

    private static bool Before(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > RowTolerance ? a.Y < b.Y : a.X < b.X;

    internal void ForgetDestroyed()
    {
        if (Current != null && Current.IsDestroyed) Current = null;
        left.RemoveAll(static o => o.IsDestroyed);
    }
}
