using System.Text.Json;
using Ringlet.Leaderboard.Core;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The leaderboard that works without a network: the same rules as the service, kept in this
/// process and saved as JSON at the given path after every change, atomically, by a
/// <see cref="FileSaver{T}"/> that retries a failing save and reports it through the
/// <see cref="SaveStatus"/>. An unusable file (see <see cref="DataFile"/>) is moved aside to
/// "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and the leaderboard starts empty. Calls are worked off in order
/// on a background thread and answered through the <see cref="MainThreadQueue"/>.
/// </summary>
public sealed class EmbeddedLeaderboardClient : ILeaderboardClient, IRunFetch, IDisposable
{
    public const string FileName = "leaderboard.json";

    /// <summary>Far more than a board of every player of a machine needs; anything past it is not a board.</summary>
    public const int MaxBytes = 16 << 20;

    private const int FormatVersion = 1;
    private static readonly TimeSpan RunWait = TimeSpan.FromSeconds(5);

    private readonly string filePath;
    private readonly MainThreadQueue queue;
    private readonly InMemoryLeaderboardStore store = new();
    private readonly LeaderboardService service;
    private readonly InMemoryPlayerStore players = new();
    private readonly FileSaver<Snapshot> saver;
    private readonly Action<Snapshot> takeSnapshot;
    private readonly object orderGate = new();
    private readonly Func<Task<RunRecording?>>? runOfScore;
    private readonly VerifiedRuns runs;
    private Task tail = Task.CompletedTask;

    /// <param name="runOfScore">
    /// Gives the recording of the run behind a score the game submits (asked on the main thread, in
    /// the step of the submission). With it, the board keeps only what a replay of that run
    /// produces, as the networked service does; without it, scores are taken as given.
    /// </param>
    public EmbeddedLeaderboardClient(string filePath, MainThreadQueue queue, ILog? log = null, SaveStatus? status = null,
        Action<string, byte[]>? write = null, TimeProvider? time = null, Func<Task<RunRecording?>>? runOfScore = null)
    {
        this.runOfScore = runOfScore;
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(queue);
        this.filePath = Path.GetFullPath(filePath);
        this.queue = queue;
        log ??= new ListLog();
        service = new LeaderboardService(store);
        runs = new VerifiedRuns(service, players);
        AtomicFile.RemoveLeftovers(this.filePath);
        string savePath = Load(log, time);
        takeSnapshot = s => (s.Lines, s.LastSequence) = store.Snapshot();
        saver = new FileSaver<Snapshot>(savePath, "Leaderboard", new Snapshot(), new Snapshot(), Serialize, log,
            status?.Track("Leaderboard"), write, time);
    }

    /// <summary>True while saving the file fails (the board keeps trying).</summary>
    public bool SaveFailing => saver.Failing;

    /// <summary>Waits until every change so far has been tried on disk.</summary>
    public void Flush() => saver.Flush();

    public void Dispose()
    {
        Task last;
        lock (orderGate) last = tail;
        last.Wait();
        saver.Dispose();
    }

    /// <summary>Where an unreadable file was moved at start-up, or null; the host reports it in its log.</summary>
    public string? CorruptFileMovedTo { get; private set; }

