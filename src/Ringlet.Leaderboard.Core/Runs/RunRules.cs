using Ringlet.Runs;

namespace Ringlet.Leaderboard.Core;

/// <summary>
/// The rules a board puts on the runs it ranks beyond "the replay comes to the claim". The shared
/// service ranks only runs from its own tickets, stepped at the game's fixed step, and holds
/// bot-like runs for review; the game's embedded board (<see cref="Local"/>) needs none of that.
/// </summary>
public sealed record RunRules
{
    /// <summary>No tickets, any step the recordings allow, nothing held: the game's own board.</summary>
    public static RunRules Local { get; } = new();

    /// <summary>Issues and reads tickets; null when this service has none.</summary>
    public RunTickets? Tickets { get; init; }

    /// <summary>Whether a board ranks only runs started from a ticket it issued.</summary>
    public Func<string, bool> RanksOnlyTicketed { get; init; } = static _ => false;

    /// <summary>Whether verified runs are judged for plausibility, and the bot-like ones held.</summary>
    public bool Review { get; init; }

    /// <summary>Whether only runs stepped at <see cref="FixedStep.Default"/> are taken.</summary>
    public bool FixedStepOnly { get; init; }

    /// <summary>The longest run taken, in seconds of game time.</summary>
    public double MaxGameSeconds { get; init; } = RunCodec.MaxSeconds;

    /// <summary>
    /// How much shorter than the run's own length the time from its ticket's issue to its arrival
    /// may be: 2 s for the servers' clocks and the request on its way, and 1 % of the run for a
    /// host whose frames run a little ahead of the wall clock. A run that arrives sooner than that
    /// was played faster than real time.
    /// </summary>
    public static double ArrivalSlackSeconds(double runSeconds) => 2.0 + runSeconds / 100.0;

    /// <summary>The most steps a run stepped at <paramref name="step"/> may have (a hundredth of a step's slack for the step's float rounding).</summary>
    public long MaxSteps(float step) =>
        step == FixedStep.Default ? (long)(MaxGameSeconds * FixedStep.PerSecond) : (long)Math.Floor(MaxGameSeconds / step + 0.01);
}
