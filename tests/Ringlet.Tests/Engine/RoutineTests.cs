/*
 * Specifies the timing of routines, delayed calls and the clock that drives them. A routine runs
 * up to its first wait inside StartRoutine and is then resumed by later frames, whereas Invoke
 * finds a method by name and runs it in a later frame. Both measure time on the scene's clock,
 * which clamps the real frame time and then scales it. Most tests start something on a Recorder,
 * step the game by hand and count entries, so the entry made by the start call itself must be
 * included in each count. PooledCounter repeats the routine checks for reusable objects.
 */
using Ringlet.Platform;

namespace Ringlet.Tests;

public class RoutineTests
{
    private static (TestGame, Recorder) Game()
    {
        var game = new TestGame(scene => scene.CreateObject("R").Add<Recorder>());
        // One frame is taken before the recorder is handed out, so routines started by the tests
        // begin in frame 1.
        game.Step();
        return (game, game.Get<Recorder>("R"));
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (_, r) = Game();
        var at = new List<double>();
        r.StartRoutine(r.Counter(at));
        Assert.Single(at);
    }

    [Fact]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_moment()
    {
        var (game, r) = Game();
        var at = new List<double>();
        double t0 = game.Scene.Clock.Time;
        r.StartRoutine(r.Counter(at));
        game.Step(3, 1f / 60f); // 0.05 s exactly after three frames
        Assert.Equal(2, at.Count);
        // The second wait began at 0.05 s and ends at 0.10 s. The frames fall at 0.08 and 0.11 s,
        // so the first is too early and the second adds the third entry.
        game.Step(2, 0.03f); // 0.03 is too early, 0.06 is past
        Assert.Equal(2, at.Count - 1);
        Assert.True(at[^1] - t0 >= 0.1 - 1e-6);
    }

    [Fact]
    public void Next_frame_means_the_next_frame_not_the_current_one()
    {
        var (game, r) = Game();
        var frames = new List<long>();
        r.StartRoutine(r.EveryFrame(frames));
        game.Step(3);
        // Frame 1 was noted inside the start call, and the three steps add 2, 3 and 4. A NextFrame
        // that resumed in its own frame would show a number twice.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames);
    }

    [Fact]
    public void Stop_by_handle_and_by_name_end_only_what_they_name()
    {
        var (game, r) = Game();
        var a = new List<long>();
        var b = new List<long>();
        var c = new List<double>();
        var handleA = r.StartRoutine(r.EveryFrame(a));
        r.StartRoutine(r.EveryFrame(b));
        r.StartRoutine(r.Counter(c));
        Assert.Equal(2, r.RunningRoutines(nameof(Recorder.EveryFrame)));
        handleA.Stop();
        Assert.False(handleA.IsRunning);
        game.Step();
        // List a keeps only the entry from its start call, while b, stopped later, has that one
        // and one from the step.
        Assert.Single(a);
        Assert.Equal(2, b.Count);
        r.StopRoutines(nameof(Recorder.EveryFrame));
        game.Step(5);
        Assert.Equal(2, b.Count);
        Assert.Equal(1, r.RunningRoutines(nameof(Recorder.Counter)));
    }

    [Fact]
    public void Starting_a_routine_never_stops_another_of_the_same_name()
    {
        var (game, r) = Game();
        var a = new List<long>();
        r.StartRoutine(r.EveryFrame(a));
        r.StartRoutine(r.EveryFrame(a));
        game.Step();
        // Two routines with one entry each at the start and one each from the step make four.
        Assert.Equal(4, a.Count);
    }

    [Fact]
    public void Routines_end_with_their_behaviour()
    {
        var (game, r) = Game();
        var a = new List<long>();
        r.StartRoutine(r.EveryFrame(a));
        r.Object.Destroy();
        game.Step(3);
        // The single entry dates from the start call; the object was destroyed before any frame
        // could resume the routine.
        Assert.Single(a);
    }

