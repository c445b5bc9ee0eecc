using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ringlet.Platform;

/// <summary>Calls of a behaviour's own method by name after some game seconds.</summary>
internal sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    /// <summary>The method names each behaviour type has called later so far, in this process.</summary>
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, bool>> NamesByType = new();

    private readonly List<Entry> entries = new();
    private readonly Stack<Entry> pool = new();
    private long sequence;

    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public long Frame;
        public long Order;
        public bool Cancelled;
    }

    public void Schedule(Behaviour owner, string methodName, float seconds, GameClock clock)
    {
        // One delegate per behaviour and method, made at its first delayed call.
        var calls = owner.DelayedCallTargets ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (!calls.TryGetValue(methodName, out var call))
        {
            call = Resolve(owner.GetType(), methodName).CreateDelegate<Action>(owner);
            calls[methodName] = call;
            NamesByType.GetOrAdd(owner.GetType(), static _ => new(StringComparer.Ordinal)).TryAdd(methodName, true);
        }
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Owner = owner;
        e.Name = methodName;
        e.Call = call;
        e.Due = clock.Time + Math.Max(seconds, 0f);
        e.Frame = clock.FrameCount;
        e.Order = sequence++;
        e.Cancelled = false;
        entries.Add(e);
    }

    /// <summary>
    /// Makes, at a scene load, the delegates that behaviours of this type have needed before, so a
    /// reloaded scene's first level-up does not make them in the middle of a run.
    /// </summary>
    public static void Prepare(Behaviour owner)
    {
        if (!NamesByType.TryGetValue(owner.GetType(), out var names)) return;
        var calls = owner.DelayedCallTargets ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        foreach (var name in names.Keys)
            if (!calls.ContainsKey(name)) calls[name] = Resolve(owner.GetType(), name).CreateDelegate<Action>(owner);
    }

    /// <summary>Runs the calls that are due, earliest first; calls scheduled in this frame wait for a later one.</summary>
    public void RunDue(Scene scene)
    {
        var clock = scene.Clock;
        while (true)
        {
            Entry? next = null;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Frame == clock.FrameCount || !clock.IsDue(e.Due)) continue;
                if (next == null || e.Due < next.Due || (e.Due == next.Due && e.Order < next.Order)) next = e;
            }
            if (next == null) break;
            next.Cancelled = true;
            if (next.Owner.IsDestroyed) continue;
            try { next.Call(); }
            catch (Exception e) when (scene.Contain(e, next.Owner)) { }
        }
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled) { entries[kept++] = e; continue; }
            e.Owner = null!;
            e.Call = null!;
            pool.Push(e);
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        }
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        }
        return false;
    }

    private static MethodInfo Resolve([DynamicallyAccessedMembers(Behaviour.MethodsByName)] Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var known)) return known;
        var method = FindOwnMethod(type, name) ?? throw new ArgumentException($"{type.Name} has no method {name}() to call later.");
        Methods.TryAdd((type, name), method);
        return method;
    }

    // Private methods of a base behaviour count too, so the search walks up the chain. Every type on
    // it up to Behaviour is a behaviour, whose methods the trimmer keeps (see Behaviour's annotation).
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type searched derives from Behaviour, whose methods are kept.")]
    private static MethodInfo? FindOwnMethod([DynamicallyAccessedMembers(Behaviour.MethodsByName)] Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
