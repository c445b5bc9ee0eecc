using System.Numerics;

namespace Ringlet.Platform;

/// <summary>
/// The running game: the objects of the composed scene plus the survivors of reloads, the clock,
/// the services, routines, delayed calls, physics and input. One frame, in order (see <see cref="Frame"/>):
/// <list type="number">
/// <item>start-up steps due; queued service answers are delivered;</item>
/// <item>physics step: trigger overlap starts and ends;</item>
/// <item>input: queued presses go to the topmost pressable thing;</item>
/// <item>start-up steps of objects activated meanwhile, then <c>Update</c> of every active behaviour;</item>
/// <item>due delayed calls, then due routines;</item>
/// <item>end of frame: destroyed objects leave, and a requested reload composes the scene anew.</item>
/// </list>
/// The host draws after the frame.
/// </summary>
public sealed class Scene
{
    /// <summary>The portrait reference resolution that UI is laid out in, in pixels.</summary>
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    private readonly Action<Scene> compose;
    private readonly List<SceneObject> objects = new();
    // Objects by name in creation order (the order of `objects`), so finding one by name, which the
    // game does at every use, does not walk the whole scene.
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly List<SceneObject> uiRoots = new();
    private bool uiRootsStale = true;
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwake = new();
    private readonly Dictionary<Type, Behaviour> instances = new();
    private readonly HashSet<string> reportedFaults = new();
    private int nextId;
    private int awaitingStart; // awoken behaviours whose start-up step has not run yet
    private bool composing;
    private bool reloadRequested;
    private bool anyDestroyed;

    public Scene(GameServices services, Action<Scene> compose)
    {
        Services = services;
        this.compose = compose;
        Physics = new PhysicsWorld();
        Input = new InputRouter(this);
        Compose();
    }

    public GameServices Services { get; }
    public GameClock Clock { get; } = new();
    public InputRouter Input { get; }
    public PhysicsWorld Physics { get; }
    internal RoutineScheduler Routines { get; } = new();
    internal DelayedCalls DelayedCalls { get; } = new();

    /// <summary>Every object in creation order, survivors first.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Every behaviour in creation order; this is the order of creation, start-up and update steps.</summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>The camera that draws the world; set by the scene composition.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>How many times the scene has been composed (1 after the first load).</summary>
    public int LoadCount { get; private set; }

    /// <summary>The frame count when the scene was last composed (0 for the first load).</summary>
    public long LoadFrame { get; private set; }

