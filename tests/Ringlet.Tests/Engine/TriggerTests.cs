/*
 * Checks that overlapping areas report enter and exit events, even when a fast marker crosses a
 * target within one frame, and that the shape test behind them gives the same answer in either
 * argument order. The Ring helper puts a circling marker and a still target on one circle of
 * radius 1.68; the tests step frames and read the Recorder events. The last class repeats the
 * crossing with CircleMovementScript and much longer frames, where the curve of the path matters.
 */
using System.Numerics;
using Ringlet.Platform;

namespace Ringlet.Tests;

/// <summary>A marker that orbits like the game's, at a chosen speed.</summary>
public sealed class Orbiter : Behaviour
{
    public float DegreesPerSecond;
    public float Angle;
    public float Radius = 1.68f;

    /// <summary>
    /// Angle 0 is straight up and growing angles turn counter-clockwise: at 90 the object is at
    /// (-1.68, 0). The place is computed from the angle each time, so a Position set from outside
    /// lasts only until the next update.
    /// </summary>
    protected internal override void Update()
    {
        Angle += Time.DeltaTime * DegreesPerSecond;
        double r = Angle * Math.PI / 180.0;
        Object.Position = new Vector3((float)(-Radius * Math.Sin(r)), (float)(Radius * Math.Cos(r)), 0);
    }
}

public class TriggerTests
{
    private static TestGame Ring(float speed, out Recorder marker, out Recorder target, float targetAngle = 90f)
    {
        // A lambda cannot capture out parameters, so the recorders are collected in locals and
        // handed over once the constructor has run the callback.
        Recorder? m = null, t = null;
        var game = new TestGame(scene =>
        {
            var mo = scene.CreateObject("Marker");
            mo.Add<CircleArea>().Radius = 0.05f;
            mo.Get<CircleArea>()!.Continuous = true;
            mo.Add<Orbiter>().DegreesPerSecond = speed;
            m = mo.Add<Recorder>();
            var to = scene.CreateObject("Target");
            double r = targetAngle * Math.PI / 180.0;
            to.Position = new Vector3((float)(-1.68 * Math.Sin(r)), (float)(1.68 * Math.Cos(r)), 0);
            // The extra 90 degrees lines the box's local x up with the radius, so its 0.1 side
            // points outwards and its 0.05 side lies along the marker's path.
            to.Rotation = targetAngle + 90f;
            to.Add<BoxArea>().Size = new Vector2(0.1f, 0.05f);
            t = to.Add<Recorder>();
        });
        marker = m!;
        target = t!;
        return game;
    }

    [Fact]
    public void A_small_target_crossed_inside_one_frame_at_2000_degrees_per_second_is_entered_and_left()
    {
        var game = Ring(2000f, out var marker, out var target);
        game.Step(4); // 33 degrees a frame: the marker jumps over the 0.1-wide target
        // Both events must come from the sweep between two samples, and enter must precede exit.
        Assert.Equal(new[] { "awake", "start", "enter Target", "exit Target" }, marker.Events);
        Assert.Equal(new[] { "awake", "start", "enter Marker", "exit Marker" }, target.Events);
    }

    [Fact]
    public void Without_sweeping_the_same_crossing_would_go_unseen()
    {
        var game = Ring(2000f, out var marker, out _);
        // Cleared before the first step, so no frame sweeps. The samples fall near 33, 67, 100 and
        // 133 degrees; the closest is 10 degrees from the target at 90, about 0.29 away, while the
        // two shapes reach only about 0.1.
        game.Obj("Marker").Get<CircleArea>()!.Continuous = false;
        game.Step(4);
        Assert.DoesNotContain(marker.Events, e => e.StartsWith("enter"));
    }

    [Fact]
    public void Deactivating_an_overlapped_area_ends_the_overlap_at_the_next_step()
    {
        var game = Ring(0f, out var marker, out _, targetAngle: 0f);
        game.Step(2); // the marker takes its ring place in its first update
        Assert.Contains("enter Target", marker.Events);
        game.Obj("Target").SetActive(false);
        game.Step();
        Assert.Equal("exit Target", marker.Events[^1]);
        // Coming back counts as a new overlap, so a second enter is reported although neither
        // object moved.
        game.Obj("Target").SetActive(true);
        game.Step();
        Assert.Equal("enter Target", marker.Events[^1]);
    }

    [Fact]
    public void Destroying_an_overlapped_object_reports_the_end_to_the_other_side()
    {
        var game = Ring(0f, out var marker, out _, targetAngle: 0f);
        game.Step(2); // the marker takes its ring place in its first update
        game.Obj("Target").Destroy();
        game.Step();
        // The marker must still hear of the end, under the target's name, although the target is
        // being removed.
        Assert.Equal("exit Target", marker.Events[^1]);
    }

