using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Core;

/// <summary>Why a board turned a run away (after or before its replay).</summary>
public enum RunRefusal
{
    None,

    /// <summary>The same run (its seed) was already submitted by another member.</summary>
    AnotherMembersRun,

    /// <summary>This run's score was already doubled once.</summary>
    DoubledAgain,

    /// <summary>The board ranks only runs from its tickets, and this one has none.</summary>
    NoTicket,

    /// <summary>The ticket was not issued by this service to this member for this board.</summary>
    TicketNotIssued,

    /// <summary>The run's seed is not the one its ticket gave.</summary>
    TicketOtherSeed,

    /// <summary>The run reached the service after its ticket's validity.</summary>
    TicketExpired,

    /// <summary>The ticket already backs another run.</summary>
    TicketUsed,

    /// <summary>The run arrived sooner after its ticket's issue than it lasts: it was not played in real time.</summary>
    TooFast,

    /// <summary>The run was held for review and an operator turned it down.</summary>
    RejectedOnReview,
}

/// <summary>
/// The answer to a run: its standing, or why the board refused it. <see cref="Held"/> when it is
/// kept for review instead of ranked; <see cref="RunScore"/> is the score its replay produced.
/// </summary>
public readonly record struct RunSubmission(RunRefusal Refusal, SubmitOutcome Outcome, bool Held = false, int RunScore = 0, string Message = "");

/// <summary>
/// What the checks before a replay decided: a refusal, an answer already known (the same run sent
/// again), or a run to play again and then hand to <see cref="VerifiedRuns.SubmitAsync(RunAdmission, RunOutcome, IReadOnlyList{TapTiming}, byte[], CancellationToken)"/>.
/// </summary>
public sealed class RunAdmission
{
    internal RunAdmission(string board, RunRecording recording) => (Board, Recording) = (board, recording);

    public string Board { get; }
    public RunRecording Recording { get; }
    public RunRefusal Refusal { get; internal set; }
    public string Message { get; internal set; } = "";

    /// <summary>The answer when the run was sent before and is known; no replay is needed.</summary>
    public RunSubmission? Answer { get; internal set; }

    public bool NeedsReplay => Refusal == RunRefusal.None && Answer == null;

    internal readonly List<ClaimChange> Claims = new();
    internal string? TicketClaim;
    internal string? TicketHeld;
    internal string NewCheckpoint = "";
}

/// <summary>
/// Puts verified runs on a board: the score the replay produced, never a claimed one; the recording
/// kept behind the member's best; each run owned by the first member who sent it, its score doubled
/// at most once, and on a ticketed board each ticket backing one run. The checks that need no replay
/// come first (<see cref="AdmitAsync"/>), so a run that is refused costs no replay; the claims a run
/// takes (its ticket, its doubling) are written in the same step as its score or its hold, so a
/// stop of the service never leaves one without the other.
/// </summary>
public sealed class VerifiedRuns
{
    public const string AnotherMembersRunMessage = "this run was already submitted by another member";
    public const string DoubledAgainMessage = "this run's score has already been doubled once";
    public const string TicketNotIssuedMessage = "the run's ticket was not issued to this member for this leaderboard";
    public const string TicketOtherSeedMessage = "the run's seed is not the one its ticket gave";
    public const string TicketExpiredMessage = "the run's ticket had expired when the run arrived";
    public const string TicketUsedMessage = "the run's ticket was already used for another run";
    public const string RejectedMessage = "this run was held for review and an operator turned it down";

    /// <summary>Submissions one ticket may back: a run sent at its game over, again after a continue, and its doubling, with room to spare.</summary>
    public const int MaxSubmissionsPerTicket = 8;

    private readonly LeaderboardService service;
    private readonly IPlayerStore players;
    private readonly IRunLedger ledger;
    private readonly RunRules rules;
    private readonly TimeProvider time;

    public VerifiedRuns(LeaderboardService service, IPlayerStore players, RunRules? rules = null, TimeProvider? time = null)
    {
        this.service = service;
        this.players = players;
        ledger = service.Store as IRunLedger ?? throw new ArgumentException("the leaderboard store keeps no claims", nameof(service));
        this.rules = rules ?? RunRules.Local;
        this.time = time ?? TimeProvider.System;
    }

    public RunRules Rules => rules;

    public static string NoTicketMessage(string board) =>
        $"leaderboard {board} ranks only runs started from a ticket it issued (POST /v1/leaderboards/{board}/tickets); this run has none";