    [Fact]
    public void Waits_are_in_scaled_game_time()
    {
        var (game, r) = Game();
        var at = new List<double>();
        r.StartRoutine(r.Counter(at));
        // At scale 0 frames still pass but game time stands still, so the wait of 0.05 s gets no
        // shorter however many steps follow.
        game.Scene.Clock.TimeScale = 0f;
        game.Step(30);
        Assert.Single(at);
        game.Scene.Clock.TimeScale = 1f;
        game.Step(3);
        Assert.Equal(2, at.Count);
    }
}

public class DelayedCallTests
{
    [Fact]
    public void A_delayed_call_runs_its_method_by_name_after_the_game_seconds()
    {
        var game = new TestGame(scene => scene.CreateObject("R").Add<Recorder>());
        game.Step();
        var r = game.Get<Recorder>("R");
        r.Invoke(nameof(Recorder.Ping), 1f);
        r.Invoke("Secret", 0.5f); // private methods are reachable too
        game.StepSeconds(0.45f);
        Assert.DoesNotContain("secret", r.Events);
        // This brings the total to 0.51 s, past the 0.5 s of Secret but well short of the 1 s of
        // Ping; the next 0.5 s reach 1.01 s.
        game.StepSeconds(0.06f);
        Assert.Contains("secret", r.Events);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        game.StepSeconds(0.5f);
        Assert.Equal(1, r.Events.Count(e => e == "ping"));
        Assert.False(r.IsInvoking());
    }

#pragma warning disable IDE0051 // the timers' methods are called by name through delayed calls
    private class BaseTimer : Behaviour
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Private on the base class on purpose: .NET reflection on a derived type doesn't return
        /// private methods of its bases, so the lookup has to climb the inheritance chain to find
        /// this one.
        /// </summary>
        private void Ring() => Events.Add("ring");
        private int Count() => Events.Count; // not a call to make later: it returns a value
    }

    private sealed class DerivedTimer : BaseTimer
    {
        private void Tick() => Events.Add("tick");
    }
