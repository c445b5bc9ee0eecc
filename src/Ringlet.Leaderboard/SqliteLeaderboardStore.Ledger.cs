/*
 * Keeps named claims and the runs held per board and member in two SQLite tables, which
 * CreateLedger must have made before anything else here runs. Reads go through a Reader, which
 * keeps its commands for reuse. Writes are queued as jobs: Run executes the statements on the
 * writer's connection, and Committed then gives the waiting caller its answer. A write that
 * depends on claims derives from ClaimingJob, which compares the claims with the stored values,
 * moves them on and only then lets the derived job write.
 */
using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// The SQLite store's claims and held runs, in the leaderboard file itself: a claim and the write
/// it allows run on the writer thread as one job in a savepoint of its own, so they are committed
/// together or not at all.
/// </summary>
public sealed partial class SqliteLeaderboardStore : IRunLedger
{
    public ValueTask<string?> GetClaimAsync(string name, CancellationToken ct = default) =>
        ValueTask.FromResult(Read(reader => reader.Claim(name)));

    /// <summary>
    /// Answers null when a claim no longer had its expected value, in which case the score is not
    /// written either; otherwise the answer is the outcome of the conditional write.
    /// </summary>
    public ValueTask<WriteOutcome?> WriteClaimedAsync(string leaderboard, string member, int score, Replacement when, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default) =>
        new(Enqueue(new ClaimedWriteJob(leaderboard, member, score, when, claims)));

    /// <summary>
    /// True means the claims were taken, not that this run is now the held one: a member's stored
    /// run with an equal or higher score stays.
    /// </summary>
    public ValueTask<bool> HoldClaimedAsync(string leaderboard, HeldRun run, IReadOnlyList<ClaimChange> claims, CancellationToken ct = default) =>
        new(Enqueue(new HoldJob(leaderboard, run, claims)));

    /// <summary>
    /// The primary key allows one held run per board and member, so the list has at most one entry,
    /// and none gives null.
    /// </summary>
    public ValueTask<HeldRun?> GetHeldAsync(string leaderboard, string member, CancellationToken ct = default) =>
        ValueTask.FromResult(Read(reader => reader.HeldRuns(leaderboard, member, 1)).FirstOrDefault());

    /// <summary>
    /// Fetches the score alone, which spares loading the recording.
    /// </summary>
    public ValueTask<int?> GetHeldScoreAsync(string leaderboard, string member, CancellationToken ct = default) =>
        ValueTask.FromResult(Read(reader => reader.HeldScore(leaderboard, member)));

    public ValueTask<IReadOnlyList<HeldRun>> ListHeldAsync(string leaderboard, int count, CancellationToken ct = default) =>
        ValueTask.FromResult<IReadOnlyList<HeldRun>>(Read(reader => reader.HeldRuns(leaderboard, null, count)));

    /// <summary>
    /// The score is part of the match, so a decision about one run cannot remove a better one that
    /// has replaced it meanwhile; the answer is then false.
    /// </summary>
    public ValueTask<bool> RemoveHeldAsync(string leaderboard, string member, int score, CancellationToken ct = default) =>
        new(Enqueue(new RemoveHeldJob(leaderboard, member, score)));

