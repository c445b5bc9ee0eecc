namespace Ringlet.Runs;

/// <summary>
/// What a shared board asks of a run before it plays it again: one physics for everyone (the run
/// was stepped at the game's <see cref="FixedStep"/>, as every game records) and a cap in minutes
/// of game time, not in steps, so a longer step cannot stretch a run past it.
/// </summary>
public static class RankedRuns
{
    /// <summary>Null when the board may rank <paramref name="run"/>; otherwise why not, in a sentence.</summary>
    public static string? Refusal(RunRecording run, int maxMinutes)
    {
        if (!IsFixedStep(run.Step))
            return $"the run was stepped at {run.Step} s, not at the game's fixed step of 1/{FixedStep.PerSecond} s";
        if (GameSeconds(run) > maxMinutes * 60.0)
            return $"the run lasts {GameSeconds(run) / 60:0.#} minutes of game time, more than the {maxMinutes} a ranked run may last";
        return null;
    }

    /// <summary>The run's length in seconds of game time (at the fixed step, its steps over 120 exactly).</summary>
    public static double GameSeconds(RunRecording run) => IsFixedStep(run.Step) ? run.Outcome.Steps / (double)FixedStep.PerSecond : run.Outcome.Steps * (double)run.Step;

    private static bool IsFixedStep(float step) => BitConverter.SingleToInt32Bits(step) == BitConverter.SingleToInt32Bits(FixedStep.Default);
}
