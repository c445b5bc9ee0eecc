using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>
/// A running game without a window: the real scene (or a small one), in-memory preferences, a
/// manual clock, scripted random draws over a seeded source, fake services, and frames stepped by hand.
/// </summary>
public sealed class TestGame
{
    public const float Frame60 = 1f / 60f;

    public TestGame(Action<Scene>? compose = null, MemoryPreferenceStore? prefs = null, int seed = 1, bool online = true, bool iOS = false, DateTime? now = null,
        bool containFaults = false, IRunTickets? tickets = null, bool effects = true, IBoardStatus? boardStatus = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Random = new ScriptedRandom(seed);
        Device = new FakeDevice { IsNetworkReachable = online, IsIOS = iOS };
        WallClock = new ManualWallClock(now ?? new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local));
        var queue = new MainThreadQueue();
        Leaderboard = new FakeLeaderboard(queue);
        Ads = new FakeAds(queue);
        Services = new GameServices
        {
            Prefs = Prefs, Device = Device, WallClock = WallClock, Random = Random, Log = Log,
            Leaderboard = Leaderboard, Ads = Ads, Queue = queue, ContainBehaviourFaults = containFaults, Tickets = tickets, Effects = effects,
            BoardStatus = boardStatus,
        };
        Scene = new Scene(Services, compose ?? MainScene.Compose);
    }

    public Scene Scene { get; }
    public GameServices Services { get; }
    public MemoryPreferenceStore Prefs { get; }
    public ScriptedRandom Random { get; }
    public FakeDevice Device { get; }
    public ManualWallClock WallClock { get; }
    public ListLog Log { get; } = new();
    public FakeLeaderboard Leaderboard { get; }
    public FakeAds Ads { get; }

    public void Step(int frames = 1, float dt = Frame60)
    {
        for (int i = 0; i < frames; i++) Scene.Frame(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float dt = Frame60)
    {
        double end = Scene.Clock.Time + seconds - 1e-9;
        while (Scene.Clock.Time < end) Scene.Frame(dt);
    }

    /// <summary>The object of that name, active or not; fails the test when there is none.</summary>
    public SceneObject Obj(string name) =>
        Scene.Find(name) ?? Scene.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"No object named \"{name}\".");

    public T Get<T>(string name) where T : class =>
        Obj(name).Get<T>() ?? throw new Xunit.Sdk.XunitException($"\"{name}\" has no {typeof(T).Name}.");

    /// <summary>Presses the centre of the named active object through the normal hit test, in the next frame.</summary>
    public HitResult Press(string name, float dt = Frame60)
    {
        var obj = Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active object named \"{name}\" to press.");
        return PressAt(Scene.Input.CenterOf(obj), dt);
    }

    /// <summary>Presses a reference-screen point (pixels, y down) in the next frame.</summary>
    public HitResult PressAt(Vector2 point, float dt = Frame60)
    {
        var hit = Scene.Input.HitTest(point);
        Scene.Input.QueuePress(point);
        Step(1, dt);
        return hit;
    }

    public void Key(InputKey key, float dt = Frame60)
    {
        Scene.Input.QueueKey(key);
        Step(1, dt);
    }
}

/// <summary>Seeded draws, with exact values queued by a test coming first.</summary>
public sealed class ScriptedRandom : IGameRandom
{
    private readonly SeededRandom fallback;
    private readonly Queue<int> ints = new();
    private readonly Queue<float> reals = new();

    public ScriptedRandom(int seed) => fallback = new SeededRandom(seed);

    /// <summary>The (min, maxExclusive) of every integer draw, in order.</summary>
    public List<(int Min, int Max)> IntDraws { get; } = new();

    public void QueueInts(params int[] values) { foreach (var v in values) ints.Enqueue(v); }
    public void QueueReals(params float[] values) { foreach (var v in values) reals.Enqueue(v); }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntDraws.Add((minInclusive, maxExclusive));
        if (ints.Count == 0) return fallback.Range(minInclusive, maxExclusive);
        int v = ints.Dequeue();
        if (v < minInclusive || v >= maxExclusive) throw new Xunit.Sdk.XunitException($"Queued draw {v} is outside [{minInclusive}, {maxExclusive}).");
        return v;
    }

    public float Range(float minInclusive, float maxInclusive) =>
        reals.Count > 0 ? reals.Dequeue() : fallback.Range(minInclusive, maxInclusive);

    /// <summary>The seed of every reseed, in order; the draws go on as scripted.</summary>
    public List<ulong> Reseeds { get; } = new();

    public void Reseed(ulong seed) => Reseeds.Add(seed);
}

public sealed class FakeDevice : IDevice
{
    public string UniqueIdentifier { get; set; } = "device-under-test";
    public bool IsNetworkReachable { get; set; } = true;
    public bool IsIOS { get; set; }
}
