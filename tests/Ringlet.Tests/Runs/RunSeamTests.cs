/*
 * Drives games through their buttons to pin down what a run begins with: its seed, its first
 * target and the steps spent on the home screen. Two of the tests then encode and decode the
 * recording before RunReplayer replays it, so what is verified is the stored form and not the live
 * object. RankedRunTests checks the limits that RankedRuns.Refusal puts on a recording's step
 * length and number of steps.
 */
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Tests;

/// <summary>Where a run begins: its seed (a ticket's when one is in hand), its reseed, and how its replay starts.</summary>
public class RunSeamTests
{
    [Fact]
    public void Every_run_reseeds_the_random_source_from_a_ticket_in_hand_or_the_next_seed_though_nothing_records_it()
    {
        var g = new TestGame(tickets: new FakeTickets(new RunTicket("ticket-1", 77)));
        g.StartRun();
        g.HoldMarker();
        g.Miss();
        g.StepSeconds(0.6f);
        g.Press("noThanksButton");
        g.Press("playAgainButton"); // no ticket left: the launch's next seed

        // The second seed must equal the first value of SeedSequence(0), so the ticketed run may
        // not draw from the sequence: had it used up a value, the second run would start from a
        // later one.
        Assert.Equal(new[] { 77UL, new SeedSequence(0).Next() }, g.Random.Reseeds);
    }

    [Fact]
    public void Ticketed_runs_carry_their_ticket_start_from_its_seed_and_verify_from_play_and_from_play_again()
    {
        var tickets = new FakeTickets(new RunTicket("ticket.one", 1234), new RunTicket("ticket.two", 5678));
        var g = new RecordedGame(3, tickets: tickets);
        g.Step(25);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 6);
        g.Press("noThanksButton");
        g.Press("playAgainButton");
        g.Seconds(0.5f);
        g.PlayUntil(score: 4);
        // A continue stays within the same run, so the two runs with this ad between them leave
        // two recordings, not three.
        g.WatchAd("continueButton");
        g.PlayUntil(score: 9);
        g.Recorder.Finish();