    public static string TooFastMessage(double runSeconds, double waitedSeconds) =>
        string.Create(CultureInfo.InvariantCulture, $"the run lasts {runSeconds:0.0} s but arrived {waitedSeconds:0.0} s after its ticket was issued: it was not played in real time");

    /// <summary>The status a refusal answers: 403 for a run that is not this member's to send, 409 for a ticket used up, 422 for a run that cannot be what it says.</summary>
    public static int StatusOf(RunRefusal refusal) => refusal switch
    {
        RunRefusal.TicketUsed => 409,
        RunRefusal.DoubledAgain or RunRefusal.TooFast => 422,
        _ => 403,
    };

    /// <summary>
    /// The checks that need no replay, in order: the ticket (issued to this member for this board,
    /// this run's seed, not expired, not sooner than the run lasts, not used for another run), the
    /// run's owner, and its doubling. A run sent again on its ticket gets its earlier answer.
    /// </summary>
    public async ValueTask<RunAdmission> AdmitAsync(string board, RunRecording recording, string? ticket, byte[] bytes, CancellationToken ct = default)
    {
        var admission = new RunAdmission(board, recording);
        string member = recording.Member;
        string run = recording.Seed.ToString("x16", CultureInfo.InvariantCulture);
        if (rules.RanksOnlyTicketed(board))
        {
            await CheckTicketAsync(admission, ticket, bytes, ct).ConfigureAwait(false);
            if (!admission.NeedsReplay) return admission;
        }
        var (owner, _) = await players.ClaimAsync($"run:{board}:{run}", member, ct).ConfigureAwait(false);
        if (owner != member) return Refuse(admission, RunRefusal.AnotherMembersRun, AnotherMembersRunMessage);
        if (RunVerifier.HasDoubledScore(recording))
        {
            string mark = $"double:{board}:{run}";
            if (await ledger.GetClaimAsync(mark, ct).ConfigureAwait(false) != null) return Refuse(admission, RunRefusal.DoubledAgain, DoubledAgainMessage);
            admission.Claims.Add(new ClaimChange(mark, null, member + "|" + EventDigest(recording.Events, recording.Events.Count)));
        }
        return admission;
    }

    /// <summary>
    /// Ranks a run that <see cref="AdmitAsync"/> let through and whose replay verified, or holds it
    /// when it looks like a bot's (<see cref="RunPlausibility"/>, on boards that review).
    /// </summary>
    public async ValueTask<RunSubmission> SubmitAsync(RunAdmission admission, RunOutcome produced, IReadOnlyList<TapTiming> taps, byte[] bytes, CancellationToken ct = default)
    {
        if (!admission.NeedsReplay) throw new InvalidOperationException("this run needs no replay");
        string board = admission.Board, member = admission.Recording.Member;
        var definition = service.TryGetLeaderboard(board, out var d) ? d : throw new KeyNotFoundException($"no leaderboard '{board}'");
        var verdict = rules.Review ? RunPlausibility.Judge(taps) : null;
        bool hold = false;
        if (verdict is { Held: true })
        {
            // A held run that could not raise the member's standing would wait for a review that changes nothing.
            var standing = await service.GetMemberAsync(board, member, ct).ConfigureAwait(false);
            hold = definition.Keeping == ScoreKeeping.Latest || standing.Rank == 0 || produced.Score > standing.Score;
        }
        var claims = ClaimsOf(admission, produced.Score, hold);
        if (hold)
        {
            var run = new HeldRun(member, produced.Score, bytes, verdict!.Reasons, time.GetUtcNow());
            if (!await ledger.HoldClaimedAsync(board, run, claims, ct).ConfigureAwait(false)) return await LostRaceAsync(admission, ct).ConfigureAwait(false);
            var standing = await service.GetMemberAsync(board, member, ct).ConfigureAwait(false);
            return new RunSubmission(RunRefusal.None, new SubmitOutcome(false, standing), Held: true, RunScore: produced.Score);
        }
        var when = LeaderboardRules.ReplacementFor(definition.Keeping, byOperator: false);
        if (await ledger.WriteClaimedAsync(board, member, produced.Score, when, claims, ct).ConfigureAwait(false) is not { } written)
            return await LostRaceAsync(admission, ct).ConfigureAwait(false);
        if (written.Held.Score == produced.Score)
            await players.KeepBestRunAsync(board, member, new StoredRun(produced.Score, bytes), ct).ConfigureAwait(false);
        return new RunSubmission(RunRefusal.None, new SubmitOutcome(written.Updated, new MemberStanding(member, written.Rank, written.Held.Score)), RunScore: produced.Score);
    }