    /// <summary>Called at the end of every frame, after routines and before destruction and a reload.</summary>
    public Action? BeforeEndOfFrame { get; set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, nextId++);
        objects.Add(o);
        if (!byName.TryGetValue(name, out var named)) byName[name] = named = new List<SceneObject>(1);
        named.Add(o); // ids grow, so the list keeps creation order
        uiRootsStale = true;
        if (parent != null) o.SetParent(parent);
        return o;
    }

    /// <summary>The first active object of that name, survivors of reloads included, or null.</summary>
    public SceneObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var named)) return null;
        for (int i = 0; i < named.Count; i++)
            if (named[i].ActiveInHierarchy) return named[i];
        return null;
    }

    /// <summary>The first object of that name, active or not (for scene wiring and tests).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        if (!byName.TryGetValue(name, out var named)) return null;
        for (int i = 0; i < named.Count; i++)
            if (!named[i].IsDestroyed) return named[i];
        return null;
    }

    /// <summary>Root objects that are UI elements, active or not, in creation order; kept until the hierarchy changes.</summary>
    internal List<SceneObject> UiRootCandidates
    {
        get
        {
            if (!uiRootsStale) return uiRoots;
            uiRootsStale = false;
            uiRoots.Clear();
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Parent == null && o.Rect != null && !o.IsDestroyed) uiRoots.Add(o);
            }
            return uiRoots;
        }
    }

    internal void OnHierarchyChanged() => uiRootsStale = true;

    /// <summary>The per-game single instance of <typeparamref name="T"/> (the keep-one rule), or null.</summary>
    public T? GetInstance<T>() where T : Behaviour =>
        instances.TryGetValue(typeof(T), out var b) && !b.IsDestroyed ? (T)b : null;

    public void SetInstance<T>(T? behaviour) where T : Behaviour
    {
        if (behaviour == null) instances.Remove(typeof(T));
        else instances[typeof(T)] = behaviour;
    }

    /// <summary>Asks for the scene to be composed again at the end of this frame; survivors stay.</summary>
    public void Reload() => reloadRequested = true;

    /// <summary>Advances the game by one frame of <paramref name="realSeconds"/>; see the class summary for the order.</summary>
    public void Frame(float realSeconds)
    {
        Clock.Advance(realSeconds);
        RunPendingStarts();
        Services.Queue.Drain(this);
        Physics.Step();
        Input.ProcessQueued();
        RunPendingStarts();
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.Started || b.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
            try { b.Update(); }
            catch (Exception e) when (Contain(e, b)) { }
        }
        DelayedCalls.RunDue(this);
        Routines.StepDue(this);
        BeforeEndOfFrame?.Invoke();
        EndOfFrame();
    }

    /// <summary>
    /// Decides what an exception from a behaviour's step does: with faults contained it is logged
    /// (once per kind and place) and swallowed; otherwise it propagates. Used as an exception filter.
    /// </summary>
    /// <summary>A fault was contained (see <see cref="GameServices.ContainBehaviourFaults"/>): where, and what.</summary>
    public event Action<string>? FaultContained;

    internal bool Contain(Exception e, object? where)
    {
        if (!Services.ContainBehaviourFaults) return false;
        string place = where switch
        {
            Behaviour b => $"{b.GetType().Name} on \"{b.Object.Name}\"",
            null => "a service answer",
            _ => where.ToString() ?? "?",
        };
        string line = $"{place}: {e.GetType().Name}: {e.Message}";
        if (reportedFaults.Add(line)) Services.Log.Error(line); // once, not every frame
        FaultContained?.Invoke(line);
        return true;
    }

    internal RoutineHandle StartRoutine(Behaviour owner, IEnumerator<Wait> body)
    {
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Services.Log.Error($"Routine not started: {owner.GetType().Name} on \"{owner.Object.Name}\" is inactive.");
            return default;
        }
        return new RoutineHandle(Routines.Start(owner, body, this));
    }

    /// <summary>Grows whenever a label's text changes or a label joins the scene, so a host can skip looking for new text.</summary>
    public int TextVersion { get; private set; }

    internal void OnTextChanged() => TextVersion++;

    internal void OnComponentAdded(Component c)
    {
        if (c is Label) TextVersion++;
        if (c is TriggerArea area) Physics.Register(area);
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        if (composing) pendingAwake.Add(b);
        else if (b.Object.ActiveInHierarchy) RunAwake(b);
    }

    internal void OnActivated(SceneObject root)
    {
        if (composing) return;
        AwakeSubtree(root);
    }

    internal void OnDestroyed(SceneObject o)
    {
        anyDestroyed = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (b.Awoken && !b.Started) awaitingStart--;
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
            if (b.Awoken) b.OnDestroy();
        }
    }

    private void AwakeSubtree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.Awoken) RunAwake(b);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) AwakeSubtree(kids[i]);
    }

    private void RunAwake(Behaviour b)
    {
        b.Awoken = true;
        awaitingStart++;
        try { b.Awake(); }
        catch (Exception e) when (Contain(e, b)) { }
    }

    private void RunPendingStarts()
    {
        if (awaitingStart == 0) return;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.Started || !b.Awoken || b.IsDestroyed || !b.Object.ActiveInHierarchy) continue;
            b.Started = true;
            awaitingStart--;
            try { b.Start(); }
            catch (Exception e) when (Contain(e, b)) { }
        }
    }

    private void Compose()
    {
        composing = true;
        try { compose(this); }
        finally { composing = false; }
        LoadCount++;
        LoadFrame = Clock.FrameCount;
        // Creation steps run once every reference of the composed scene is wired.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var b = pendingAwake[i];
            if (LoadCount > 1) DelayedCalls.Prepare(b);
            if (!b.Awoken && !b.IsDestroyed && b.Object.ActiveInHierarchy) RunAwake(b);
        }
        pendingAwake.Clear();
    }

    private void EndOfFrame()
    {
        if (reloadRequested)
        {
            reloadRequested = false;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Parent == null && !o.KeptAcrossReloads) o.Destroy();
            }
            RemoveDestroyed();
            Compose();
            if (anyDestroyed) RemoveDestroyed(); // the copies that the keep-one rule removed
            return;
        }
        if (anyDestroyed) RemoveDestroyed();
    }

    private void RemoveDestroyed()
    {
        anyDestroyed = false;
        Routines.StopOrphans();
        Physics.RemoveDestroyed();
        Input.ForgetDestroyed();
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed) objects[i].RemoveDestroyedChildren();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed && byName.TryGetValue(o.Name, out var named)) named.Remove(o);
        }
        objects.RemoveAll(static o => o.IsDestroyed);
        uiRootsStale = true;
        behaviours.RemoveAll(static b => b.IsDestroyed);
        if (MainCamera != null && MainCamera.Object.IsDestroyed) MainCamera = null;
    }
}
