/*
 * Holds leaderboards in dictionaries behind one lock and answers each call synchronously through
 * completed tasks. A write finds or creates the board, asks LeaderboardRules whether the score
 * replaces the held one, and stores it under the next sequence number, which settles ties in
 * favour of the earlier write. Ranks come from counting the scores above, while listings walk a
 * sorted set. Snapshot copies the lines out, and Load swaps in a checked set of them.
 */
namespace Ringlet.Leaderboard.Core;

/// <summary>One stored line, as a snapshot of a store holds it.</summary>
public readonly record struct StoredLine(string Leaderboard, string Member, StoredScore Held);

/// <summary>
/// A store in this process's memory, thread-safe. The game's embedded leaderboard saves its
/// <see cref="Snapshot"/> to a file and loads it back with <see cref="Load"/>.
/// </summary>
public sealed partial class InMemoryLeaderboardStore : ILeaderboardStore
{
    /// <summary>
    /// Guards the boards and the sequence as well as the claims and held runs, so a claimed write
    /// can span both.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    /// <summary>
    /// The last number handed out, shared by all boards; it is raised before use, so a new store's
    /// first write gets 1.
    /// </summary>
    private long lastSequence;

    public string Name => "memory";

    public ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        lock (gate)
        {
            StoredScore? held = boards.TryGetValue(leaderboard, out var board) && board.Members.TryGetValue(member, out var h) ? h : null;
            return ValueTask.FromResult(held);
        }
    }

    public ValueTask<WriteOutcome> WriteAsync(string leaderboard, string member, int score, Replacement when, CancellationToken ct = default)
    {
        lock (gate)
        {
            var board = BoardFor(leaderboard);
            StoredScore? held = board.Members.TryGetValue(member, out var h) ? h : null;
            bool updated = LeaderboardRules.Replaces(when, held, score);
            // Replaces is true whenever nothing is held, so held has a value on the other branch.
            var now = updated ? Write(board, member, held, score) : held!.Value;
            // The rank is one more than the number of scores above: writing 80 beside 90 and 70
            // gives 1 + 1 = 2.
            return ValueTask.FromResult(new WriteOutcome(updated, now, board.Ranks.CountAbove(now) + 1));
        }
    }

    /// <summary>
    /// Ranks the score passed in without looking the member up; on an unknown leaderboard nothing
    /// stands above it, so the answer is 1.
    /// </summary>
    public ValueTask<int> GetRankAsync(string leaderboard, string member, StoredScore held, CancellationToken ct = default)
    {
        lock (gate)
        {
            if (!boards.TryGetValue(leaderboard, out var board)) return ValueTask.FromResult(1);
            return ValueTask.FromResult(board.Ranks.CountAbove(held) + 1);
        }
    }

    public ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        lock (gate)
        {
            // The cap keeps a huge count from reserving memory up front; the list still grows past
            // 128 if there are lines to fill it.
            var lines = new List<RankedEntry>(Math.Min(count, 128));
            if (boards.TryGetValue(leaderboard, out var board))
            {
                foreach (var (score, member) in board.Order)
                {
                    if (lines.Count == count) break;
                    // The rank is the position in the list, so ties get different ranks: two
                    // scores of 80 with sequences 4 and 9 at the top become 1 and 2.
                    lines.Add(new RankedEntry(member, lines.Count + 1, score.Score));
                }
            }
            return ValueTask.FromResult<IReadOnlyList<RankedEntry>>(lines);
        }
    }

    public ValueTask PingAsync(CancellationToken ct = default) => ValueTask.CompletedTask;

    public ValueTask<bool> RemoveAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        lock (gate)
        {
            if (!boards.TryGetValue(leaderboard, out var board) || !board.Members.Remove(member, out var held)) return ValueTask.FromResult(false);
            board.Order.Remove((held, member));
            return ValueTask.FromResult(true);
        }
    }

    /// <summary>Every line, and the last sequence number handed out.</summary>
    public (IReadOnlyList<StoredLine> Lines, long LastSequence) Snapshot()
    {
        // Lines and sequence number are read under one lock, so no write can fall between them.
        lock (gate)
        {
            var lines = new List<StoredLine>();
            foreach (var (key, board) in boards)
                foreach (var (held, member) in board.Order)
                    lines.Add(new StoredLine(key, member, held));
            return (lines, lastSequence);
        }
    }

    /// <summary>Replaces everything with <paramref name="lines"/>; invalid lines throw <see cref="ArgumentException"/>.</summary>
    public void Load(IEnumerable<StoredLine> lines, long lastSequenceUsed)
    {
        // The new boards are built aside and outside the lock, so a bad line throws before the
        // current ones are touched. Claims and held runs are not part of a load and stay as they
        // are.
        var fresh = new Dictionary<string, Board>(StringComparer.Ordinal);
        // Ends as the larger of the given number and the highest sequence in the lines, so later
        // writes sort after loaded ones: given 5 and a line with 9, the next write gets 10.
        long highest = Math.Max(0, lastSequenceUsed);
        foreach (var line in lines)
        {
            if (!LeaderboardRules.IsValidKey(line.Leaderboard) || !LeaderboardRules.IsValidMember(line.Member)
                || !LeaderboardRules.IsValidScore(line.Held.Score) || line.Held.Sequence < 0)
                throw new ArgumentException("invalid leaderboard line");
            if (!fresh.TryGetValue(line.Leaderboard, out var board)) fresh[line.Leaderboard] = board = new Board();
            if (!board.Members.TryAdd(line.Member, line.Held)) throw new ArgumentException("duplicate leaderboard line");
            board.Order.Add((line.Held, line.Member));
            board.Ranks.Add(line.Held);
            highest = Math.Max(highest, line.Held.Sequence);
        }
        lock (gate)
        {
            boards.Clear();
            foreach (var (key, board) in fresh) boards[key] = board;
            lastSequence = highest;
        }
    }

    private StoredScore Write(Board board, string member, StoredScore? held, int score)
    {
        // The sorted set finds a line by its score and sequence, so the old entry must be removed
        // by its old value before the new one is added.
        if (held is { } old)
        {
            board.Order.Remove((old, member));
            board.Ranks.Remove(old);
        }
        var written = new StoredScore(score, ++lastSequence);
        board.Members[member] = written;
        board.Order.Add((written, member));
        board.Ranks.Add(written);
        return written;
    }

    private Board BoardFor(string key)
    {
        if (!boards.TryGetValue(key, out var board)) boards[key] = board = new Board();
        return board;
    }

    /// <summary>
    /// One leaderboard in three shapes: Members finds a member's score, Order lists lines from the
    /// top, and Ranks counts the scores above a given one.
    /// </summary>
    private sealed class Board
    {
        public readonly Dictionary<string, StoredScore> Members = new(StringComparer.Ordinal);
        public readonly SortedSet<(StoredScore Held, string Member)> Order = new(LineOrder.Instance);
        public readonly RankIndex Ranks = new();
    }

    private sealed class LineOrder : IComparer<(StoredScore Held, string Member)>
    {
        public static readonly LineOrder Instance = new();

        public int Compare((StoredScore Held, string Member) x, (StoredScore Held, string Member) y)
        {
            int c = LeaderboardRules.Compare(x.Held, y.Held);
            // Loaded lines may share both score and sequence; without the member as last key the
            // sorted set would take them for duplicates and drop one.
            return c != 0 ? c : string.CompareOrdinal(x.Member, y.Member);
        }
    }
}