    /// <summary>Both steps for a run already played again (the game's embedded board): no ticket, no review.</summary>
    public async ValueTask<RunSubmission> SubmitAsync(string board, RunRecording recording, RunOutcome produced, byte[] bytes, CancellationToken ct = default)
    {
        var admission = await AdmitAsync(board, recording, ticket: null, bytes, ct).ConfigureAwait(false);
        if (admission.Answer is { } known) return known;
        if (admission.Refusal != RunRefusal.None) return new RunSubmission(admission.Refusal, default, Message: admission.Message);
        return await SubmitAsync(admission, produced, Array.Empty<TapTiming>(), bytes, ct).ConfigureAwait(false);
    }

    /// <summary>An operator's yes to a held run: its score goes on the board and its recording behind it. Null when the member has none held.</summary>
    public async ValueTask<(HeldRun Run, SubmitOutcome Outcome)?> ApproveAsync(string board, string member, CancellationToken ct = default)
    {
        if (await ledger.GetHeldAsync(board, member, ct).ConfigureAwait(false) is not { } run) return null;
        // Written before the hold is forgotten: a stop in between leaves it held, and a second yes changes nothing more.
        var outcome = await service.SubmitAsync(board, member, run.Score, ct).ConfigureAwait(false);
        if (outcome.Standing.Score == run.Score)
            await players.KeepBestRunAsync(board, member, new StoredRun(run.Score, run.Recording), ct).ConfigureAwait(false);
        await ledger.RemoveHeldAsync(board, member, run.Score, ct).ConfigureAwait(false);
        return (run, outcome);
    }

    /// <summary>An operator's no to a held run: it is forgotten. Null when the member has none held.</summary>
    public async ValueTask<HeldRun?> RejectAsync(string board, string member, CancellationToken ct = default)
    {
        if (await ledger.GetHeldAsync(board, member, ct).ConfigureAwait(false) is not { } run) return null;
        return await ledger.RemoveHeldAsync(board, member, run.Score, ct).ConfigureAwait(false) ? run : null;
    }

    public ValueTask<HeldRun?> GetHeldAsync(string board, string member, CancellationToken ct = default) => ledger.GetHeldAsync(board, member, ct);

    public ValueTask<int?> GetHeldScoreAsync(string board, string member, CancellationToken ct = default) => ledger.GetHeldScoreAsync(board, member, ct);

    public ValueTask<IReadOnlyList<HeldRun>> ListHeldAsync(string board, int count, CancellationToken ct = default) => ledger.ListHeldAsync(board, count, ct);

    private async ValueTask CheckTicketAsync(RunAdmission admission, string? token, byte[] bytes, CancellationToken ct)
    {
        var recording = admission.Recording;
        string board = admission.Board, member = recording.Member;
        if (string.IsNullOrEmpty(token) || rules.Tickets == null) { Refuse(admission, RunRefusal.NoTicket, NoTicketMessage(board)); return; }
        if (!rules.Tickets.TryRead(token, member, board, out var ticket)) { Refuse(admission, RunRefusal.TicketNotIssued, TicketNotIssuedMessage); return; }
        if (ticket.Seed != recording.Seed) { Refuse(admission, RunRefusal.TicketOtherSeed, TicketOtherSeedMessage); return; }
        var now = time.GetUtcNow();
        if (now > ticket.ExpiresAt) { Refuse(admission, RunRefusal.TicketExpired, TicketExpiredMessage); return; }
        double runSeconds = recording.Outcome.Steps * (double)recording.Step;
        double waited = (now - ticket.IssuedAt).TotalSeconds;
        if (waited < runSeconds - RunRules.ArrivalSlackSeconds(runSeconds)) { Refuse(admission, RunRefusal.TooFast, TooFastMessage(runSeconds, waited)); return; }

        // The ticket's claim lists each submission it backed: its events' count and digest, its score
        // and whether it was ranked or held. The same run again (or further on: after a continue, its
        // doubling) extends that list; any other run on the ticket is refused.
        admission.TicketClaim = $"ticket:{board}:{ticket.Id}";
        string? held = await ledger.GetClaimAsync(admission.TicketClaim, ct).ConfigureAwait(false);
        admission.TicketHeld = held;
        var events = recording.Events;
        string digest = EventDigest(events, events.Count);
        admission.NewCheckpoint = events.Count.ToString(CultureInfo.InvariantCulture) + ":" + digest;
        if (held == null) return;
        var (owner, checkpoints) = Checkpoints(held);
        if (owner != member) { Refuse(admission, RunRefusal.TicketNotIssued, TicketNotIssuedMessage); return; }
        foreach (var c in checkpoints)
        {
            if (c.Count == events.Count && c.Digest == digest)
            {
                admission.Answer = await KnownAnswerAsync(board, member, c, bytes, ct).ConfigureAwait(false);
                if (admission.Answer is { Refusal: not RunRefusal.None and var refusal } answer) Refuse(admission, refusal, answer.Message);
                return;
            }
        }
        var last = checkpoints.MaxBy(c => c.Count);
        bool extends = checkpoints.Count < MaxSubmissionsPerTicket && last.Count < events.Count && EventDigest(events, last.Count) == last.Digest;
        if (!extends) Refuse(admission, RunRefusal.TicketUsed, TicketUsedMessage);
    }

