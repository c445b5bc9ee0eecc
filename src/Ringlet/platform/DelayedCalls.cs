/*
 * Keeps a list of calls to be made after a delay in game time. Schedule turns a method name into a
 * delegate bound to its owner and adds an entry; RunDue makes the calls whose time has come.
 * Cancel only marks entries, and RunDue removes the marked ones after its loop, so a running call
 * may schedule or cancel others without disturbing the scan.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ringlet.Platform;

/// <summary>Calls of a behaviour's own method by name after some game seconds.</summary>
internal sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    private readonly List<Entry> entries = new();
    private long sequence;

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public long Frame;
        public long Order;
        public bool Cancelled;
    }

    public void Schedule(Behaviour owner, string methodName, float seconds, GameClock clock)
    {
        var method = Resolve(owner.GetType(), methodName);
        entries.Add(new Entry
        {
            Owner = owner,
            Name = methodName,
            Call = method.CreateDelegate<Action>(owner),
            Due = clock.Time + Math.Max(seconds, 0f),
            Frame = clock.FrameCount,
            Order = sequence++,
        });
    }

    /// <summary>Runs the calls that are due, earliest first; calls scheduled in this frame wait for a later one.</summary>
    public void RunDue(Scene scene)
    {
        var clock = scene.Clock;
        while (true)
        {
            // The scan starts afresh after each call, because that call may have added or
            // cancelled entries. Of calls due at 2.0, 1.5 and 2.0, the one at 1.5 goes first, then
            // the other two in the order they were scheduled.
            Entry? next = null;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Frame == clock.FrameCount || !clock.IsDue(e.Due)) continue;
                if (next == null || e.Due < next.Due || (e.Due == next.Due && e.Order < next.Order)) next = e;
            }
            if (next == null) break;
            // Marked before the call, so a method that throws is not run again, and one that
            // schedules itself anew leaves only its new entry pending.
            next.Cancelled = true;
            if (next.Owner.IsDestroyed) continue;
            try { next.Call(); }
            catch (Exception e) when (scene.Contain(e, next.Owner)) { }
        }
        entries.RemoveAll(static e => e.Cancelled);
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

    private static MethodInfo Resolve(Type type, string name) =>
        Methods.GetOrAdd((type, name), static key =>
        {
            // Walks up the base types one by one, since reflection on a derived type does not
            // return the private methods of its bases.
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && m.ReturnType == typeof(void)) return m;
            }
            throw new ArgumentException($"{key.Item1.Name} has no method {key.Item2}() to call later.");
        });
}
