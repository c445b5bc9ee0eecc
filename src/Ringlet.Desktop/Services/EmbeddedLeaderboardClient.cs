using System.Globalization;
using System.Text.Json;
using Ringlet.Leaderboard.Core;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The leaderboard that works without a network: the same rules as the service, kept in this
/// process and saved as JSON at the given path after every change (temporary file in the same
/// folder, flushed, then renamed over the old one). An unreadable file is moved aside to
/// "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and the leaderboard starts empty. Calls are worked off in order
/// on a background thread and answered through the <see cref="MainThreadQueue"/>.
/// </summary>
public sealed class EmbeddedLeaderboardClient : ILeaderboardClient
{
    private const int FormatVersion = 1;

    private readonly string filePath;
    private readonly MainThreadQueue queue;
    private readonly InMemoryLeaderboardStore store = new();
    private readonly LeaderboardService service;
    private readonly object fileGate = new();
    private readonly object orderGate = new();
    private Task tail = Task.CompletedTask;

    public EmbeddedLeaderboardClient(string filePath, MainThreadQueue queue)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(queue);
        this.filePath = Path.GetFullPath(filePath);
        this.queue = queue;
        service = new LeaderboardService(store);
        Load();
    }

    /// <summary>Where an unreadable file was moved at start-up, or null; the host reports it in its log.</summary>
    public string? CorruptFileMovedTo { get; private set; }

    public void StartGuestSession(string guestId, Action<LeaderboardResponse> onResponse) =>
        Enqueue(onResponse, Failure, () => LeaderboardRules.IsValidMember(guestId)
            ? Ok()
            : Failure(400, LeaderboardRules.GuestRule));

    public void SubmitScore(string memberId, int score, string leaderboardKey, Action<LeaderboardResponse> onResponse) =>
        Enqueue(onResponse, Failure, () =>
        {
            if (Refusal(leaderboardKey, memberId, score, byOperator: false) is { } refused) return refused;
            service.SubmitAsync(leaderboardKey, memberId, score).AsTask().GetAwaiter().GetResult();
            try
            {
                Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failure(500, "the leaderboard file could not be saved: " + e.Message);
            }
            return Ok();
        });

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
        Save();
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

    private void Load()
    {
        if (!File.Exists(filePath)) return;
        try
        {
            var (lines, lastSequence) = Parse(File.ReadAllBytes(filePath));
            store.Load(lines, lastSequence);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or KeyNotFoundException
                                      or FormatException or IOException or UnauthorizedAccessException)
        {
            MoveAside();
        }
    }

    private void MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{filePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{filePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(filePath, target);
            CorruptFileMovedTo = target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: start empty anyway; the next save replaces it.
        }
    }

    private static (List<StoredLine> Lines, long LastSequence) Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.GetProperty("version").GetInt32() != FormatVersion) throw new FormatException("unknown leaderboard file version");
        long lastSequence = root.GetProperty("lastSequence").GetInt64();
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

    private void Save()
    {
        lock (fileGate)
        {
            var (lines, lastSequence) = store.Snapshot();
            string folder = Path.GetDirectoryName(filePath)!;
            Directory.CreateDirectory(folder);
            string temporary = Path.Combine(folder, $".{Path.GetFileName(filePath)}.{Guid.NewGuid():N}.tmp");
            try
            {
                using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        writer.WriteNumber("version", FormatVersion);
                        writer.WriteNumber("lastSequence", lastSequence);
                        writer.WriteStartObject("leaderboards");
                        foreach (var board in lines.GroupBy(l => l.Leaderboard))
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
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, filePath, overwrite: true);
            }
            catch
            {
                try { File.Delete(temporary); } catch (IOException) { }
                throw;
            }
        }
    }

    private static LeaderboardResponse Ok() => new() { Success = true, StatusCode = 200 };

    private static LeaderboardResponse Failure(int status, string message) => new() { Success = false, StatusCode = status, ErrorMessage = message };

    private static MemberRankResponse RankFailure(int status, string message) => new() { Success = false, StatusCode = status, ErrorMessage = message };

    private static ScoreListResponse ListFailure(int status, string message) => new() { Success = false, StatusCode = status, ErrorMessage = message };
}
