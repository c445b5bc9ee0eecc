namespace Ringlet.Runs;

/// <summary>
/// When a judged tap fell, as the replay saw it. StepsIntoOverlap: steps from the first step the
/// marker's trigger overlapped the hit target to the tap (0 = that first step); -1 for a miss.
/// OverlapSteps: how many steps that overlap lasted in all (measured to its end, or to the run's
/// end); -1 for a miss. StepsSincePlacement: steps since the target was last placed (the reaction
/// to a new placement).
/// </summary>
public readonly record struct TapTiming(int Step, bool Hit, int StepsIntoOverlap, int OverlapSteps, int StepsSincePlacement);
