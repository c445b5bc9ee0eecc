/*
 * Covers what happens when game code throws. With containFaults set, exceptions from updates,
 * routines, delayed calls and queued answers become error lines and the frame goes on; without it
 * they reach whoever stepped the game. Faulty throws on demand from these places, and QueueTests
 * drains a MainThreadQueue directly, with no scene around it.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

public sealed class Faulty : Behaviour
{
    public bool InAwake, InUpdate, InRoutine;

    protected internal override void Awake()
    {
        if (InAwake) throw new InvalidOperationException("awake broke");
    }

    protected internal override void Update()
    {
        if (InUpdate) throw new InvalidOperationException("update broke");
    }

    public IEnumerator<Wait> Breaks()
    {
        // The wait lets the start call return normally, so the exception comes out of a later
        // frame's resume.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("routine broke");
    }

    public void Boom() => throw new InvalidOperationException("delayed call broke");
}

public class FaultTests
{
    [Fact]
    public void Contained_faults_are_logged_once_and_every_other_behaviour_goes_on()
    {
        var game = new TestGame(scene =>
        {
            scene.CreateObject("Bad").Add<Faulty>().InUpdate = true;
            scene.CreateObject("Good").Add<Recorder>();
        }, containFaults: true);
        var bad = game.Get<Faulty>("Bad");
        bad.StartRoutine(bad.Breaks());
        bad.Invoke(nameof(Faulty.Boom), 0.01f);
        game.Services.Queue.Post(() => throw new InvalidOperationException("answer broke"));
        game.Step(30);

        Assert.Equal(30, game.Get<Recorder>("Good").Updates);
        // Four sources give four lines: update, routine, delayed call and queued answer. The
        // update throws in each of the 30 frames but is logged once.
        Assert.Equal(4, game.Log.ErrorLines.Count);
        Assert.Contains(game.Log.ErrorLines, l => l == "Faulty on \"Bad\": InvalidOperationException: update broke");
        Assert.Contains(game.Log.ErrorLines, l => l.EndsWith("routine broke"));
        Assert.Contains(game.Log.ErrorLines, l => l.EndsWith("delayed call broke"));
        Assert.Contains(game.Log.ErrorLines, l => l == "a service answer: InvalidOperationException: answer broke");
        // A routine that has thrown counts as ended and is not resumed.
        Assert.Equal(0, bad.RunningRoutines());
    }

    [Fact]
    public void Without_containment_a_fault_reaches_the_caller()
    {
        var game = new TestGame(scene => scene.CreateObject("Bad").Add<Faulty>().InUpdate = true);
        Assert.Throws<InvalidOperationException>(() => game.Step());
    }
}

public class QueueTests
{
    [Fact]
    public void An_answer_that_throws_outside_the_window_loses_none_of_the_others()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran.Add(3));
        // The first drain stops at the throwing entry with 1 already run. The second must go on
        // behind it: 3 still runs, and neither 1 nor the throwing entry runs again.
        Assert.Throws<InvalidOperationException>(() => queue.Drain());
        queue.Drain();
        Assert.Equal(new[] { 1, 3 }, ran);
    }
}
