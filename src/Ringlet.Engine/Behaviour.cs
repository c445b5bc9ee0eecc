using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ringlet.Platform;

/// <summary>
/// Base of the game's behaviours. Lifecycle, in one place:
/// <list type="number">
/// <item><see cref="Awake"/> (creation) when the behaviour is created on an active object, after the
/// scene composition that created it has finished; on an inactive object, when it first becomes active.</item>
/// <item><see cref="Start"/> (start-up) just before the first frame the behaviour takes part in.</item>
/// <item>Each frame while active: <see cref="Update"/>; presses call <see cref="OnPress"/>; the physics
/// step calls <see cref="OnTriggerEnter"/> and <see cref="OnTriggerExit"/>.</item>
/// <item><see cref="OnDestroy"/> when its object is destroyed; its routines and delayed calls end with it.</item>
/// </list>
/// The methods of every behaviour type are kept by the trimmer: delayed calls name them, and a press
/// handler is found by its override.
/// </summary>
[DynamicallyAccessedMembers(MethodsByName)]
public abstract class Behaviour : Component
{
    internal const DynamicallyAccessedMemberTypes MethodsByName =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal bool Awoken;
    internal bool Started;

    /// <summary>The delegates of this behaviour's methods that delayed calls have named.</summary>
    internal Dictionary<string, Action>? DelayedCallTargets;

    public bool IsDestroyed => Object.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnPress() { }
    protected internal virtual void OnTriggerEnter(SceneObject other) { }
    protected internal virtual void OnTriggerExit(SceneObject other) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the behaviour's type overrides <see cref="OnPress"/>, so its object takes presses.</summary>
    internal bool HandlesPress => PressCheck.Overrides(GetType());

    // Outside the behaviour's own methods, which the trimmer keeps for reflection: this one takes a Type.
    private static class PressCheck
    {
        private static readonly ConcurrentDictionary<Type, bool> Known = new();

        public static bool Overrides([DynamicallyAccessedMembers(MethodsByName)] Type type)
        {
            if (Known.TryGetValue(type, out bool handles)) return handles;
            handles = type.GetMethod(nameof(OnPress), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Behaviour);
            Known.TryAdd(type, handles);
            return handles;
        }
    }

    // ---- services ----
    protected GameClock Time => Scene.Clock;
    protected IPreferenceStore Prefs => Scene.Services.Prefs;
    protected IDevice Device => Scene.Services.Device;
    protected IWallClock WallClock => Scene.Services.WallClock;
    protected IGameRandom Random => Scene.Services.Random;
    protected ILog Log => Scene.Services.Log;
    protected ILeaderboardClient Leaderboard => Scene.Services.Leaderboard;
    protected IAdService Ads => Scene.Services.Ads;

    /// <summary>
    /// The keep-one rule, for a creation step: the first <typeparamref name="T"/> of this running
    /// game registers itself as the instance (<see cref="Scene.GetInstance{T}"/>) and marks its object
    /// to survive reloads; a later copy, which every reload brings, destroys its own object.
    /// Returns true for the instance that stays.
    /// </summary>
    protected bool KeepOneInstance<T>() where T : Behaviour
    {
        var instance = Scene.GetInstance<T>();
        if (instance == null)
        {
            Scene.SetInstance((T)this);
            Object.KeepAcrossReloads();
            return true;
        }
        if (instance == this) return true;
        Object.Destroy();
        return false;
    }

    /// <summary>The first active object of that name, survivors of reloads included, or null.</summary>
    protected SceneObject? Find(string name) => Scene.Find(name);

    // ---- routines ----

    /// <summary>Starts a routine on this behaviour; its first step runs before this call returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Scene.StartRoutine(this, routine);

    /// <summary>Stops every running routine of this behaviour whose iterator method has that name.</summary>
    public void StopRoutines(string iteratorName) => Scene.Routines.StopByName(this, iteratorName);

    /// <summary>How many routines of this behaviour run, of that iterator name or of any.</summary>
    public int RunningRoutines(string? iteratorName = null) => Scene.Routines.CountRunning(this, iteratorName);

    // ---- delayed calls ----

    /// <summary>Calls this behaviour's own method of that name, without arguments, after some game seconds.</summary>
    public void Invoke(string methodName, float seconds) => Scene.DelayedCalls.Schedule(this, methodName, seconds, Scene.Clock);

    /// <summary>Cancels the pending delayed calls of that method (or all of them).</summary>
    public void CancelInvoke(string? methodName = null) => Scene.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => Scene.DelayedCalls.IsPending(this, methodName);
}
