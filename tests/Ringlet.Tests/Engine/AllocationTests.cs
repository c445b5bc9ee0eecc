/*
 * Checks that warmed-up frames allocate no managed memory at all. Each test steps a TestGame until
 * caches and lists have reached their size, reads GC.GetAllocatedBytesForCurrentThread, steps on
 * and compares a second reading. That counter covers the calling thread alone, so the measured
 * work must run on the test's own thread. Each test also requires a minimum of activity, because a
 * scene in which nothing happened would pass for free; OverlapCounter and Repeater provide such
 * counts.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>Steady-state frames of the engine allocate nothing: allocated bytes are deterministic where times are not.</summary>
public class AllocationTests
{
    [Fact]
    public void Frames_with_routines_delayed_calls_triggers_and_updates_allocate_nothing()
    {
        var game = new TestGame(scene =>
        {
            scene.MainCamera = scene.CreateObject("Main Camera").Add<Camera>();
            var marker = scene.CreateObject("Marker");
            var area = marker.Add<CircleArea>();
            area.Radius = 0.1f;
            area.Continuous = true;
            marker.Add<Orbiter>().DegreesPerSecond = 900f;
            marker.Add<OverlapCounter>();
            scene.CreateObject("Runner").Add<Recorder>();
            for (int i = 0; i < 4; i++)
            {
                var t = scene.CreateObject("Target" + i);
                // Cos and Sin take radians, so the targets stand at 0, 1, 2 and 3 radians, about
                // 57 degrees apart, on a circle of radius 1.68 around the origin.
                t.Position = new Vector3(MathF.Cos(i) * 1.68f, MathF.Sin(i) * 1.68f, 0);
                t.Add<BoxArea>().Size = new Vector2(0.4f, 0.2f);
            }
            var canvas = Ui.Canvas(scene, "Canvas", 0, true, 1f);
            Ui.Text(canvas, "Label", "x", Vector2.Zero, new Vector2(100, 100), 40, ColorF.White);
        });
        var r = game.Get<Recorder>("Runner");
        // The room is reserved up front because a List that outgrows its array allocates a new
        // one, which would be charged to the engine. EveryFrame needs 721 entries here: one at the
        // start and one for each of 720 frames.
        var at = new List<double>(capacity: 100_000);
        var frames = new List<long>(capacity: 100_000);
        r.StartRoutine(r.Counter(at));
        r.StartRoutine(r.EveryFrame(frames));
        game.Step(120); // warm up: caches, list capacities, first overlaps

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(game.Get<OverlapCounter>("Marker").Enters > 10, "the marker should cross the targets");
        Assert.Equal(0, allocated);
    }
}

public sealed class OverlapCounter : Behaviour
{
    public int Enters;
    public int Exits;

    protected internal override void OnTriggerEnter(SceneObject other) => Enters++;
    protected internal override void OnTriggerExit(SceneObject other) => Exits++;
}

public sealed class Repeater : Behaviour
{
    public int Pings;

    protected internal override void Update()
    {
        // One frame in five asks for a Ping, so the 720 frames of the test ask for 144, clear of
        // the required 100 even with the last one pending.
        if (Time.FrameCount % 5 == 0) Invoke(nameof(Ping), 0.03f);
    }

    private void Ping() => Pings++;
}

public class DelayedCallAllocationTests
{
    [Fact]
    public void Delayed_calls_made_again_and_again_reuse_their_entries_and_delegates()
    {
        var game = new TestGame(scene => scene.CreateObject("R").Add<Repeater>());
        game.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(game.Get<Repeater>("R").Pings > 100);
        Assert.Equal(0, allocated);
    }
}

public class RunAllocationTests
{
    [Fact]
    public void A_second_run_with_hits_level_ups_and_theme_glides_allocates_nothing()
    {
        var g = new TestGame(seed: 5);
        var autoplay = new Autoplay(g.Scene) { Enabled = true };
        g.StartRun();
        g.StepSeconds(25f); // the first run warms pools, list capacities, label buffers and every theme
        autoplay.Enabled = false;
        g.Miss();
        g.StepSeconds(1f);
        g.Press("noThanksButton");
        g.StepSeconds(1f);
        g.Press("playAgainButton");
        autoplay.Enabled = true;
        g.StepSeconds(1f);
        // The harness's own records must not grow inside the measurement.
        g.Random.IntDraws.Capacity = 100_000;
        g.Log.DebugLines.Capacity = 10_000;
        var gp = g.Gameplay();
        var bar = g.Bar();
        // Taken as a baseline, so that presses from the first run don't count towards the 20
        // required below.
        int hitsBefore = g.Get<UiButton>("tapButton").PressCount;
        // The level must stand at 0 here; otherwise reaching level 3 later would not prove that
        // the theme changes fell inside the measured 20 seconds.
        Assert.Equal(0, bar.currentLevel);

        long before = GC.GetAllocatedBytesForCurrentThread();
        g.StepSeconds(20f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(g.Get<UiButton>("tapButton").PressCount - hitsBefore > 20, "the run should go on hitting");
        Assert.True(bar.currentLevel >= 3, $"the run should pass through the theme changes (level {bar.currentLevel})");
        Assert.Equal(0, allocated);
    }
}
