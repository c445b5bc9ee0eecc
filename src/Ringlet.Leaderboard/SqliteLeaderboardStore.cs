using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode, with one long-lived connection that
/// writes and a few that read.
/// <para>
/// Writes go to one writer thread, which takes every write waiting at that moment into one immediate
/// transaction (a write is one changing statement, so one that fails does not take the others with
/// it) and commits them with one sync of the log; each is acknowledged only after that commit.
/// </para>
/// <para>
/// Ranks come from a <see cref="RankIndex"/> per leaderboard kept beside the table, loaded at start
/// and updated by the writer after each commit: SQLite has no counted index, so a rank by
/// <c>COUNT(*)</c> reads every line above it. Another process writing the same file is noticed by the
/// file's data version (at the next write, or within a second when idle), and the indexes are read
/// again.
/// </para>
/// </summary>
public sealed partial class SqliteLeaderboardStore : ILeaderboardStore, IDisposable
{
    private const int MaxBatch = 512;
    private const int MaxPendingWrites = 20_000;
    private const int IdleReaders = 16;
    private static readonly TimeSpan IdleCheck = TimeSpan.FromSeconds(1);

    private readonly string connectionString;
    private readonly BlockingCollection<WriteJob> jobs = new(new ConcurrentQueue<WriteJob>());
    private readonly ConcurrentBag<Reader> readers = new();
    private readonly ConcurrentDictionary<string, Board> boards = new(StringComparer.Ordinal);
    private readonly Writer writer;
    private readonly Thread writerThread;
    private int pendingWrites;
    private volatile bool disposed;