    public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) =>
        Enqueue(onResponse, Failure, () => LeaderboardRules.IsValidMember(guestId)
            ? Ok()
            : Failure(400, LeaderboardRules.GuestRule));

    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse)
    {
        var pending = runOfScore?.Invoke();
        Enqueue(onResponse, Failure, () =>
        {
            if (Refusal(leaderboardKey, memberId, score, byOperator: false) is { } refused) return refused;
            if (pending != null)
            {
                if (VerifiedRun(pending, memberId, score, leaderboardKey) is { } unverified) return unverified;
            }
            else
            {
                service.SubmitAsync(leaderboardKey, memberId, score).AsTask().GetAwaiter().GetResult();
            }
            // Answered once the file has been tried (off the main thread), as the service answers
            // after its store; a save that fails is retried until the disk takes it.
            saver.Save(takeSnapshot);
            saver.Flush();
            return Ok();
        });
    }

    /// <summary>
    /// Plays the run behind a submission again and puts the score it produces on the board; the
    /// refusal when there is no such run or it does not come to its claim, null when it is on the board.
    /// </summary>
    private LeaderboardResponse? VerifiedRun(Task<RunRecording?> pending, string member, int score, string key)
    {
        // The recording is complete at the end of the game's step; the game never waits on this.
        var run = pending.Wait(RunWait) ? pending.Result : null;
        if (run == null || run.Member != member || run.Outcome.Score != score)
            return Failure(422, "no recording of a run of this member with this score");
        // Through the bytes, as the service gets it: what the replay checks is what was recorded.
        byte[] bytes = RunCodec.Encode(run);
        var check = RunVerifier.Check(bytes);
        if (!check.IsVerified) return Failure(422, check.Reason);
        var submission = runs.SubmitAsync(key, check.Recording!, check.Produced!.Value, bytes).AsTask().GetAwaiter().GetResult();
        return submission.Refusal switch
        {
            RunRefusal.AnotherMembersRun => Failure(403, VerifiedRuns.AnotherMembersRunMessage),
            RunRefusal.DoubledAgain => Failure(422, VerifiedRuns.DoubledAgainMessage),
            _ => null,
        };
    }

    public void GetMemberRank(string leaderboardKey, string memberId, Action<MemberRankResponse> onResponse) =>
        Enqueue(onResponse, RankFailure, () =>
        {
            if (!service.TryGetLeaderboard(leaderboardKey, out _)) return RankFailure(404, LeaderboardRules.UnknownLeaderboard);
            if (!LeaderboardRules.IsValidMember(memberId)) return RankFailure(400, LeaderboardRules.MemberRule);
            var standing = service.GetMemberAsync(leaderboardKey, memberId).AsTask().GetAwaiter().GetResult();
            return new MemberRankResponse { Success = true, StatusCode = 200, MemberId = standing.Member, Rank = standing.Rank, Score = standing.Score };
        });

    public void GetScoreList(string leaderboardKey, int count, Action<ScoreListResponse> onResponse) =>
        Enqueue(onResponse, ListFailure, () =>
        {
            if (!service.TryGetLeaderboard(leaderboardKey, out _)) return ListFailure(404, LeaderboardRules.UnknownLeaderboard);
            if (!LeaderboardRules.IsValidListCount(count)) return ListFailure(400, LeaderboardRules.CountRule);
            var lines = service.GetTopAsync(leaderboardKey, count).AsTask().GetAwaiter().GetResult();
            var items = new List<LeaderboardEntry>(lines.Count);
            foreach (var line in lines) items.Add(new LeaderboardEntry(line.Member, line.Rank, line.Score));
            return new ScoreListResponse { Success = true, StatusCode = 200, Items = items };
        });

    /// <summary>The recording behind a member's best verified in this session (the local board keeps runs in memory).</summary>
    public void FetchRun(string leaderboardKey, string memberId, Action<RunFetchResponse> onResponse) =>
        Enqueue(onResponse, RunFailure, () =>
        {
            if (!service.TryGetLeaderboard(leaderboardKey, out var board)) return RunFailure(404, LeaderboardRules.UnknownLeaderboard);
            var run = players.GetBestRunAsync(board.Key, memberId).AsTask().GetAwaiter().GetResult();
            return run == null
                ? RunFailure(404, "this member has no verified run on this leaderboard")
                : new RunFetchResponse { Success = true, StatusCode = 200, Recording = run.Recording };
        });

    private static RunFetchResponse RunFailure(int status, string message) =>
        new() { Success = false, StatusCode = status, ErrorMessage = message };

    /// <summary>
    /// The operator's write, such as the reset switch ("19335", "shouldReset", 1): sets the score
    /// exactly and saves at once. Throws <see cref="ArgumentException"/> for an unknown leaderboard, a
    /// bad member or a score outside 0..2147483647, and <see cref="IOException"/> when the file cannot be saved.
    /// </summary>
    public void SetOperatorScore(string key, string member, int score)
    {
        if (!service.TryGetLeaderboard(key, out _)) throw new ArgumentException($"no leaderboard \"{key}\"", nameof(key));
        if (!LeaderboardRules.IsValidMember(member)) throw new ArgumentException(LeaderboardRules.MemberRule, nameof(member));
        if (!LeaderboardRules.IsValidScore(score)) throw new ArgumentException(LeaderboardRules.ScoreRule, nameof(score));
        service.SetAsync(key, member, score).AsTask().GetAwaiter().GetResult();
        saver.Save(takeSnapshot);
        saver.Flush();
        if (saver.LastFailure is { } failure) throw new IOException("the leaderboard file could not be saved: " + failure);
    }

    private LeaderboardResponse? Refusal(string key, string member, int score, bool byOperator)
    {
        if (!service.TryGetLeaderboard(key, out var leaderboard)) return Failure(404, LeaderboardRules.UnknownLeaderboard);
        if (leaderboard.OperatorsOnly && !byOperator) return Failure(403, LeaderboardRules.OperatorsOnly(leaderboard.Key));
        if (!LeaderboardRules.IsValidMember(member)) return Failure(400, LeaderboardRules.MemberRule);
        if (!LeaderboardRules.IsValidScore(score)) return Failure(400, LeaderboardRules.ScoreRule);
        return null;
    }

    /// <summary>Runs <paramref name="work"/> after every earlier call, off the main thread, and posts its answer.</summary>
    private void Enqueue<T>(Action<T> onResponse, Func<int, string, T> failure, Func<T> work)
    {
        lock (orderGate)
        {
            tail = tail.ContinueWith(_ =>
            {
                T answer;
                try
                {
                    answer = work();
                }
                catch (Exception e)
                {
                    answer = failure(500, "the embedded leaderboard failed: " + e.Message);
                }
                queue.Post(() => onResponse(answer));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    // Loads the file if it can be used, else keeps it aside; returns where saves go.
    private string Load(ILog log, TimeProvider? time)
    {
        var content = DataFile.Read(filePath, MaxBytes);
        if (content.Outcome == DataFile.Outcome.Missing) return filePath;
        string problem = content.Problem;
        if (content.IsRead)
        {
            try
            {
                var (lines, lastSequence) = Parse(content.Bytes);
                store.Load(lines, lastSequence);
                return content.SavePath;
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or KeyNotFoundException
                                          or FormatException)
            {
                problem = "it is not a leaderboard file (" + e.Message + ")";
            }
        }
        CorruptFileMovedTo = DataFile.KeepAside(filePath, problem, log, "Leaderboard", "the leaderboard starts empty", time);
        return filePath;
    }

    private static (List<StoredLine> Lines, long LastSequence) Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.GetProperty("version").GetInt32() != FormatVersion) throw new FormatException("unknown leaderboard file version");
        long lastSequence = root.GetProperty("lastSequence").GetInt64();
        // Sequences count up from 0; a negative one would hand out sequences that earlier lines hold.
        if (lastSequence < 0) throw new FormatException("lastSequence is negative");
        var lines = new List<StoredLine>();
        foreach (var board in root.GetProperty("leaderboards").EnumerateObject())
        {
            foreach (var line in board.Value.EnumerateArray())
            {
                lines.Add(new StoredLine(board.Name,
                    line.GetProperty("member").GetString() ?? "",
                    new StoredScore(line.GetProperty("score").GetInt32(), line.GetProperty("sequence").GetInt64())));
            }
        }
        return (lines, lastSequence);
    }

    private static byte[] Serialize(Snapshot snapshot)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteNumber("lastSequence", snapshot.LastSequence);
            writer.WriteStartObject("leaderboards");
            foreach (var board in snapshot.Lines.GroupBy(l => l.Leaderboard))
            {
                writer.WriteStartArray(board.Key);
                foreach (var line in board)
                {
                    writer.WriteStartObject();
                    writer.WriteString("member", line.Member);
                    writer.WriteNumber("score", line.Held.Score);
                    writer.WriteNumber("sequence", line.Held.Sequence);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The board as of one change, handed to the writer thread.</summary>
    private sealed class Snapshot
    {
        public IReadOnlyList<StoredLine> Lines = [];
        public long LastSequence;
    }

    private static LeaderboardResponse Ok() => new() { Success = true, StatusCode = 200 };

    private static LeaderboardResponse Failure(int status, string message) => new() { Success = false, StatusCode = status, ErrorMessage = message };

    private static MemberRankResponse RankFailure(int status, string message) => new() { Success = false, StatusCode = status, ErrorMessage = message };

    private static ScoreListResponse ListFailure(int status, string message) => new() { Success = false, StatusCode = status, ErrorMessage = message };
}