#pragma warning restore IDE0051

    [Fact]
    public void A_delayed_call_finds_a_private_method_of_a_base_behaviour_and_only_void_methods()
    {
        var game = new TestGame(scene => scene.CreateObject("T").Add<DerivedTimer>());
        game.Step();
        var t = game.Get<DerivedTimer>("T");
        t.Invoke("Ring", 0.1f);
        t.Invoke("Tick", 0.1f);
        game.StepSeconds(0.2f);
        Assert.Equal(["ring", "tick"], t.Events);
        // A method that returns a value is refused in the Invoke call itself, not when the delay
        // is over, and the message names the object's actual type, not the base that declares
        // Count.
        var e = Assert.Throws<ArgumentException>(() => t.Invoke("Count", 0.1f));
        Assert.Equal("DerivedTimer has no method Count() to call later.", e.Message);
    }

    [Fact]
    public void Cancel_removes_pending_calls_of_that_name()
    {
        var game = new TestGame(scene => scene.CreateObject("R").Add<Recorder>());
        var r = game.Get<Recorder>("R");
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        r.Invoke("Secret", 0.1f);
        r.CancelInvoke(nameof(Recorder.Ping));
        game.StepSeconds(0.5f);
        Assert.DoesNotContain("ping", r.Events);
        Assert.Contains("secret", r.Events);
    }

    [Fact]
    public void A_zero_delay_waits_for_the_next_frame_and_a_missing_method_fails_at_once()
    {
        var game = new TestGame(scene => scene.CreateObject("R").Add<Recorder>());
        game.Step();
        var r = game.Get<Recorder>("R");
        r.Invoke(nameof(Recorder.Ping), 0f);
        Assert.DoesNotContain("ping", r.Events);
        game.Step();
        Assert.Contains("ping", r.Events);
        // An unknown name also throws straight away, even though the call would only be due a
        // second later.
        Assert.Throws<ArgumentException>(() => r.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Delayed_calls_survive_deactivation_but_not_destruction()
    {
        var game = new TestGame(scene =>
        {
            scene.CreateObject("Off").Add<Recorder>();
            scene.CreateObject("Gone").Add<Recorder>();
        });
        game.Get<Recorder>("Off").Invoke(nameof(Recorder.Ping), 0.1f);
        game.Get<Recorder>("Gone").Invoke(nameof(Recorder.Ping), 0.1f);
        var off = game.Get<Recorder>("Off");
        var gone = game.Get<Recorder>("Gone");
        // Inactive objects keep their pending calls and the calls still run on time; destroying an
        // object drops them.
        off.Object.SetActive(false);
        gone.Object.Destroy();
        game.StepSeconds(0.2f);
        Assert.Contains("ping", off.Events);
        Assert.DoesNotContain("ping", gone.Events);
    }
}

public class ClockTests
{
    /// <summary>
    /// The 5 s frame is cut to MaxDeltaTime. In the third row 0.05 * 0.5 gives 0.025, and a
    /// negative or NaN frame time counts as 0, so the clock never runs backwards or turns into NaN
    /// here.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f)]
    [InlineData(5f, 1f, GameClock.MaxDeltaTime)]
    [InlineData(0.05f, 0.5f, 0.025f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Frame_time_is_clamped_then_scaled(float real, float scale, float expected)
    {
        var game = new TestGame(_ => { });
        game.Scene.Clock.TimeScale = scale;
        game.Scene.Frame(real);
        Assert.Equal(expected, game.Scene.Clock.DeltaTime, 6);
        // After a single frame the total equals that frame's delta, so the clock must have started
        // at 0.
        Assert.Equal(expected, game.Scene.Clock.Time, 6);
    }
}

/// <summary>A behaviour whose count-down routine is pooled, as the game's fades and glides are.</summary>
public sealed class PooledCounter : Behaviour
{
    private readonly Stack<PooledRoutine> pool = new();
    public readonly List<int> Ticks = new();
    public int Made => CountDown.Made;

    public IEnumerator<Wait> countDown(int from) => CountDown.Start(this, from);

    private sealed class CountDown : PooledRoutine
    {
        /// <summary>
        /// Kept per thread, so that a test on another thread can't disturb the counts compared
        /// here.
        /// </summary>
        [ThreadStatic] public static int Made;
        private PooledCounter owner = null!;
        private int left;

        public CountDown() => Made++;

        /// <summary>
        /// Must match the name of the method that hands the routine out, since StopRoutines finds
        /// it by this string.
        /// </summary>
        public override string Name => nameof(countDown);

        public static CountDown Start(PooledCounter owner, int from)
        {
            var c = Rent<CountDown>(owner.pool);
            // A rented object may still hold the values of its last use, so both fields are set on
            // every start.
            c.owner = owner;
            c.left = from;
            return c;
        }

        protected override bool Advance()
        {
            // Returning false ends the routine. A count from 3 therefore ticks 3, 2 and 1 and
            // needs one more step to end without a tick.
            if (left == 0) return false;
            owner.Ticks.Add(left--);
            Next = Wait.NextFrame;
            return true;
        }
    }
}

public class PooledRoutineTests
{
    [Fact]
    public void A_pooled_routine_steps_like_an_iterator_is_stopped_by_its_name_and_is_reused_only_once_it_has_ended()
    {
        var game = new TestGame(scene => scene.CreateObject("P").Add<PooledCounter>());
        game.Step();
        var p = game.Get<PooledCounter>("P");
        int made = p.Made;

        p.StartRoutine(p.countDown(3));
        Assert.Equal(new[] { 3 }, p.Ticks); // the first step inside the start call
        var second = p.StartRoutine(p.countDown(100)); // both run: two objects
        Assert.Equal(made + 2, p.Made);
        game.Step(3);
        // The start calls give 3 and 100, then the frames give 2 and 99, then 1 and 98. In the
        // third frame the first count is at 0 and ends silently, so only 97 is added.
        Assert.Equal(new[] { 3, 100, 2, 99, 1, 98, 97 }, p.Ticks);

        p.StopRoutines(nameof(PooledCounter.countDown));
        Assert.False(second.IsRunning);
        game.Step(); // the scheduler lets both go
        p.Ticks.Clear();
        p.StartRoutine(p.countDown(2));
        p.StartRoutine(p.countDown(2));
        game.Step(2);
        Assert.Equal(new[] { 2, 2, 1, 1 }, p.Ticks);
        Assert.Equal(made + 2, p.Made); // both came from the pool
    }
}
