using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// The game's keys: Space and Enter tap or press the focused control (a gamepad's A is Enter),
/// Escape closes a panel (B), Tab, Shift+Tab and the arrows move the focus (the D-pad).
/// </summary>
public enum InputKey { Space, Enter, Escape, Tab, BackTab, Up, Down, Left, Right }

public enum HitKind { Nothing, Button, BlockedByUi, WorldObject }

/// <summary>What a press at a point reaches.</summary>
public readonly record struct HitResult(HitKind Kind, UiButton? Button, SceneObject? Target)
{
    public static readonly HitResult None = new(HitKind.Nothing, null, null);
}

/// <summary>
/// Routes presses: the topmost UI element that takes presses wins (a button on it or above it in
/// its parents is clicked, when interactable); UI in front blocks the world; otherwise the topmost
/// world object with a press area whose behaviours take presses gets <see cref="Behaviour.OnPress"/>.
/// Points are in reference pixels, y down.
/// </summary>
public sealed class InputRouter
{
    private readonly Scene scene;
    private readonly List<Vector2> presses = new();
    private readonly List<InputKey> keys = new();
    private readonly List<(SceneObject Panel, UiButton Close)> closeBindings = new();
    private readonly List<SceneObject> uiRoots = new();
    private readonly List<SceneObject> rootsAtInputStart = new();

    internal InputRouter(Scene scene)
    {
        this.scene = scene;
        Focus = new FocusRing(scene);
    }

    /// <summary>The keyboard and gamepad focus over the topmost screen's buttons.</summary>
    public FocusRing Focus { get; }

    /// <summary>The button that Space and Enter press while it is the topmost pressable thing at its centre.</summary>
    public UiButton? TapKeyButton { get; set; }

    /// <summary>The latest button that a press clicked, and when (game time); for the pressed look.</summary>
    public UiButton? LastPressedButton { get; private set; }
    public double LastPressTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Escape presses <paramref name="close"/> while <paramref name="panel"/> is active.</summary>
    public void BindCloseKey(SceneObject panel, UiButton close) => closeBindings.Add((panel, close));

    public void QueuePress(Vector2 referencePoint) => presses.Add(referencePoint);

    public void QueueKey(InputKey key) => keys.Add(key);

    /// <summary>The on-screen centre of an object, in reference pixels.</summary>
    public Vector2 CenterOf(SceneObject obj)
    {
        if (obj.Rect != null) return UiLayout.Place(obj).Center;
        var cam = scene.MainCamera;
        return cam == null ? Scene.ReferenceSize * 0.5f : cam.WorldToScreen(obj.WorldPosition2);
    }

    /// <summary>
    /// Called at the start of each frame's input step, after the physics step, so a driver such as
    /// autoplay can queue presses that see this frame's overlaps.
    /// </summary>
    public Action? BeforeInput { get; set; }

    internal void ProcessQueued()
    {
        BeforeInput?.Invoke();
        if (presses.Count > 1)
        {
            // Later presses of the same frame must not reach a panel that an earlier one opened:
            // a double press on Play would otherwise tap the run it just started.
            CollectUiRoots();
            rootsAtInputStart.Clear();
            rootsAtInputStart.AddRange(uiRoots);
        }
        if (presses.Count > 0) Focus.Hide();
        for (int i = 0; i < presses.Count; i++)
        {
            if (i > 0 && ReachesNewlyShownUi(presses[i])) continue;
            PressAt(presses[i]);
        }
        presses.Clear();
        for (int i = 0; i < keys.Count; i++) PressKey(keys[i]);
        keys.Clear();
    }

    /// <summary>Delivers a press at once (the frame's input step calls this for queued presses).</summary>
    public HitResult PressAt(Vector2 point)
    {
        var hit = HitTest(point);
        Deliver(hit);
        return hit;
    }

