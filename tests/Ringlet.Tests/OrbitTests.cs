/*
 * Checks the marker and the targets on a circle of radius 1.68 around the origin, where angle 0 is
 * the top and angles grow counterclockwise, so 90 is the left side and -90 the right. A placement
 * takes three random draws: the kind, the size and the angle. Tests queue these draws and then
 * call Randomize. The first step already makes a placement of its own, so they step once before
 * queueing unless that first placement is what they check.
 */
using System.Numerics;

namespace Ringlet.Tests;

/// <summary>The marker's orbit, the target placements, the second target and the moving target.</summary>
public class OrbitTests
{
    /// <summary>
    /// The largest distance allowed between two points, as sums and sines in floats do not come out
    /// exact.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_marker_orbits_counterclockwise_at_100_degrees_per_second_from_the_top()
    {
        var g = new TestGame();
        var marker = g.Marker();
        AssertNear(new Vector3(0f, 1.68f, 0f), marker.Object.Position);
        // Sixty steps of a sixtieth of a second make one second, hence 100 degrees; the angle is
        // compared to two decimals because it is summed up step by step.
        g.Step(60, 1f / 60f);
        Assert.True(marker.shouldMove);
        Assert.Equal(100f, marker.angle, 2);
        // 100 degrees counterclockwise from the top is to the left and a little below the centre.
        AssertNear(Ring.PointAt(Vector3.Zero, 1.68f, marker.angle), marker.Object.Position);
        Assert.True(marker.Object.Position.X < -1.6f);
    }

    [Theory]
    [InlineData(7201f)]  // a step of 60.008°: an angle that grew all run would round it to 60 and visit 6 points
    [InlineData(8641f)]  // 72.008°: 5 points
    [InlineData(10801f)] // 90.008°: 4 points
    public void After_a_long_run_the_marker_still_turns_by_its_fractions_of_a_degree(float speed)
    {
        var g = new TestGame();
        var marker = g.Marker();
        marker.SetAngularSpeed(speed);
        g.Step(60 * 120, Ringlet.Runs.FixedStep.Default); // a minute at that speed: 430,000 degrees
        var places = new HashSet<float>();
        // The fraction is what makes the places differ: six steps of 60.0083 degrees come to
        // 360.05, so each round lands 0.05 degrees further on. If the fraction were lost, the set
        // would hold 6 places and not more than 1000.
        for (int i = 0; i < 1200; i++)
        {
            g.Step(1, Ringlet.Runs.FixedStep.Default);
            // The angle must stay in this range however long the run, since a float that grows
            // large has no digits left for small fractions.
            Assert.InRange(marker.angle, 0f, CircleMovementScript.WholeTurns);
            places.Add(MathF.Round(marker.angle % 360f, 3));
        }
        Assert.True(places.Count > 1000, $"{places.Count} places");
        AssertNear(Ring.PointAt(Vector3.Zero, 1.68f, marker.angle), marker.Object.Position);
    }

    [Fact]
    public void A_stopped_marker_keeps_its_angle_and_position_exactly()
    {
        var g = new TestGame();
        g.Step(10);
        var marker = g.Marker();
        marker.shouldMove = false;
        float angle = marker.angle;
        var position = marker.Object.Position;
        g.Step(30);
        // Compared without tolerance, so a stopped marker may not drift by even a rounding error.
        Assert.Equal(angle, marker.angle);
        Assert.Equal(position, marker.Object.Position);
    }

    [Fact]
    public void The_placement_example_puts_both_targets_opposite_each_other_turned_180_degrees()
    {
        var g = new TestGame();
        g.Step();
        var target = g.Target();
        Assert.False(target.firstRun);
        // Draw 8 asks for a second target, 3 gives the scale 0.3 and 90 the angle. The first
        // target lands on the left, the second opposite on the right, and both are turned by 90 +
        // 90 = 180 degrees.
        g.Random.QueueInts(8, 3, 90);
        target.Randomize();

        var first = g.Obj("TapHere");
        var second = g.Obj("TapHere2");
        AssertNear(new Vector3(-1.68f, 0f, 0f), first.Position);
        AssertNear(new Vector3(1.68f, 0f, 0f), second.Position);
        Assert.Equal(180f, first.Rotation);
        Assert.Equal(180f, second.Rotation);
        Assert.Equal(new Vector3(0.3f), first.Scale);
        Assert.Equal(new Vector3(0.3f), second.Scale);
        Assert.True(second.ActiveSelf);
        Assert.False(target.shouldMove);
    }

