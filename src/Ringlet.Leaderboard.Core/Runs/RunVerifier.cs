using Ringlet.Runs;

namespace Ringlet.Leaderboard.Core;

/// <summary>Why a recording was or was not accepted.</summary>
public enum RunVerdict
{
    Verified,

    /// <summary>The bytes are not a readable recording (truncated, altered, out of range).</summary>
    Unreadable,

    /// <summary>A simulation version this build does not play.</summary>
    UnknownSimulation,

    /// <summary>Longer than the replays this service is willing to run.</summary>
    TooLong,

    /// <summary>Stepped at another length than the game's fixed step, on a board that takes only that.</summary>
    WrongStep,

    /// <summary>The replay refused an input or came to another outcome than the claim.</summary>
    NotReproduced,
}

/// <summary>What checking a recording gave: the recording, the outcome its replay produced, or why not.</summary>
public sealed record RunCheck(RunVerdict Verdict, string Reason, RunRecording? Recording, RunOutcome? Produced)
{
    public bool IsVerified => Verdict == RunVerdict.Verified;

    /// <summary>When each judged tap of the replay fell; empty without a replay.</summary>
    public IReadOnlyList<TapTiming> Taps { get; init; } = Array.Empty<TapTiming>();
}

/// <summary>
/// Plays a recorded run again with this build of the game, headless, and accepts it only when the
/// replay comes to exactly the outcome it claims. The same check for the service and the game's
/// embedded leaderboard. Pure and thread-safe: each check plays in a scene of its own.
/// </summary>
public static class RunVerifier
{
    /// <summary>One hour at the game's own step: far beyond any real run, and a bound on what one replay may cost.</summary>
    public const int DefaultMaxSteps = 3600 * FixedStep.PerSecond;

    public static IReadOnlyList<int> SimulationVersions => SimulationVersion.Supported;

    /// <summary>
    /// Reads <paramref name="bytes"/> and checks what needs no replay: the simulation version, and
    /// the step and the length the rules allow (by default any step, at most an hour of game time).
    /// </summary>
    public static RunCheck Read(ReadOnlySpan<byte> bytes, RunRules? rules = null)
    {
        rules ??= RunRules.Local;
        if (!RunCodec.TryDecode(bytes, out var recording, out string reason))
            return new RunCheck(RunVerdict.Unreadable, reason, null, null);
        if (!SimulationVersion.IsSupported(recording!.SimulationVersion))
            return new RunCheck(RunVerdict.UnknownSimulation,
                $"simulation version {recording.SimulationVersion} is not one this service plays (it plays {string.Join(", ", SimulationVersion.Supported)})", recording, null);
        if (rules.FixedStepOnly && recording.Step != FixedStep.Default)
            return new RunCheck(RunVerdict.WrongStep,
                $"this leaderboard takes only runs stepped at 1/{FixedStep.PerSecond} s, the game's own step; this one is stepped at {recording.Step} s", recording, null);
        long maxSteps = rules.MaxSteps(recording.Step);
        if (recording.Outcome.Steps > maxSteps)
            return new RunCheck(RunVerdict.TooLong, $"the run claims {recording.Outcome.Steps} steps, more than the {maxSteps} this service plays", recording, null);
        return new RunCheck(RunVerdict.Verified, "", recording, null);
    }

    /// <summary>Plays a recording that <see cref="Read"/> accepted and compares its outcome with the claim.</summary>
    public static RunCheck Replay(RunRecording recording)
    {
        var result = RunReplayer.Replay(recording);
        var verdict = result.Verified ? RunVerdict.Verified : RunVerdict.NotReproduced;
        return new RunCheck(verdict, result.Reason, recording, result.Produced) { Taps = result.Taps };
    }

    /// <summary><see cref="Read"/> then <see cref="Replay"/>.</summary>
    public static RunCheck Check(ReadOnlySpan<byte> bytes, RunRules? rules = null)
    {
        var read = Read(bytes, rules);
        return read.IsVerified ? Replay(read.Recording!) : read;
    }

    /// <summary>Whether the run holds a doubled score (the double-score reward after its game over).</summary>
    public static bool HasDoubledScore(RunRecording recording)
    {
        foreach (var e in recording.Events)
            if (e.Kind == RunEventKind.DoubleScore) return true;
        return false;
    }
}