    private void Deliver(in HitResult hit)
    {
        switch (hit.Kind)
        {
            case HitKind.Button:
                LastPressedButton = hit.Button;
                LastPressTime = scene.Clock.Time;
                try { hit.Button!.Click(); }
                catch (Exception e) when (scene.Contain(e, hit.Target)) { }
                break;
            case HitKind.WorldObject:
                var comps = hit.Target!.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b || !b.Started || b.IsDestroyed || !b.HandlesPress) continue;
                    try { b.OnPress(); }
                    catch (Exception e) when (scene.Contain(e, b)) { }
                }
                break;
        }
    }

    private bool ReachesNewlyShownUi(Vector2 point)
    {
        var hit = HitUi(point);
        if (hit.Target == null) return false;
        var root = hit.Target;
        while (root.Parent != null) root = root.Parent;
        return !rootsAtInputStart.Contains(root);
    }

    private void PressKey(InputKey key)
    {
        if (key == InputKey.Escape)
        {
            for (int i = closeBindings.Count - 1; i >= 0; i--)
            {
                var (panel, close) = closeBindings[i];
                if (panel.IsDestroyed || !panel.ActiveInHierarchy || !close.Object.ActiveInHierarchy) continue;
                try { close.Click(); }
                catch (Exception e) when (scene.Contain(e, close.Object)) { }
                return;
            }
            return;
        }
        if (key is InputKey.Tab or InputKey.BackTab or InputKey.Up or InputKey.Down or InputKey.Left or InputKey.Right)
        {
            Focus.Move(key);
            return;
        }
        var focused = Focus.Shown;
        if (focused != null)
        {
            PressAt(CenterOf(focused));
            return;
        }
        var tap = TapKeyButton;
        if (tap == null || tap.Object.IsDestroyed || !tap.Object.ActiveInHierarchy) return;
        var hit = HitTest(CenterOf(tap.Object));
        if (hit.Kind == HitKind.Button && hit.Button == tap) Deliver(hit);
    }

    /// <summary>What a press at this point would reach, without pressing.</summary>
    public HitResult HitTest(Vector2 point)
    {
        var ui = HitUi(point);
        if (ui.Kind != HitKind.Nothing) return ui;
        return HitWorld(point);
    }

    private HitResult HitUi(Vector2 point)
    {
        CollectUiRoots();
        // Front-most first: roots in reverse draw order, children before their parents.
        for (int i = uiRoots.Count - 1; i >= 0; i--)
        {
            var top = TopmostIn(uiRoots[i], point, UiLayout.ScreenPlacement);
            if (top == null) continue;
            if (uiRoots[i].Get<PanelGroup>() is { HoldingPresses: true }) return new HitResult(HitKind.BlockedByUi, null, top);
            if (top.Rect is { PassesPressesWhenShown: true }) continue;
            for (var o = top; o != null; o = o.Parent)
            {
                var button = o.Get<UiButton>();
                if (button != null) return new HitResult(HitKind.Button, button, o);
            }
            return new HitResult(HitKind.BlockedByUi, null, top);
        }
        return HitResult.None;
    }

    // Each element is placed once, from its parent's placement, on the way down.
    private static SceneObject? TopmostIn(SceneObject o, Vector2 point, in UiPlacement parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var rect = o.Rect;
        var place = UiLayout.PlaceIn(parent, o);
        // As in UiLayout.Place: the children of an element without a rectangle sit on the screen.
        var kidsParent = rect != null ? place : UiLayout.ScreenPlacement;
        var kids = o.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = TopmostIn(kids[i], point, kidsParent);
            if (hit != null) return hit;
        }
        if (rect == null || !rect.BlocksPresses) return null;
        if (o.Get<UiImage>() == null && o.Get<UiButton>() == null) return null;
        return place.Contains(point) ? o : null;
    }

    /// <summary>Root UI elements of active objects, in draw order (sort order, then creation); the list is reused.</summary>
    public IReadOnlyList<SceneObject> CollectUiRoots()
    {
        uiRoots.Clear();
        var candidates = scene.UiRootCandidates;
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (o.ActiveInHierarchy) uiRoots.Add(o); // the candidates are the root UI elements already
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < uiRoots.Count; i++)
        {
            var item = uiRoots[i];
            int order = item.Rect!.SortOrder;
            int j = i - 1;
            while (j >= 0 && uiRoots[j].Rect!.SortOrder > order)
            {
                uiRoots[j + 1] = uiRoots[j];
                j--;
            }
            uiRoots[j + 1] = item;
        }
        return uiRoots;
    }

    private HitResult HitWorld(Vector2 point)
    {
        var cam = scene.MainCamera;
        if (cam == null) return HitResult.None;
        var world = cam.ScreenToWorld(point);
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        var areas = scene.Physics.Areas;
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            var o = a.Object;
            if (!o.ActiveInHierarchy || !TakesPresses(o) || !a.Contains(world)) continue;
            int order = o.Get<SpriteRenderer>()?.SortingOrder ?? 0;
            if (best == null || order > bestOrder || (order == bestOrder && o.Id > best.Id))
            {
                best = o;
                bestOrder = order;
            }
        }
        return best == null ? HitResult.None : new HitResult(HitKind.WorldObject, null, best);
    }

    private static bool TakesPresses(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.HandlesPress) return true;
        return false;
    }

    internal void ForgetDestroyed()
    {
        closeBindings.RemoveAll(static b => b.Panel.IsDestroyed || b.Close.Object.IsDestroyed);
        if (TapKeyButton != null && TapKeyButton.Object.IsDestroyed) TapKeyButton = null;
        if (LastPressedButton != null && LastPressedButton.Object.IsDestroyed) LastPressedButton = null;
        Focus.ForgetDestroyed();
    }
}
