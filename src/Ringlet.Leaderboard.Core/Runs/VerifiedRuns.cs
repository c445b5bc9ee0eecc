using System.Globalization;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Core;

/// <summary>How a verified run fared on the board.</summary>
public enum RunRefusal
{
    None,

    /// <summary>The same run (its seed) was already submitted by another member.</summary>
    AnotherMembersRun,

    /// <summary>This run's score was already doubled once.</summary>
    DoubledAgain,
}

/// <summary>The answer to a verified run: its standing, or why the board refused it.</summary>
public readonly record struct RunSubmission(RunRefusal Refusal, SubmitOutcome Outcome);

/// <summary>
/// Puts verified runs on a board: the score the replay produced, never a claimed one; the recording
/// kept behind the member's best; each run owned by the first member who sent it, and its score
/// doubled at most once. Every once-only rule is a claim in the player store, so it holds across
/// every server on that store.
/// </summary>
public sealed class VerifiedRuns(LeaderboardService service, IPlayerStore players)
{
    public const string AnotherMembersRunMessage = "this run was already submitted by another member";
    public const string DoubledAgainMessage = "this run's score has already been doubled once";

    public async ValueTask<RunSubmission> SubmitAsync(string board, RunRecording recording, RunOutcome produced, byte[] bytes, CancellationToken ct = default)
    {
        string member = recording.Member;
        string run = recording.Seed.ToString("x16", CultureInfo.InvariantCulture);
        var (owner, _) = await players.ClaimAsync($"run:{board}:{run}", member, ct).ConfigureAwait(false);
        if (owner != member) return new RunSubmission(RunRefusal.AnotherMembersRun, default);
        if (RunVerifier.HasDoubledScore(recording))
        {
            var (_, first) = await players.ClaimAsync($"double:{board}:{run}", member, ct).ConfigureAwait(false);
            if (!first) return new RunSubmission(RunRefusal.DoubledAgain, default);
        }
        var outcome = await service.SubmitAsync(board, member, produced.Score, ct).ConfigureAwait(false);
        if (outcome.Standing.Score == produced.Score)
            await players.KeepBestRunAsync(board, member, new StoredRun(produced.Score, bytes), ct).ConfigureAwait(false);
        return new RunSubmission(RunRefusal.None, outcome);
    }
}