        Assert.Equal(2, g.Ended.Count);
        Assert.Equal(("ticket.one", 1234UL, false), (g.Ended[0].Ticket, g.Ended[0].Seed, g.Ended[0].Start.Again));
        Assert.Equal(("ticket.two", 5678UL, true), (g.Ended[1].Ticket, g.Ended[1].Seed, g.Ended[1].Start.Again));
        foreach (var run in g.Ended)
        {
            var back = RunCodec.Decode(RunCodec.Encode(run));
            // A ticketed start carries no first target, because the replay draws it again from the
            // ticket's seed.
            Assert.Equal((0, 0), (back.Start.TargetSize, back.Start.TargetAngle));
            var result = RunReplayer.Replay(back);
            Assert.True(result.Verified, result.Reason);
        }
    }

    /// <summary>
    /// The steps are 1/120 s long: 8,700 of them make 72.5 s, or 7,250 degrees, and 30,000 make 250
    /// s.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(8_700, false)] // 72.5 s at 100°/s: the marker's angle has passed twenty turns and lost them
    [InlineData(30_000, true)]
    [InlineData(8_700, true)]
    public void Honest_runs_verify_after_any_time_on_the_home_screen_ticketed_or_not(int homeSteps, bool ticketed)
    {
        var g = new RecordedGame(31, tickets: ticketed ? new FakeTickets(new RunTicket("t-home", 99)) : null);
        // The press on playButton takes a step of its own, which counts as home time: for
        // homeSteps 2 the game steps once here and once in the press.
        g.Step(homeSteps - 1);
        g.Press("playButton");
        g.Seconds(0.6f);
        g.PlayUntil(score: 5);
        g.Recorder.Finish();
        var run = RunCodec.Decode(RunCodec.Encode(g.Ended.Single()));
        Assert.Equal(homeSteps, run.Start.HomeSteps);
        Assert.Equal(ticketed ? "t-home" : "", run.Ticket);
        var result = RunReplayer.Replay(run);
        Assert.True(result.Verified, result.Reason);
    }

    [Theory]
    [InlineData(1UL, 2UL)]
    [InlineData(10UL, 99UL)]
    public void A_ticketed_run_s_first_target_comes_from_the_ticket_whatever_the_scene_load_drew(ulong launchA, ulong launchB)
    {
        (float Angle, float Scale) Loaded(RecordedGame g) => (g.Scene.Find("TapHere")!.Get<TapHereScript>()!.angle, g.Scene.Find("TapHere")!.Scale.X);
        var a = new RecordedGame(launchA, tickets: new FakeTickets(new RunTicket("t", 42)));
        var b = new RecordedGame(launchB, tickets: new FakeTickets(new RunTicket("t", 42)));
        a.Step(3);
        b.Step(3);
        // Proves that the two launches really drew different targets; without it the equality
        // after the press could hold by chance.
        Assert.NotEqual(Loaded(a), Loaded(b));
        a.Press("playButton");
        b.Press("playButton");
        Assert.Equal(Loaded(a), Loaded(b));
    }

    [Theory]
    [InlineData(180, false)] // the target across the ring: a flag left set from before is forgotten
    [InlineData(0, true)]    // the target under the marker: on target from the run's first step
    public void A_run_s_first_steps_go_by_where_the_marker_and_the_target_are_not_by_what_the_flag_held_before(int targetAngle, bool hit)
    {
        var g = new TestGame();
        g.Random.QueueInts(0, 5, targetAngle);
        g.Step();
        // The flag says hit in both rows, so with the target at 180 degrees a run that trusted it
        // would score 1 instead of ending.
        g.Marker().isInTrigger = World.HitTag; // what a home screen or a last run may leave behind
        g.Press("playButton");
        g.Press("tapButton");
        Assert.Equal(hit ? 1 : 0, g.Gameplay().score);
        Assert.Equal(!hit, g.Obj("gameOverCanvas").ActiveSelf);
    }

    [Fact]
    public void A_fault_inside_a_replay_refuses_the_run_with_its_reason()
    {
        var replay = new RunReplay(ReplayTests.ShortRun());
        // The exception must end up as the replay's rejection text; if it escaped PlayToEnd, the
        // test would stop there.
        replay.Scene.CreateObject("Bad").Add<Faulty>().InUpdate = true;
        replay.PlayToEnd();
        Assert.False(replay.Verified);
        Assert.Contains("update broke", replay.Rejection);
    }
}

public class RankedRunTests
{
    private static readonly RunRecording Run = new() { Member = "m", Outcome = new RunOutcome(1, 1, 0, 30 * 60 * FixedStep.PerSecond, 0) };

    /// <summary>
    /// The cap is inclusive: exactly 30 minutes of steps passes a limit of 30, and one step more is
    /// refused. The rows at 1/60 s stay within their minutes, so the step length alone can be the
    /// reason.
    /// </summary>
    [Theory]
    [InlineData(FixedStep.Default, 30 * 60 * FixedStep.PerSecond, 30, null)]
    [InlineData(FixedStep.Default, 30 * 60 * FixedStep.PerSecond + 1, 30, "minutes")]
    [InlineData(1f / 60, 1000, 30, "fixed step")]          // another step is refused however short the run
    [InlineData(1f / 60, 30 * 60 * FixedStep.PerSecond, 60, "fixed step")]
    public void A_ranked_run_is_stepped_at_the_fixed_step_and_capped_in_minutes_of_game_time(float step, int steps, int maxMinutes, string? refusal)
    {
        // The with expressions copy the shared recording, so no row sees another row's changes.
        string? why = RankedRuns.Refusal(Run with { Step = step, Outcome = Run.Outcome with { Steps = steps } }, maxMinutes);
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    [Fact]
    public void Every_recording_the_game_makes_carries_the_fixed_step()
    {
        var run = ReplayTests.ShortRun();
        Assert.Equal(FixedStep.Default, run.Step);
        Assert.Null(RankedRuns.Refusal(run, 30));
    }
}
