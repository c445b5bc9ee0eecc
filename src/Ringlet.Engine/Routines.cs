using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Ringlet.Platform;

/// <summary>What a routine yields: the next frame, or a wait in game seconds.</summary>
public readonly struct Wait
{
    private Wait(float seconds) => Seconds = seconds;

    /// <summary>Game seconds to wait; 0 means the next frame.</summary>
    public float Seconds { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at or after this many game seconds from now.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds);
}

/// <summary>A started routine; stopping it ends it before its next step.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine? routine;
    private readonly int generation;

    internal RoutineHandle(Routine routine)
    {
        this.routine = routine;
        generation = routine.Generation;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => routine != null && routine.Generation == generation && routine.IsRunning;

    public void Stop()
    {
        if (IsRunning) routine!.Stop();
    }
}

/// <summary>
/// One running iterator and its owner; kept by the scene's scheduler in start order. Finished
/// routines go back to a pool, so starting one costs only its iterator (and nothing for a
/// <see cref="PooledRoutine"/>).
/// </summary>
internal sealed class Routine
{
    private static readonly ConcurrentDictionary<Type, string> NamesByType = new();
    private static readonly Regex IteratorName = new("^<(?<name>[^>]+)>", RegexOptions.Compiled);

    public Behaviour Owner { get; private set; } = null!;
    public IEnumerator<Wait> Body { get; private set; } = null!;

    /// <summary>The iterator method's name, so routines can be stopped by name.</summary>
    public string Name { get; private set; } = "";

    public void Begin(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
        Name = NameOf(body);
        IsRunning = true;
        ResumeAt = 0;
        LastStepFrame = 0;
    }

    /// <summary>Lets go of the iterator (running its finally blocks) before the routine is reused.</summary>
    public void Release()
    {
        try { Body.Dispose(); }
        catch (Exception) { /* a finally block that throws must not break the scheduler */ }
        Body = null!;
        Owner = null!;
    }

    public bool IsRunning { get; private set; }
    public int Generation { get; private set; }
    public double ResumeAt { get; set; }
    public long LastStepFrame { get; set; }

    public void Stop()
    {
        IsRunning = false;
        Generation++;
    }

    /// <summary>Runs one step; returns false when the iterator has finished.</summary>
    public bool Step(GameClock clock)
    {
        LastStepFrame = clock.FrameCount;
        if (!Body.MoveNext())
        {
            Stop();
            return false;
        }
        float wait = Body.Current.Seconds;
        ResumeAt = wait > 0f ? clock.Time + wait : double.NegativeInfinity;
        return true;
    }

    private static string NameOf(IEnumerator<Wait> body) => body is PooledRoutine pooled ? pooled.Name :
        NamesByType.GetOrAdd(body.GetType(), static t =>
        {
            var m = IteratorName.Match(t.Name);
            return m.Success ? m.Groups["name"].Value : t.Name;
        });
}

/// <summary>Steps every running routine of the game in start order, once per frame at most.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly Stack<Routine> pool = new();

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body, Scene scene)
    {
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.Begin(owner, body);
        routines.Add(r);
        Step(r, scene); // the first step runs inside the start call
        return r;
    }

    private static void Step(Routine r, Scene scene)
    {
        try { r.Step(scene.Clock); }
        catch (Exception e) when (scene.Contain(e, r.Owner)) { r.Stop(); }
    }

    public void StepDue(Scene scene)
    {
        var clock = scene.Clock;
        int count = routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.LastStepFrame == clock.FrameCount) continue;
            if (!clock.IsDue(r.ResumeAt)) continue;
            if (!r.Owner.Object.ActiveInHierarchy) { r.Stop(); continue; }
            Step(r, scene);
        }
        Compact();
    }

    /// <summary>Drops finished routines, keeping the start order, and pools them.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning)
            {
                routines[kept++] = r;
                continue;
            }
            r.Release();
            pool.Push(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    public void StopByName(Behaviour owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && r.IsRunning && r.Name == name) r.Stop();
        }
    }

    public int CountRunning(Behaviour owner, string? name)
    {
        int n = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner && r.IsRunning && (name == null || r.Name == name)) n++;
        }
        return n;
    }

    /// <summary>Ends the routines of behaviours whose objects are destroyed or inactive.</summary>
    public void StopOrphans()
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && !r.Owner.Object.ActiveInHierarchy) r.Stop();
        }
    }
}