    [Fact]
    public void The_three_draws_come_in_order_with_their_ranges()
    {
        var g = new TestGame();
        g.Step();
        // These were recorded in the first step, so a run's first placement takes all three draws
        // as well.
        Assert.Equal(new[] { (0, 10), (2, 6), (0, 360) }, g.Random.IntDraws.Take(3));
    }

    /// <summary>
    /// The cases stand at the borders: 5 is still plain, 6 moves, and from 7 on there is a second
    /// target.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(5, false, false)]
    [InlineData(6, false, true)]
    [InlineData(7, true, false)]
    [InlineData(9, true, false)]
    public void The_first_draw_decides_second_target_or_movement(int a, bool second, bool moving)
    {
        var g = new TestGame();
        g.Step();
        g.Random.QueueInts(a, 4, 200);
        g.Target().Randomize();
        Assert.Equal(second, g.Obj("TapHere2").ActiveSelf);
        Assert.Equal(moving, g.Target().shouldMove);
        Assert.Equal(new Vector3(0.4f), g.Obj("TapHere").Scale);
    }

    [Fact]
    public void The_first_placement_of_a_run_is_plain_whatever_the_draw()
    {
        var g = new TestGame();
        // Queued before the first step, so the first placement uses them. A 9 would otherwise
        // bring a second target, yet the angle 45 is still applied.
        g.Random.QueueInts(9, 2, 45);
        g.Step();
        Assert.False(g.Obj("TapHere2").ActiveSelf);
        Assert.False(g.Target().shouldMove);
        Assert.Equal(45f, g.Target().angle);

        g.Target().RestartGame();
        // RestartGame makes the next placement a first one again, so the 6 starts no movement;
        // that placement then clears firstRun.
        g.Random.QueueInts(6, 2, 45);
        g.Target().Randomize();
        Assert.False(g.Target().shouldMove);
        Assert.False(g.Target().firstRun);
    }

    [Fact]
    public void A_moving_target_goes_clockwise_100_degrees_a_second_without_wrapping()
    {
        var g = new TestGame();
        g.Step();
        g.Random.QueueInts(6, 2, 10);
        g.Target().Randomize();
        g.StepSeconds(1f, 0.05f);
        var target = g.Target();
        // 10 - 100 = -90: the angle passes below zero and is not turned into 270.
        Assert.Equal(-90f, target.angle, 3);
        AssertNear(Ring.PointAt(Vector3.Zero, 1.68f, -90f), target.Object.Position);
        AssertNear(new Vector3(1.68f, 0f, 0f), target.Object.Position);
        Assert.Equal(0f, target.Object.Rotation, 3);
    }

    [Fact]
    public void Leaving_any_trigger_empties_the_flag_even_inside_another()
    {
        var g = new TestGame();
        g.Step();
        g.HoldMarker();
        var marker = g.Marker();
        g.Random.QueueInts(8, 5, 0);
        g.Target().Randomize();
        // Both targets under the marker, then one leaves.
        g.Obj("TapHere2").Position = marker.Object.Position;
        g.Obj("TapHere").Position = marker.Object.Position;
        g.Step();
        Assert.Equal(World.HitTag, marker.isInTrigger);
        // The marker is still inside the other target, but the flag is a single tag and not a
        // count, so one leaving empties it. Switching a target off counts as leaving.
        g.Obj("TapHere2").SetActive(false);
        g.Step();
        Assert.Equal("", marker.isInTrigger);
    }

    [Fact]
    public void A_target_placed_under_the_marker_is_entered_at_the_next_physics_step()
    {
        var g = new TestGame();
        g.Step();
        g.HoldMarker();
        var marker = g.Marker();
        Assert.Equal("", marker.isInTrigger);
        // The third draw puts the target at the marker's own angle; the cast drops less than a
        // degree, so the two still overlap.
        g.Random.QueueInts(0, 5, (int)marker.angle);
        g.Target().Randomize();
        // Placing alone does not touch the flag, so it is still empty until the next step has run.
        Assert.Equal("", marker.isInTrigger);
        g.Step();
        Assert.Equal(World.HitTag, marker.isInTrigger);
    }
}
