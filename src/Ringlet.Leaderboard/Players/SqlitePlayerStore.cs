/*
 * Keeps install bindings, expiring counters, best runs and once-only claims in four SQLite tables.
 * The constructor creates the folder, file and schema, so the other methods can assume the tables
 * exist. Each operation opens a pooled connection, runs one command and returns the connection on
 * disposal; the fields are set once, so calls share no mutable state in memory. The work is done
 * synchronously on the caller's thread, and the returned tasks are already complete.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// The player store beside the SQLite leaderboard: its own file (<c>players.db</c>, WAL mode) in the
/// same folder, so the leaderboard file's own tuning is not touched. Every write is one statement or
/// one immediate transaction, so two processes on one folder keep the once-only rules.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore, IDisposable
{
    private readonly string connectionString;
    /// <summary>
    /// Used only to expire counters; a caller can pass its own clock to control when they restart.
    /// </summary>
    private readonly TimeProvider time;

    public SqlitePlayerStore(string dataDirectory, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, "players.db");
        // ReadWriteCreate lets the first open create the file. The timeout is in seconds: a
        // command that meets another writer's lock retries for up to 30 before it fails.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        // WAL mode is stored in the database file, so setting it here also covers connections
        // opened later. IF NOT EXISTS makes reopening harmless, but it also means that an edited
        // column list does not reach a table that already exists.
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS bindings (member TEXT NOT NULL PRIMARY KEY, digest BLOB NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS counters (name TEXT NOT NULL PRIMARY KEY, count INTEGER NOT NULL, until INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS counters_until ON counters (until);
            CREATE TABLE IF NOT EXISTS runs (
                leaderboard TEXT NOT NULL,
                member TEXT NOT NULL,
                score INTEGER NOT NULL,
                recording BLOB NOT NULL,
                PRIMARY KEY (leaderboard, member)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS claims (name TEXT NOT NULL PRIMARY KEY, owner TEXT NOT NULL) WITHOUT ROWID;
            """);
    }

    public string FilePath { get; }

    public ValueTask<BindingResult> BindInstallAsync(string member, byte[] secretDigest, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // changes() tells who won: 1 when this INSERT added the row, 0 when the conflict clause
        // skipped it. It counts per connection, so both statements must run on the same one. The
        // INSERT yields no rows, so the reader starts at the SELECT.
        command.CommandText = """
            INSERT INTO bindings (member, digest) VALUES ($member, $digest) ON CONFLICT (member) DO NOTHING;
            SELECT digest, changes() FROM bindings WHERE member = $member;
            """;
        command.Parameters.AddWithValue("$member", member);
        command.Parameters.AddWithValue("$digest", secretDigest);
        using var reader = command.ExecuteReader();
        reader.Read();
        var held = (byte[])reader.GetValue(0);
        if (reader.GetInt64(1) == 1) return ValueTask.FromResult(BindingResult.Registered);
        // The comparison's duration does not depend on where the digests differ; unequal lengths
        // count as a mismatch.
        return ValueTask.FromResult(CryptographicOperations.FixedTimeEquals(held, secretDigest) ? BindingResult.Matched : BindingResult.Refused);
    }

    public ValueTask<bool> UnbindInstallAsync(string member, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM bindings WHERE member = $member;";
        command.Parameters.AddWithValue("$member", member);
        return ValueTask.FromResult(command.ExecuteNonQuery() == 1);
    }

    /// <summary>
    /// Adds one to the named counter and returns the new count. The lifetime runs from the first
    /// count and is not extended by later ones.
    /// </summary>
    public ValueTask<long> CountAsync(string counter, TimeSpan lifetime, CancellationToken ct = default)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The DELETE clears at most 16 other expired counters, so cleanup costs each call little.
        // The upsert then restarts an expired counter or adds to a live one; both CASE tests see
        // the old until. With a lifetime of 120000 ms started at 0, a call at 119999 adds one,
        // while a call at 120000 returns 1 and sets until to 240000.
        command.CommandText = """
            DELETE FROM counters WHERE name IN (SELECT name FROM counters WHERE until <= $now AND name <> $name LIMIT 16);
            INSERT INTO counters (name, count, until) VALUES ($name, 1, $until)
            ON CONFLICT (name) DO UPDATE SET
                count = CASE WHEN until <= $now THEN 1 ELSE count + 1 END,
                until = CASE WHEN until <= $now THEN excluded.until ELSE until END
            RETURNING count;
            """;
        command.Parameters.AddWithValue("$name", counter);
        command.Parameters.AddWithValue("$now", now);
        command.Parameters.AddWithValue("$until", now + (long)lifetime.TotalMilliseconds);
        return ValueTask.FromResult((long)command.ExecuteScalar()!);
    }

    public ValueTask<bool> KeepBestRunAsync(string leaderboard, string member, StoredRun run, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The WHERE turns an equal or lower score into no change, so the earlier recording
        // survives a tie. With 500 held, another 500 affects no row and gives false; 501 replaces
        // score and recording together and gives true.
        command.CommandText = """
            INSERT INTO runs (leaderboard, member, score, recording) VALUES ($leaderboard, $member, $score, $recording)
            ON CONFLICT (leaderboard, member) DO UPDATE SET score = excluded.score, recording = excluded.recording
            WHERE excluded.score > runs.score;
            """;
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        command.Parameters.AddWithValue("$member", member);
        command.Parameters.AddWithValue("$score", run.Score);
        command.Parameters.AddWithValue("$recording", run.Recording);
        return ValueTask.FromResult(command.ExecuteNonQuery() == 1);
    }

    /// <summary>
    /// Gives null when the member has no run kept on that leaderboard.
    /// </summary>
    public ValueTask<StoredRun?> GetBestRunAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT score, recording FROM runs WHERE leaderboard = $leaderboard AND member = $member;";
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        command.Parameters.AddWithValue("$member", member);
        using var reader = command.ExecuteReader();
        return ValueTask.FromResult(reader.Read() ? new StoredRun(reader.GetInt32(0), (byte[])reader.GetValue(1)) : null);
    }

    /// <summary>
    /// Removing a run that is not there is not an error. Afterwards any score can be kept again,
    /// since there is nothing left to beat.
    /// </summary>
    public ValueTask RemoveBestRunAsync(string leaderboard, string member, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM runs WHERE leaderboard = $leaderboard AND member = $member;";
        command.Parameters.AddWithValue("$leaderboard", leaderboard);
        command.Parameters.AddWithValue("$member", member);
        command.ExecuteNonQuery();
        return ValueTask.CompletedTask;
    }

    public ValueTask<(string Owner, bool Taken)> ClaimAsync(string claim, string owner, CancellationToken ct = default)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Works as in BindInstallAsync: the first owner's row stays, and changes() is 1 only for
        // the call that inserted it. A later call gets the first owner's name with Taken false,
        // even if it passes the same owner.
        command.CommandText = """
            INSERT INTO claims (name, owner) VALUES ($name, $owner) ON CONFLICT (name) DO NOTHING;
            SELECT owner, changes() FROM claims WHERE name = $name;
            """;
        command.Parameters.AddWithValue("$name", claim);
        command.Parameters.AddWithValue("$owner", owner);
        using var reader = command.ExecuteReader();
        reader.Read();
        return ValueTask.FromResult((reader.GetString(0), reader.GetInt64(1) == 1));
    }

    /// <summary>
    /// Disposed connections stay open in the pool and keep hold of the file until the pool is
    /// cleared. The connection built here is not opened; it only identifies the pool by its
    /// connection string.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