    [Fact]
    public void A_teleported_area_does_not_sweep_its_jump()
    {
        var game = Ring(0f, out var marker, out _, targetAngle: 180f);
        game.Step();
        // Jump the target across the marker's place (angle 0) to angle 10: no start and end on the way.
        var t = game.Obj("Target");
        t.Position = new Vector3(0f, -1.68f, 0f);
        game.Step();
        // The straight line from (0, -1.68) to (0, 3) runs through the marker at (0, 1.68), but
        // both ends are clear of it. Only the marker's area has Continuous set, so the target's
        // jump must go unreported.
        t.Position = new Vector3(0f, 3f, 0f);
        game.Step();
        Assert.DoesNotContain(marker.Events, e => e.StartsWith("enter"));
    }

    /// <summary>
    /// Boxes are given by centre, half extents and degrees. The diagonal pairs bracket the limit: a
    /// unit half box turned 45 degrees reaches 1.414 and the other box 1, so 2.3 apart overlaps and
    /// 2.5 does not. Exact contact, as with circles 2 apart, counts as no overlap.
    /// </summary>
    public static TheoryData<string, Shape2D, Shape2D, bool> Shapes => new()
    {
        { "circles apart", Shape2D.Circle(new(0, 0), 1), Shape2D.Circle(new(2.5f, 0), 1), false },
        { "circles overlap", Shape2D.Circle(new(0, 0), 1), Shape2D.Circle(new(1.9f, 0), 1), true },
        { "circles touching do not overlap", Shape2D.Circle(new(0, 0), 1), Shape2D.Circle(new(2, 0), 1), false },
        { "circle and box corner", Shape2D.Circle(new(1.6f, 1.6f), 0.5f), Shape2D.Box(new(0, 0), new(1, 1), 0), false },
        { "circle and turned box", Shape2D.Circle(new(1.3f, 0), 0.2f), Shape2D.Box(new(0, 0), new(1.5f, 0.1f), 0), true },
        { "turned box misses circle", Shape2D.Circle(new(1.3f, 0), 0.2f), Shape2D.Box(new(0, 0), new(1.5f, 0.1f), 90), false },
        { "boxes crossed", Shape2D.Box(new(0, 0), new(2, 0.1f), 0), Shape2D.Box(new(0, 0), new(2, 0.1f), 90), true },
        { "boxes apart on a diagonal", Shape2D.Box(new(0, 0), new(1, 1), 45), Shape2D.Box(new(2.5f, 0), new(1, 1), 0), false },
        { "boxes near on a diagonal", Shape2D.Box(new(0, 0), new(1, 1), 45), Shape2D.Box(new(2.3f, 0), new(1, 1), 0), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Overlap_tests(string name, Shape2D a, Shape2D b, bool expected)
    {
        // Comparing inside Assert.True lets the case name serve as the failure message.
        Assert.True(expected == Collision2D.Overlaps(a, b), name);
        Assert.True(expected == Collision2D.Overlaps(b, a), name + " (swapped)");
    }
}

public class OrbitSweepTests
{
    [Theory]
    [InlineData(1000f, 0.1f)]  // 100 degrees in one stalled frame: the chord would pass 0.6 inside the ring
    [InlineData(2500f, 0.05f)]
    public void A_marker_on_the_ring_enters_and_leaves_a_target_it_passes_in_one_long_frame(float speed, float dt)
    {
        Recorder? events = null;
        var game = new TestGame(scene =>
        {
            var m = scene.CreateObject("Marker");
            var area = m.Add<CircleArea>();
            area.Radius = 0.1f;
            area.Continuous = true;
            var orbit = m.Add<CircleMovementScript>();
            orbit.angularSpeed = speed;
            events = m.Add<Recorder>();
            var t = scene.CreateObject("Target");
            // Ring is a type here, not the helper method of TriggerTests. The target at 50 degrees
            // is halfway along the first case's 100-degree step, where a straight chord is
            // furthest from the ring.
            t.Position = Ring.PointAt(Vector3.Zero, 1.68f, 50f);
            t.Rotation = 140f;
            t.Add<BoxArea>().Size = new Vector2(0.1f, 0.3f);
        });
        game.Step(1, dt); // the first frame starts the marker
        // Position and angle are reset together, so the long frame starts from angle 0 for both
        // the area and the script.
        game.Obj("Marker").Position = Ring.PointAt(Vector3.Zero, 1.68f, 0f);
        game.Get<CircleMovementScript>("Marker").angle = 0f;
        game.Step(2, dt);
        Assert.Contains("enter Target", events!.Events);
        Assert.Contains("exit Target", events.Events);
    }
}