    /// <summary>The answer to a run sent again: what became of it the first time.</summary>
    private async ValueTask<RunSubmission> KnownAnswerAsync(string board, string member, Checkpoint sent, byte[] bytes, CancellationToken ct)
    {
        var standing = await service.GetMemberAsync(board, member, ct).ConfigureAwait(false);
        if (sent.Held)
        {
            if (await ledger.GetHeldAsync(board, member, ct).ConfigureAwait(false) is { } held && held.Score >= sent.Score)
                return new RunSubmission(RunRefusal.None, new SubmitOutcome(false, standing), Held: true, RunScore: sent.Score);
            if (standing.Score < sent.Score) return new RunSubmission(RunRefusal.RejectedOnReview, default, Message: RejectedMessage);
        }
        // The score went on the board with the ticket's claim; the recording behind it may not have (a stop just then).
        else if (standing.Score == sent.Score)
        {
            await players.KeepBestRunAsync(board, member, new StoredRun(sent.Score, bytes), ct).ConfigureAwait(false);
        }
        return new RunSubmission(RunRefusal.None, new SubmitOutcome(false, standing), RunScore: sent.Score);
    }

    private static List<ClaimChange> ClaimsOf(RunAdmission admission, int score, bool held)
    {
        var claims = new List<ClaimChange>(admission.Claims);
        if (admission.TicketClaim != null)
        {
            string entry = admission.NewCheckpoint + ":" + score.ToString(CultureInfo.InvariantCulture) + ":" + (held ? "h" : "r");
            string value = admission.TicketHeld == null ? admission.Recording.Member + "|" + entry : admission.TicketHeld + "|" + entry;
            claims.Add(new ClaimChange(admission.TicketClaim, admission.TicketHeld, value));
        }
        return claims;
    }

    /// <summary>A claim moved on between the checks and the write: another submission of this run got there first.</summary>
    private async ValueTask<RunSubmission> LostRaceAsync(RunAdmission admission, CancellationToken ct)
    {
        foreach (var claim in admission.Claims)
            if (claim.Name.StartsWith("double:", StringComparison.Ordinal) && await ledger.GetClaimAsync(claim.Name, ct).ConfigureAwait(false) != null)
                return new RunSubmission(RunRefusal.DoubledAgain, default, Message: DoubledAgainMessage);
        return new RunSubmission(RunRefusal.TicketUsed, default, Message: TicketUsedMessage);
    }

    private static RunAdmission Refuse(RunAdmission admission, RunRefusal refusal, string message)
    {
        admission.Refusal = refusal;
        admission.Message = message;
        return admission;
    }

    private readonly record struct Checkpoint(int Count, string Digest, int Score, bool Held);

    private static (string Owner, List<Checkpoint> Checkpoints) Checkpoints(string value)
    {
        var parts = value.Split('|');
        var list = new List<Checkpoint>(parts.Length - 1);
        for (int i = 1; i < parts.Length; i++)
        {
            var f = parts[i].Split(':');
            if (f.Length == 4 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
                && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int score))
                list.Add(new Checkpoint(count, f[1], score, f[3] == "h"));
        }
        return (parts[0], list);
    }

    /// <summary>The first 16 hex digits of SHA-256 over the first <paramref name="count"/> inputs (step and kind of each).</summary>
    internal static string EventDigest(IReadOnlyList<RunEvent> events, int count)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> one = stackalloc byte[5];
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(one, events[i].Step);
            one[4] = (byte)events[i].Kind;
            hash.AppendData(one);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }
}
