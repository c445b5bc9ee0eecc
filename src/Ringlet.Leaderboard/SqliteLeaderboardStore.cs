using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode. Writes are compare-and-set inside an
/// immediate transaction, so even two processes on one file keep the rules.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore, ISessionStore, IDisposable
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteLeaderboardStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, "leaderboard.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS entries (
                leaderboard TEXT NOT NULL,
                member TEXT NOT NULL,
                score INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                PRIMARY KEY (leaderboard, member)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS entries_order ON entries (leaderboard, score DESC, seq);
            CREATE UNIQUE INDEX IF NOT EXISTS entries_seq ON entries (seq);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT NOT NULL PRIMARY KEY,
                guest TEXT NOT NULL,
                expires_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at);
            """);
    }

    public string Name => "sqlite";

    public string FilePath { get; }

    public ValueTask<StoredScore?> GetAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        using var connection = Open();
        return ValueTask.FromResult(Read(connection, null, leaderboard, member));
    }

    public async ValueTask<StoredScore?> TryWriteAsync(string leaderboard, string member, StoredScore? expected, int score, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            if (Read(connection, transaction, leaderboard, member) != expected) return null;
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                INSERT INTO entries (leaderboard, member, score, seq)
                VALUES ($leaderboard, $member, $score, (SELECT COALESCE(MAX(seq), 0) + 1 FROM entries))
                ON CONFLICT (leaderboard, member) DO UPDATE SET score = excluded.score, seq = excluded.seq
                RETURNING seq;
                """;
            command.Parameters.AddWithValue("$leaderboard", leaderboard);
            command.Parameters.AddWithValue("$member", member);
            command.Parameters.AddWithValue("$score", score);
            long sequence = (long)command.ExecuteScalar()!;
            transaction.Commit();
            return new StoredScore(score, sequence);
        }
        finally
        {
            writeGate.Release();
        }
    }

    public ValueTask<int> GetRankAsync(string leaderboard, string member, StoredScore held, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COUNT(*) FROM entries WHERE leaderboard = $leaderboard AND score > $score)
                 + (SELECT COUNT(*) FROM entries WHERE leaderboard = $leaderboard AND score = $score AND seq < $seq);
            """;
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        command.Parameters.AddWithValue("$score", held.Score);
        command.Parameters.AddWithValue("$seq", held.Sequence);
        long above = (long)command.ExecuteScalar()!;
        return ValueTask.FromResult((int)above + 1);
    }

    public ValueTask<IReadOnlyList<RankedEntry>> GetTopAsync(string leaderboard, int count, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT member, score FROM entries WHERE leaderboard = $leaderboard ORDER BY score DESC, seq LIMIT $count;";
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        command.Parameters.AddWithValue("$count", count);
        var lines = new List<RankedEntry>(Math.Min(count, 128));
        using var reader = command.ExecuteReader();
        while (reader.Read()) lines.Add(new RankedEntry(reader.GetString(0), lines.Count + 1, reader.GetInt32(1)));
        return ValueTask.FromResult<IReadOnlyList<RankedEntry>>(lines);
    }

    public ValueTask PingAsync(CancellationToken ct = default)
    {
        using var connection = Open();
        Execute(connection, "SELECT 1;");
        return ValueTask.CompletedTask;
    }

    public async ValueTask<bool> RemoveAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM entries WHERE leaderboard = $leaderboard AND member = $member;";
            command.Parameters.AddWithValue("$leaderboard", leaderboard);
            command.Parameters.AddWithValue("$member", member);
            return command.ExecuteNonQuery() == 1;
        }
        finally
        {
            writeGate.Release();
        }
    }

    public async ValueTask CreateAsync(string tokenHash, string guest, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                DELETE FROM sessions WHERE expires_at <= $now;
                INSERT OR REPLACE INTO sessions (token_hash, guest, expires_at) VALUES ($hash, $guest, $expires);
                """;
            command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$guest", guest);
            command.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
        }
        finally
        {
            writeGate.Release();
        }
    }

    public ValueTask<bool> IsValidAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT expires_at FROM sessions WHERE token_hash = $hash;";
        command.Parameters.AddWithValue("$hash", tokenHash);
        object? expires = command.ExecuteScalar();
        return ValueTask.FromResult(expires is long ms && now.ToUnixTimeMilliseconds() < ms);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        writeGate.Dispose();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static StoredScore? Read(SqliteConnection connection, SqliteTransaction? transaction, string leaderboard, string member)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT score, seq FROM entries WHERE leaderboard = $leaderboard AND member = $member;";
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        command.Parameters.AddWithValue("$member", member);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredScore(reader.GetInt32(0), reader.GetInt64(1)) : null;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
