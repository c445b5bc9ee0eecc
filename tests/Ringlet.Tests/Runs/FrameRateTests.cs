using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Tests;

public class FrameRateTests
{
    /// <summary>
    /// One sequence of presses in real time, played by hosts drawing 30, 60 and 144 frames a
    /// second: each press is judged in the step its moment falls in, so every host plays the
    /// same steps and the run comes out the same.
    /// </summary>
    [Fact]
    public void One_input_sequence_gives_the_same_run_at_30_60_and_144_frames_a_second()
    {
        // Taps found once by letting autoplay play at the fixed step, kept as moments in seconds.
        var reference = new RecordedGame(21);
        reference.Step(60);
        reference.Press("playButton");
        reference.Seconds(0.6f);
        reference.PlayUntil(score: 30);
        reference.Recorder.Finish();
        var run = reference.Ended.Single();
        double startAt = (run.Start.HomeSteps - 1) * (double)FixedStep.Default;
        var presses = new List<(double At, string Target)> { (startAt, "playButton") };
        foreach (var e in run.Events) presses.Add((startAt + e.Step * (double)FixedStep.Default, "tapButton"));

        var outcomes = new[] { 30, 60, 144 }.Select(fps => Play(presses, fps)).ToArray();
        Assert.All(outcomes, o => Assert.Equal(run.Outcome, o));
    }

    [Theory]
    [InlineData(1.0 / 30, 4)]
    [InlineData(1.0 / 60, 2)]
    [InlineData(0.5, 12)]   // a stalled window runs at most 0.1 s of steps
    [InlineData(-1.0, 0)]   // a confused clock runs none
    public void A_frame_runs_the_whole_steps_its_time_holds(double seconds, int steps)
    {
        var stepper = new FixedStepper(FixedStep.Default);
        Assert.Equal(steps, stepper.Advance(seconds));
        stepper.Paused = true;
        Assert.Equal(0, stepper.Advance(seconds));
    }

    [Fact]
    public void Frames_of_144_a_second_carry_what_is_left_of_a_step_over()
    {
        var stepper = new FixedStepper(FixedStep.Default);
        var due = Enumerable.Range(0, 7).Select(_ => stepper.Advance(1.0 / 144)).ToArray();
        Assert.Equal(5, due.Sum()); // 7/144 s holds 5.83 steps; the rest waits
        Assert.Equal(1, stepper.Advance(1.0 / 144));
    }

    private static RunOutcome Play(List<(double At, string Target)> presses, int fps)
    {
        var g = new RecordedGame(21);
        var stepper = new FixedStepper(FixedStep.Default);
        int next = 0;
        double frameTime = 1.0 / fps, end = presses[^1].At + 1.0;
        for (double now = 0; now < end; now += frameTime)
        {
            int due = stepper.Advance(frameTime);
            for (int i = 0; i < due; i++)
            {
                // The step that covers the press's moment judges it (its input phase comes after
                // the step's own clock has moved past the moment's start).
                double stepStart = (stepper.Steps - due + i) * (double)FixedStep.Default;
                while (next < presses.Count && presses[next].At < stepStart + FixedStep.Default - 1e-9)
                {
                    var target = g.Scene.Find(presses[next].Target)!;
                    g.Scene.Input.QueuePress(g.Scene.Input.CenterOf(target));
                    next++;
                }
                g.Scene.Frame(stepper.Step);
            }
        }
        g.Recorder.Finish();
        return g.Ended.Single().Outcome;
    }
}
