using System.Collections;

namespace Ringlet.Platform;

/// <summary>
/// A routine written as a small class instead of an iterator method, for routines that start often
/// during play (fades, colour glides, pulses): an iterator is a new object at every start, while a
/// pooled routine goes back to its owner's pool when the scheduler lets go of it. It is stopped by
/// <see cref="Name"/> like an iterator by its method's name.
/// </summary>
public abstract class PooledRoutine : IEnumerator<Wait>
{
    private Stack<PooledRoutine>? home;

    /// <summary>What the current step waits for; set it before <see cref="Advance"/> returns true.</summary>
    protected Wait Next { get; set; }

    /// <summary>The name <see cref="Behaviour.StopRoutines"/> finds it by.</summary>
    public abstract string Name { get; }

    /// <summary>One step; false when the routine has finished.</summary>
    protected abstract bool Advance();

    /// <summary>Drops what the routine held, before it waits in the pool.</summary>
    protected virtual void Clear() { }

    /// <summary>A routine of type <typeparamref name="T"/> from <paramref name="pool"/>, or a new one.</summary>
    protected static T Rent<T>(Stack<PooledRoutine> pool) where T : PooledRoutine, new()
    {
        var r = pool.Count > 0 ? (T)pool.Pop() : new T();
        r.home = pool;
        r.Next = Wait.NextFrame;
        return r;
    }

    public Wait Current => Next;
    object IEnumerator.Current => Next;
    public bool MoveNext() => Advance();
    public void Reset() => throw new NotSupportedException();

    /// <summary>The scheduler is done with it: back to the pool it came from.</summary>
    public void Dispose()
    {
        var pool = home;
        if (pool == null) return;
        home = null;
        Clear();
        pool.Push(this);
    }
}