    public SqliteLeaderboardStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, "leaderboard.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        writer = new Writer(connectionString);
        CreateLedger(writer.Connection);
        LoadRanks(writer.Connection);
        writer.LastDataVersion = writer.DataVersion();
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "leaderboard sqlite writer" };
        writerThread.Start();
    }

    public string Name => "sqlite";

    public string FilePath { get; }

    public ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default) =>
        ValueTask.FromResult(Read(reader => reader.Get(leaderboard, member)));

    public ValueTask<WriteOutcome> WriteAsync(string leaderboard, string member, int score, Replacement when, CancellationToken ct = default) =>
        new(Enqueue(new ConditionalWriteJob(leaderboard, member, score, when)));

    public ValueTask<int> GetRankAsync(string leaderboard, string member, StoredScore held, CancellationToken ct = default) =>
        ValueTask.FromResult(boards.TryGetValue(leaderboard, out var board) ? board.RankOf(held) : 1);

    /// <summary>The first lines, from a cached top list until a write changes the first lines.</summary>
    public ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        if (!boards.TryGetValue(leaderboard, out var board))
            return ValueTask.FromResult<IReadOnlyList<RankedEntry>>(Read(reader => reader.Top(leaderboard, count)));
        if (board.CachedTop(count) is { } cached) return ValueTask.FromResult(cached);
        // The version is taken before the read, so lines cached under it are never older than it.
        long version = board.TopVersion;
        int fetch = Math.Max(count, LeaderboardRules.MaxListCount);
        var lines = Read(reader => reader.Top(leaderboard, fetch));
        board.KeepTop(version, lines);
        return ValueTask.FromResult(Board.First(lines, count));
    }

    public ValueTask PingAsync(CancellationToken ct = default)
    {
        Read(reader => reader.Ping());
        return ValueTask.CompletedTask;
    }

    public ValueTask<bool> RemoveAsync(string leaderboard, string member, CancellationToken ct = default) =>
        new(Enqueue(new RemoveJob(leaderboard, member)));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jobs.CompleteAdding();
        writerThread.Join();
        writer.Dispose();
        jobs.Dispose();
        while (readers.TryTake(out var reader)) reader.Dispose();
    }

    /// <summary>
    /// Fills a fresh file with <paramref name="count"/> lines in one transaction, sequence numbers
    /// 1 to <paramref name="count"/> in line order (the benchmark's large leaderboard).
    /// </summary>
    public static void Seed(string dataDirectory, string leaderboard, int count, Func<int, (string Member, int Score)> line)
    {
        string file;
        using (var created = new SqliteLeaderboardStore(dataDirectory)) file = created.FilePath;
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO entries (leaderboard, member, score, seq) VALUES ($leaderboard, $member, $score, $seq);";
        insert.Parameters.AddWithValue("$leaderboard", leaderboard);
        var member = insert.Parameters.Add("$member", SqliteType.Text);
        var score = insert.Parameters.Add("$score", SqliteType.Integer);
        var sequence = insert.Parameters.Add("$seq", SqliteType.Integer);
        for (int i = 0; i < count; i++)
        {
            (member.Value, score.Value) = line(i);
            sequence.Value = i + 1L;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private Task<T> Enqueue<T>(WriteJob<T> job)
    {
        if (Interlocked.Increment(ref pendingWrites) > MaxPendingWrites)
        {
            Interlocked.Decrement(ref pendingWrites);
            throw new LeaderboardBusyException();
        }
        try
        {
            jobs.Add(job);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Interlocked.Decrement(ref pendingWrites);
            throw new ObjectDisposedException(nameof(SqliteLeaderboardStore));
        }
        return job.Task;
    }

    private T Read<T>(Func<Reader, T> read)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var reader = readers.TryTake(out var idle) ? idle : new Reader(connectionString);
        T result;
        try
        {
            result = read(reader);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
        if (readers.Count < IdleReaders) readers.Add(reader);
        else reader.Dispose();
        return result;
    }

    private void WriteLoop()
    {
        var batch = new List<WriteJob>(MaxBatch);
        while (!jobs.IsCompleted)
        {
            if (!jobs.TryTake(out var first, IdleCheck))
            {
                NoticeOtherWriters();
                continue;
            }
            batch.Add(first);
            while (batch.Count < MaxBatch && jobs.TryTake(out var more)) batch.Add(more);
            Interlocked.Add(ref pendingWrites, -batch.Count);
            NoticeOtherWriters();
            try
            {
                writer.Run(batch, this);
            }
            catch (Exception e)
            {
                // Never lose the writer thread: whoever is still waiting hears of the fault.
                foreach (var job in batch) job.Fail(e);
            }
            batch.Clear();
        }
    }

    private void NoticeOtherWriters()
    {
        try
        {
            long version = writer.DataVersion();
            if (version == writer.LastDataVersion) return;
            LoadRanks(writer.Connection);
            writer.LastDataVersion = version;
        }
        catch (SqliteException)
        {
            // The next batch meets the same fault and reports it to its writers.
        }
    }

    /// <summary>Reads every leaderboard's order from the table into its rank index.</summary>
    private void LoadRanks(SqliteConnection connection)
    {
        var keys = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT DISTINCT leaderboard FROM entries;";
            using var rows = list.ExecuteReader();
            while (rows.Read()) keys.Add(rows.GetString(0));
        }
        using var order = connection.CreateCommand();
        order.CommandText = "SELECT score, seq FROM entries WHERE leaderboard = $leaderboard ORDER BY score DESC, seq;";
        var leaderboard = order.Parameters.Add("$leaderboard", SqliteType.Text);
        foreach (var (key, board) in boards)
            if (!keys.Contains(key)) board.Replace(new RankIndex());
        foreach (string key in keys)
        {
            leaderboard.Value = key;
            var index = new RankIndex();
            var held = new List<StoredScore>();
            bool ordered = true;
            using (var rows = order.ExecuteReader())
            {
                while (rows.Read())
                {
                    var next = Held(rows, 0);
                    if (held.Count > 0 && LeaderboardRules.Compare(held[^1], next) > 0) ordered = false;
                    held.Add(next);
                }
            }
            // Only a line the file's own order disagrees with (a score that is not a whole number) needs this.
            if (!ordered) held.Sort(LeaderboardRules.Compare);
            index.Load(held);
            boards.GetOrAdd(key, _ => new Board()).Replace(index);
        }
    }

    /// <summary>
    /// The score and sequence at <paramref name="at"/>: the file is outside input, so a score out of
    /// range (or text, which SQLite reads as 0) is held within the valid scores instead of failing.
    /// </summary>
    private static StoredScore Held(SqliteDataReader rows, int at) =>
        new((int)Math.Clamp(rows.GetInt64(at), 0, LeaderboardRules.MaxScore), rows.GetInt64(at + 1));

    /// <summary>One leaderboard's rank index and cached top list; its own lock guards both.</summary>
    private sealed class Board
    {
        private RankIndex ranks = new();
        private RankedEntry[]? top;
        private long topAtVersion;

        public long TopVersion { get; private set; }

        public int RankOf(StoredScore held)
        {
            lock (this) return ranks.CountAbove(held) + 1;
        }

        /// <summary>Moves a member from <paramref name="old"/> (if any) to <paramref name="now"/>; gives the new rank.</summary>
        public int Move(StoredScore? old, StoredScore now)
        {
            lock (this)
            {
                bool touchesTop = false;
                if (old is { } before)
                {
                    touchesTop = ranks.CountAbove(before) < LeaderboardRules.MaxListCount;
                    ranks.Remove(before);
                }
                ranks.Add(now);
                int above = ranks.CountAbove(now);
                if (touchesTop || above < LeaderboardRules.MaxListCount) TopVersion++;
                return above + 1;
            }
        }

        public void Remove(StoredScore old)
        {
            lock (this)
            {
                if (ranks.CountAbove(old) < LeaderboardRules.MaxListCount) TopVersion++;
                ranks.Remove(old);
            }
        }

        public void Replace(RankIndex index)
        {
            lock (this)
            {
                ranks = index;
                TopVersion++;
            }
        }

        public IReadOnlyList<RankedEntry>? CachedTop(int count)
        {
            lock (this) return top != null && topAtVersion == TopVersion ? First(top, count) : null;
        }

        public void KeepTop(long version, RankedEntry[] lines)
        {
            lock (this)
            {
                top = lines;
                topAtVersion = version;
            }
        }

        public static IReadOnlyList<RankedEntry> First(RankedEntry[] lines, int count) =>
            count >= lines.Length ? lines : new ArraySegment<RankedEntry>(lines, 0, count);
    }

    /// <summary>A reading connection with its statements prepared once.</summary>
    private sealed partial class Reader : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand get, top, ping;

        public Reader(string connectionString)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            using (var pragmas = Command("PRAGMA mmap_size = 268435456;")) pragmas.ExecuteNonQuery();
            get = Command("SELECT score, seq FROM entries WHERE leaderboard = $leaderboard AND member = $member;", "$leaderboard", "$member");
            top = Command("SELECT member, score FROM entries WHERE leaderboard = $leaderboard ORDER BY score DESC, seq LIMIT $count;", "$leaderboard", "$count");
            ping = Command("SELECT 1;");
        }

        public StoredScore? Get(string leaderboard, string member)
        {
            get.Parameters[0].Value = leaderboard;
            get.Parameters[1].Value = member;
            using var rows = get.ExecuteReader();
            return rows.Read() ? Held(rows, 0) : null;
        }

        public RankedEntry[] Top(string leaderboard, int count)
        {
            top.Parameters[0].Value = leaderboard;
            top.Parameters[1].Value = count;
            var lines = new List<RankedEntry>(Math.Min(count, 128));
            using var rows = top.ExecuteReader();
            while (rows.Read()) lines.Add(new RankedEntry(rows.GetString(0), lines.Count + 1, (int)Math.Clamp(rows.GetInt64(1), 0, LeaderboardRules.MaxScore)));
            return lines.ToArray();
        }

        public bool Ping() => ping.ExecuteScalar() is long;

        public void Dispose() => connection.Dispose();

        private SqliteCommand Command(string sql, params string[] names)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (string name in names) command.Parameters.Add(new SqliteParameter(name, null));
            return command;
        }
    }

    /// <summary>The writing connection, used by the writer thread only.</summary>
    private sealed class Writer : IDisposable
    {
        public readonly SqliteConnection Connection;
        private readonly SqliteCommand begin, commit, rollback, dataVersion;
        private readonly SqliteCommand get, upsert;

        public Writer(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            Execute("""
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = FULL;
                PRAGMA cache_size = -65536;
                PRAGMA mmap_size = 268435456;
                CREATE TABLE IF NOT EXISTS entries (
                    leaderboard TEXT NOT NULL,
                    member TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    seq INTEGER NOT NULL,
                    PRIMARY KEY (leaderboard, member)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS entries_order ON entries (leaderboard, score DESC, seq);
                CREATE UNIQUE INDEX IF NOT EXISTS entries_seq ON entries (seq);
                """);
            // The file is outside input: a score that is not a whole number from 0 to the highest
            // score becomes the valid score it is read as, so the file's order and the ranks agree.
            Execute("""
                UPDATE entries SET score = MAX(0, MIN(2147483647, CAST(score AS INTEGER)))
                WHERE typeof(score) <> 'integer' OR score < 0 OR score > 2147483647;
                """);
            begin = Command("BEGIN IMMEDIATE;");
            commit = Command("COMMIT;");
            rollback = Command("ROLLBACK;");
            dataVersion = Command("PRAGMA data_version;");
            get = Command("SELECT score, seq FROM entries WHERE leaderboard = $leaderboard AND member = $member;", "$leaderboard", "$member");
            upsert = Command("""
                INSERT INTO entries (leaderboard, member, score, seq)
                VALUES ($leaderboard, $member, $score, (SELECT COALESCE(MAX(seq), 0) + 1 FROM entries))
                ON CONFLICT (leaderboard, member) DO UPDATE SET score = excluded.score, seq = excluded.seq
                RETURNING seq;
                """, "$leaderboard", "$member", "$score");
        }

        /// <summary>The file's data version as this connection sees it: it changes when another connection commits.</summary>
        public long LastDataVersion { get; set; }

        public long DataVersion() => (long)dataVersion.ExecuteScalar()!;

        /// <summary>Runs <paramref name="batch"/> in one transaction; each job is answered after the commit.</summary>
        public void Run(List<WriteJob> batch, SqliteLeaderboardStore store)
        {
            try
            {
                begin.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                foreach (var job in batch) job.Fail(e);
                return;
            }
            for (int i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i].Run(this);
                }
                catch (Exception e)
                {
                    // A fault of this write alone (an unreadable line, a trigger): a write is one changing
                    // statement, and a failed statement undoes only itself, so the others go on, unless
                    // the fault ended the whole transaction (a full disk): then nobody's write stands.
                    batch[i].Failure = e;
                    if (SQLitePCL.raw.sqlite3_get_autocommit(Connection.Handle) != 0)
                    {
                        foreach (var job in batch) job.Fail(job.Failure ?? e);
                        return;
                    }
                }
            }
            try
            {
                commit.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                try { rollback.ExecuteNonQuery(); } catch (SqliteException) { }
                foreach (var job in batch) job.Fail(job.Failure ?? e);
                return;
            }
            foreach (var job in batch)
            {
                if (job.Failure is { } failure) job.Fail(failure);
                else job.Committed(store);
            }
        }

        public StoredScore? Get(string leaderboard, string member)
        {
            get.Parameters[0].Value = leaderboard;
            get.Parameters[1].Value = member;
            using var rows = get.ExecuteReader();
            return rows.Read() ? Held(rows, 0) : null;
        }

        public StoredScore Put(string leaderboard, string member, int score)
        {
            upsert.Parameters[0].Value = leaderboard;
            upsert.Parameters[1].Value = member;
            upsert.Parameters[2].Value = score;
            return new StoredScore(score, (long)upsert.ExecuteScalar()!);
        }

        public void Dispose() => Connection.Dispose();

        private void Execute(string sql)
        {
            using var command = Connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        private SqliteCommand Command(string sql, params string[] names)
        {
            var command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (string name in names) command.Parameters.Add(new SqliteParameter(name, null));
            return command;
        }
    }

    /// <summary>A write for the writer thread: run inside the batch's transaction, answered after its commit.</summary>
    private abstract class WriteJob
    {
        public Exception? Failure;

        public abstract void Run(Writer writer);

        /// <summary>After the commit: update the rank index and answer.</summary>
        public abstract void Committed(SqliteLeaderboardStore store);

        public abstract void Fail(Exception e);
    }

    private abstract class WriteJob<T> : WriteJob
    {
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => answer.Task;

        public override void Fail(Exception e) => answer.TrySetException(e);

        protected void Answer(T value) => answer.TrySetResult(value);
    }

    /// <summary>
    /// A score written when the rule says it replaces the stored one: inside the writer's
    /// transaction, then, once committed, the board's ranks moved and the outcome told.
    /// </summary>
    private struct ConditionalWrite
    {
        private StoredScore? before;
        private StoredScore after;
        private bool written;

        public void Run(Writer writer, string leaderboard, string member, int score, Replacement when)
        {
            before = writer.Get(leaderboard, member);
            written = LeaderboardRules.Replaces(when, before, score);
            after = written ? writer.Put(leaderboard, member, score) : before!.Value;
        }

        public readonly WriteOutcome Committed(SqliteLeaderboardStore store, string leaderboard)
        {
            var board = store.boards.GetOrAdd(leaderboard, _ => new Board());
            int rank = written ? board.Move(before, after) : board.RankOf(after);
            return new WriteOutcome(written, after, rank);
        }
    }

    private sealed class ConditionalWriteJob(string leaderboard, string member, int score, Replacement when) : WriteJob<WriteOutcome>
    {
        private ConditionalWrite write;

        public override void Run(Writer writer) => write.Run(writer, leaderboard, member, score, when);

        public override void Committed(SqliteLeaderboardStore store) => Answer(write.Committed(store, leaderboard));
    }

    private sealed class RemoveJob(string leaderboard, string member) : WriteJob<bool>
    {
        private StoredScore? removed;

        public override void Run(Writer writer)
        {
            removed = writer.Get(leaderboard, member);
            if (removed == null) return;
            using var delete = writer.Connection.CreateCommand();
            delete.CommandText = "DELETE FROM entries WHERE leaderboard = $leaderboard AND member = $member;";
            delete.Parameters.AddWithValue("$leaderboard", leaderboard);
            delete.Parameters.AddWithValue("$member", member);
            delete.ExecuteNonQuery();
        }

        public override void Committed(SqliteLeaderboardStore store)
        {
            if (removed is { } old && store.boards.TryGetValue(leaderboard, out var board)) board.Remove(old);
            Answer(removed != null);
        }
    }
}