    private static void CreateLedger(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // The primary keys are what the upserts below conflict on, so changing them breaks those
        // statements. The index follows the order in which HeldRuns lists a board. Since the
        // tables are made only if absent, editing a column here does not alter an existing file.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS claims (name TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS held (
                leaderboard TEXT NOT NULL,
                member TEXT NOT NULL,
                score INTEGER NOT NULL,
                recording BLOB NOT NULL,
                reasons TEXT NOT NULL,
                held_at INTEGER NOT NULL,
                PRIMARY KEY (leaderboard, member)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS held_order ON held (leaderboard, score DESC, held_at);
            """;
        command.ExecuteNonQuery();
    }

    // Reasons are the service's own sentences, which hold no line break.
    private static string JoinReasons(IReadOnlyList<string> reasons) => string.Join('\n', reasons);

    private sealed partial class Reader
    {
        /// <summary>
        /// Each command is made on first use and then reused with new values, so a Reader can serve
        /// only one call at a time. Values are set by position, so they must follow the order of
        /// the names given to Command.
        /// </summary>
        private SqliteCommand? claim, held, heldOf, heldScore;

        public int? HeldScore(string leaderboard, string member)
        {
            heldScore ??= Command("SELECT score FROM held WHERE leaderboard = $leaderboard AND member = $member;", "$leaderboard", "$member");
            heldScore.Parameters[0].Value = leaderboard;
            heldScore.Parameters[1].Value = member;
            // SQLite hands integers back as long, and clamping to 0..MaxScore first keeps the cast
            // to int in range. No row gives null, not 0.
            return heldScore.ExecuteScalar() is long score ? (int)Math.Clamp(score, 0, LeaderboardRules.MaxScore) : null;
        }

        public string? Claim(string name)
        {
            claim ??= Command("SELECT value FROM claims WHERE name = $name;", "$name");
            claim.Parameters[0].Value = name;
            return claim.ExecuteScalar() as string;
        }

        /// <summary>The member's held run (<paramref name="member"/> given), or the board's, highest first.</summary>
        public List<HeldRun> HeldRuns(string leaderboard, string? member, int count)
        {
            const string Columns = "SELECT member, score, recording, reasons, held_at FROM held WHERE leaderboard = $leaderboard";
            var command = member == null
                ? held ??= Command(Columns + " ORDER BY score DESC, held_at, member LIMIT $count;", "$leaderboard", "$count")
                : heldOf ??= Command(Columns + " AND member = $member;", "$leaderboard", "$member");
            command.Parameters[0].Value = leaderboard;
            // The second parameter is $member in one command and $count in the other; the cast to
            // object lets one expression supply either.
            command.Parameters[1].Value = member ?? (object)count;
            var list = new List<HeldRun>();
            // The rows must be closed before the command can run again, so they are read to the
            // end into a list rather than handed out lazily.
            using var rows = command.ExecuteReader();
            while (rows.Read())
            {
                string reasons = rows.GetString(3);
                // Empty text is treated apart because splitting it would give one empty reason
                // instead of none.
                list.Add(new HeldRun(rows.GetString(0), (int)Math.Clamp(rows.GetInt64(1), 0, LeaderboardRules.MaxScore), (byte[])rows.GetValue(2),
                    reasons.Length == 0 ? Array.Empty<string>() : reasons.Split('\n'), DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(4))));
            }
            return list;
        }
    }

    /// <summary>A job of several statements that stand or fall together: a savepoint inside the batch's transaction.</summary>
    private abstract class ClaimingJob<T>(IReadOnlyList<ClaimChange> claims) : WriteJob<T>
    {
        /// <summary>True when a claim had moved on and nothing was written.</summary>
        protected bool Conflict { get; private set; }

        /// <summary>
        /// Sealed so that a derived job cannot step outside the savepoint; it supplies RunClaimed
        /// instead.
        /// </summary>
        public sealed override void Run(Writer writer)
        {
            var connection = writer.Connection;
            Execute(connection, "SAVEPOINT claimed;");
            try
            {
                Conflict = !TakeClaims(connection);
                if (!Conflict) RunClaimed(writer);
                // ROLLBACK TO undoes the work but leaves the savepoint open, so RELEASE must
                // follow it. On success RELEASE only merges the job into the surrounding
                // transaction, whose commit makes it last.
                Execute(connection, Conflict ? "ROLLBACK TO claimed; RELEASE claimed;" : "RELEASE claimed;");
            }
            catch
            {
                // Undo this job alone; the batch's other writes go on, as after any failed write.
                if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0) Execute(connection, "ROLLBACK TO claimed; RELEASE claimed;");
                // SQLite may itself roll back the whole transaction on some errors, such as a full
                // disk. The savepoint is then gone, and the autocommit test avoids a second error
                // that would hide this one.
                throw;
            }
        }

        /// <summary>
        /// Called inside the savepoint once the claims are written; an exception thrown here undoes
        /// them too.
        /// </summary>
        protected abstract void RunClaimed(Writer writer);

        /// <summary>
        /// Compares all claims before writing any, so a mismatch in the last one leaves the first
        /// untouched. An empty list succeeds.
        /// </summary>
        private bool TakeClaims(SqliteConnection connection)
        {
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT value FROM claims WHERE name = $name;";
            var name = read.Parameters.Add("$name", SqliteType.Text);
            foreach (var change in claims)
            {
                name.Value = change.Name;
                // A missing row reads as null, so a null Expected means the claim must not exist
                // yet: the first job to ask inserts it, and a second one finds a value and fails.
                if (read.ExecuteScalar() as string != change.Expected) return false;
            }
            using var write = connection.CreateCommand();
            write.CommandText = "INSERT INTO claims (name, value) VALUES ($name, $value) ON CONFLICT (name) DO UPDATE SET value = excluded.value;";
            var writeName = write.Parameters.Add("$name", SqliteType.Text);
            var value = write.Parameters.Add("$value", SqliteType.Text);
            foreach (var change in claims)
            {
                (writeName.Value, value.Value) = (change.Name, change.Value);
                write.ExecuteNonQuery();
            }
            return true;
        }

        private static void Execute(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    private sealed class ClaimedWriteJob(string leaderboard, string member, int score, Replacement when, IReadOnlyList<ClaimChange> claims)
        : ClaimingJob<WriteOutcome?>(claims)
    {
        /// <summary>
        /// Carries the write from RunClaimed to Committed, so both calls must reach this same
        /// field.
        /// </summary>
        private ConditionalWrite write;

        protected override void RunClaimed(Writer writer) => write.Run(writer, leaderboard, member, score, when);

        public override void Committed(SqliteLeaderboardStore store) => Answer(Conflict ? null : write.Committed(store, leaderboard));
    }

    private sealed class HoldJob(string leaderboard, HeldRun run, IReadOnlyList<ClaimChange> claims) : ClaimingJob<bool>(claims)
    {
        protected override void RunClaimed(Writer writer)
        {
            using var command = writer.Connection.CreateCommand();
            // A new run replaces the held one only with a higher score: with 500 held, 400 or
            // another 500 changes nothing, while 600 replaces score, recording, reasons and time
            // together. Changing no row is not an error, so the claims are still taken.
            command.CommandText = """
                INSERT INTO held (leaderboard, member, score, recording, reasons, held_at) VALUES ($leaderboard, $member, $score, $recording, $reasons, $at)
                ON CONFLICT (leaderboard, member) DO UPDATE SET score = excluded.score, recording = excluded.recording, reasons = excluded.reasons, held_at = excluded.held_at
                WHERE excluded.score > held.score;
                """;
            command.Parameters.AddWithValue("$leaderboard", leaderboard);
            command.Parameters.AddWithValue("$member", run.Member);
            command.Parameters.AddWithValue("$score", run.Score);
            command.Parameters.AddWithValue("$recording", run.Recording);
            command.Parameters.AddWithValue("$reasons", JoinReasons(run.Reasons));
            command.Parameters.AddWithValue("$at", run.HeldAt.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
        }

        public override void Committed(SqliteLeaderboardStore store) => Answer(!Conflict);
    }

    /// <summary>
    /// A single statement needs no savepoint to be all or nothing, so this derives from WriteJob
    /// directly.
    /// </summary>
    private sealed class RemoveHeldJob(string leaderboard, string member, int score) : WriteJob<bool>
    {
        private bool removed;

        public override void Run(Writer writer)
        {
            using var command = writer.Connection.CreateCommand();
            command.CommandText = "DELETE FROM held WHERE leaderboard = $leaderboard AND member = $member AND score = $score;";
            command.Parameters.AddWithValue("$leaderboard", leaderboard);
            command.Parameters.AddWithValue("$member", member);
            command.Parameters.AddWithValue("$score", score);
            // The primary key limits the delete to one row, so the count is 1 or 0; the field
            // keeps the result until Committed answers.
            removed = command.ExecuteNonQuery() == 1;
        }

        public override void Committed(SqliteLeaderboardStore store) => Answer(removed);
    }
}
