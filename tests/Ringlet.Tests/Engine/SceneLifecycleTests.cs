/*
 * Pins down when a scene's objects are created, started, updated, found, reloaded and destroyed,
 * and how a child's transform combines with its parent's. Each test composes a scene in the
 * callback given to TestGame, advances frames with Step, and reads the events and update counts
 * kept by Recorder components. Creation has already run when the TestGame constructor returns,
 * while start and update wait for a Step, so checks placed between the two see different states.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

public class SceneLifecycleTests
{
    [Fact]
    public void Creation_runs_after_composition_and_startup_before_the_first_frame_in_creation_order()
    {
        // Both recorders write to one list, because separate lists could not show the order
        // between A and B.
        var log = new List<string>();
        Recorder? a = null;
        var game = new TestGame(scene =>
        {
            a = scene.CreateObject("A").Add<Recorder>();
            a.Shared = log;
            var b = scene.CreateObject("B").Add<Recorder>();
            b.Shared = log;
            Assert.Empty(log); // nothing runs while the scene is composed
        });
        Assert.Equal(new[] { "A:awake", "B:awake" }, log);
        game.Step();
        Assert.Equal(new[] { "A:awake", "B:awake", "A:start", "B:start" }, log);
        // Start and the first update fall in the same frame, so one Step gives one update.
        Assert.Equal(1, a!.Updates);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_is_created_and_started_when_first_activated()
    {
        Recorder? r = null;
        var game = new TestGame(scene =>
        {
            var panel = scene.CreateObject("Panel");
            r = scene.CreateObject("Child", panel).Add<Recorder>();
            // Switching the panel off after adding the recorder is still early enough, since awake
            // waits until composition ends. The child's own flag stays on; only its parent holds
            // it back.
            panel.SetActive(false);
        });
        game.Step(3);
        Assert.Empty(r!.Events);
        game.Obj("Panel").SetActive(true);
        // Awake runs inside SetActive itself, before any further frame; start waits for the next
        // Step.
        Assert.Equal(new[] { "awake" }, r.Events);
        game.Step();
        Assert.Equal(new[] { "awake", "start" }, r.Events);
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void Find_returns_the_first_active_object_of_the_name()
    {
        var game = new TestGame(scene =>
        {
            scene.CreateObject("Twin").Tag = "first";
            scene.CreateObject("Twin").Tag = "second";
        });
        Assert.Equal("first", game.Scene.Find("Twin")!.Tag);
        // Each lookup returns the first twin still active, so switching off the result uncovers
        // the next one in creation order.
        game.Scene.Find("Twin")!.SetActive(false);
        Assert.Equal("second", game.Scene.Find("Twin")!.Tag);
        game.Scene.Find("Twin")!.SetActive(false);
        Assert.Null(game.Scene.Find("Twin"));
        Assert.Null(game.Scene.Find("Nobody"));
    }

    [Fact]
    public void Find_keeps_creation_order_across_destruction_and_objects_made_later()
    {
        var game = new TestGame(scene =>
        {
            scene.CreateObject("Twin").Tag = "first";
            scene.CreateObject("Other");
            scene.CreateObject("Twin").Tag = "second";
        });
        game.Step();
        game.Scene.Find("Twin")!.Destroy();
        Assert.Null(game.Scene.Find("Twin") is { Tag: "first" } ? "still found" : null); // destroyed: gone at once
        game.Step();
        // The third twin is made after the first has left the scene, so a lookup that let
        // newcomers take a freed place would return it ahead of the second.
        game.Scene.CreateObject("Twin").Tag = "third";
        Assert.Equal("second", game.Scene.Find("Twin")!.Tag);
        Assert.Equal("second", game.Scene.FindIncludingInactive("Twin")!.Tag);
        game.Scene.Find("Twin")!.SetActive(false);
        Assert.Equal("third", game.Scene.Find("Twin")!.Tag);
        Assert.Equal("second", game.Scene.FindIncludingInactive("Twin")!.Tag);
    }

    [Fact]
    public void An_inactive_parent_hides_its_children_from_find()
    {
        // The inner call is an argument and runs first, so the parent exists before its child.
        var game = new TestGame(scene => scene.CreateObject("Child", scene.CreateObject("Parent")));
        game.Obj("Parent").SetActive(false);
        Assert.Null(game.Scene.Find("Child"));
        // ActiveInHierarchy takes the ancestors into account, while ActiveSelf is the object's own
        // flag and is untouched by the parent's.
        Assert.False(game.Obj("Child").ActiveInHierarchy);
        Assert.True(game.Obj("Child").ActiveSelf);
    }

    [Fact]
    public void Reload_keeps_one_survivor_with_its_routines_and_recomposes_the_rest()
    {
        int composed = 0;
        var ticks = new List<double>();
        var game = new TestGame(scene =>
        {
            composed++;
            scene.CreateObject("Keeper").Add<KeptOne>();
            scene.CreateObject("Plain").Add<Recorder>();
        });
        game.Step();
        var keeper = game.Get<KeptOne>("Keeper");
        var firstPlain = game.Get<Recorder>("Plain");
        keeper.StartRoutine(Tick(ticks));
        for (int i = 0; i < 3; i++)
        {
            game.Scene.Reload();
            game.Step();
        }
        // The composing callback ran once for the first load and once for each of the three
        // reloads: 1 + 3 = 4.
        Assert.Equal(4, composed);
        Assert.Same(keeper, game.Get<KeptOne>("Keeper"));
        // Every reload composes another Keeper, so a single one left means the newcomers gave way
        // to the survivor.
        Assert.Single(game.Scene.Objects, o => o.Name == "Keeper");
        Assert.Equal(1, keeper.Starts); // start-up ran once, at the first load
        Assert.True(firstPlain.IsDestroyed);
        Assert.Contains("destroy", firstPlain.Events);
        Assert.NotSame(firstPlain, game.Get<Recorder>("Plain"));
        Assert.True(ticks.Count >= 4); // the survivor's routine ran on through the reloads
    }

    /// <summary>
    /// Endless on purpose: each resumption adds one entry and then waits a frame, so the list's
    /// length is the number of times the routine ran.
    /// </summary>
    private static IEnumerator<Wait> Tick(List<double> ticks)
    {
        while (true)
        {
            ticks.Add(ticks.Count);
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_destroyed_object_stops_updating_at_once_and_leaves_at_the_end_of_the_frame()
    {
        var game = new TestGame(scene => scene.CreateObject("Gone").Add<Recorder>());
        game.Step();
        var r = game.Get<Recorder>("Gone");
        r.Object.Destroy();
        Assert.Null(game.Scene.Find("Gone"));
        game.Step();
        // The one update comes from the Step before Destroy; the Step after it must add none.
        Assert.Equal(1, r.Updates);
        Assert.DoesNotContain(game.Scene.Objects, o => o.Name == "Gone");
    }

    [Fact]
    public void World_transform_composes_scale_rotation_and_position_of_parents()
    {
        var game = new TestGame(scene =>
        {
            var parent = scene.CreateObject("P");
            parent.Position = new System.Numerics.Vector3(1, 2, 0);
            parent.Rotation = 90;
            parent.Scale = new System.Numerics.Vector3(2, 2, 1);
            scene.CreateObject("C", parent).Position = new System.Numerics.Vector3(1, 0, 0);
        });
        var c = game.Obj("C");
        // The child's local (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2), then
        // moved by the parent's (1, 2) to (1, 4).
        Assert.Equal(1f, c.WorldPosition.X, 4);
        Assert.Equal(4f, c.WorldPosition.Y, 4);
        Assert.Equal(90f, c.WorldRotation);
        // Writing the world position must run the same chain backwards: the parent's own place
        // corresponds to a local position of zero.
        c.WorldPosition = new System.Numerics.Vector3(1, 2, 0);
        Assert.Equal(0f, c.Position.X, 4);
        Assert.Equal(0f, c.Position.Y, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(370f, 10f)]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    public void Rotation_reads_back_normalized(float raw, float expected)
    {
        var game = new TestGame(scene => scene.CreateObject("R"));
        game.Obj("R").Rotation = raw;
        // Whole turns are taken off or added until the angle is within one turn: -90 + 360 = 270,
        // and 720 gives 0, not 360.
        Assert.Equal(expected, game.Obj("R").RotationNormalized, 3);
    }
}
