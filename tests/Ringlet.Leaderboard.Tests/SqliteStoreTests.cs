/*
 * Checks SqliteLeaderboardStore against its real database file, reached from two sides. The store
 * is driven through a LeaderboardService, while a second connection from Open, or a second store
 * on the same folder, looks at the file or changes it. The outside view is what shows whether a
 * write was committed, whether one failure spoils its neighbours, and whether foreign lines are
 * picked up.
 */
using Microsoft.Data.Sqlite;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Tests;

/// <summary>What the SQLite store adds to the contract: group commit and a second process on one file.</summary>
public class SqliteStoreTests
{
    /// <summary>
    /// The raw SQL below writes '19334', so this key must keep that value or those lines land on
    /// another board.
    /// </summary>
    private const string Scores = LeaderboardRules.ScoreLeaderboardKey;

    [Fact]
    public async Task Every_write_is_committed_by_the_time_it_is_acknowledged()
    {
        await using var scope = new StoreScope("sqlite");
        var store = (SqliteLeaderboardStore)scope.Store;
        var service = new LeaderboardService(store);
        using var outside = Open(store);
        using var look = outside.CreateCommand();
        look.CommandText = "SELECT score FROM entries WHERE leaderboard = $leaderboard AND member = $member;";
        look.Parameters.AddWithValue("$leaderboard", Scores);
        var member = look.Parameters.Add("$member", SqliteType.Text);
        var unseen = new List<string>();

        // Many at once, so that they share transactions; each is looked for from another connection
        // as soon as it is acknowledged, and an uncommitted write cannot be seen from there.
        await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(async () =>
        {
            await service.SubmitAsync(Scores, $"m{i}", i + 1);
            // The tasks share one connection, one command and one list, so lookups take turns. The
            // submit stays outside the lock, which keeps the writes concurrent.
            lock (unseen)
            {
                member.Value = $"m{i}";
                // A missing line yields null, which fails the long pattern just as a wrong score
                // fails the comparison. Scores start at 1.
                if (look.ExecuteScalar() is not long score || score != i + 1) unseen.Add($"m{i}");
            }
        })));
        Assert.Empty(unseen);
    }

    [Fact]
    public async Task A_write_that_fails_fails_alone_and_the_others_of_its_batch_are_kept()
    {
        await using var scope = new StoreScope("sqlite");
        var store = (SqliteLeaderboardStore)scope.Store;
        using (var outside = Open(store))
        using (var trigger = outside.CreateCommand())
        {
            // ABORT undoes only the failing INSERT and leaves the transaction open, so the rest of
            // the batch can still commit. The trigger is stored in the file and therefore also
            // fires on the store's own connection.
            trigger.CommandText = "CREATE TRIGGER poison BEFORE INSERT ON entries WHEN NEW.member = 'poison' BEGIN SELECT RAISE(ABORT, 'poisoned'); END;";
            trigger.ExecuteNonQuery();
        }
        var service = new LeaderboardService(store);
        // ToArray starts all 200 submits before the first is awaited, which gives them the chance
        // to share a batch.
        var writes = Enumerable.Range(0, 200).Select(i => service.SubmitAsync(Scores, i == 100 ? "poison" : $"m{i}", i).AsTask()).ToArray();
        var failure = await Assert.ThrowsAsync<SqliteException>(() => writes[100]);
        Assert.Contains("poisoned", failure.Message);
        for (int i = 0; i < writes.Length; i++)
            if (i != 100) Assert.True((await writes[i]).Updated);
        Assert.Equal(new MemberStanding("poison", 0, 0), await service.GetMemberAsync(Scores, "poison"));
        // 200 submits less the poisoned one leave 199 entries, and m0 with score 0 is the lowest.
        Assert.Equal(199, (await service.GetMemberAsync(Scores, "m0")).Rank);
    }

    [Fact]
    public async Task Writes_by_another_process_on_the_same_file_reach_the_ranks_and_the_top_list()
    {
        await using var scope = new StoreScope("sqlite");
        var here = new LeaderboardService(scope.Store);
        await here.SubmitAsync(Scores, "mine", 50);
        Assert.Equal("mine", (await here.GetTopAsync(Scores, 10))[0].Member);

        using (var other = new SqliteLeaderboardStore(scope.Folder))
            await new LeaderboardService(other).SubmitAsync(Scores, "theirs", 90);

        // This store reads the file's order again within about a second when it is idle.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while ((await here.GetMemberAsync(Scores, "mine")).Rank != 2 && DateTime.UtcNow < deadline) await Task.Delay(50);
        // The loop gives up after five seconds, so a store that never notices the other write
        // fails here with rank 1 instead of hanging.
        Assert.Equal(new MemberStanding("mine", 2, 50), await here.GetMemberAsync(Scores, "mine"));
        Assert.Equal(new[] { "theirs", "mine" }, (await here.GetTopAsync(Scores, 10)).Select(line => line.Member));
        // And its own next write takes the other's sequence numbers into account.
        await here.SubmitAsync(Scores, "later", 90);
        // Both have 90 and ties go to the earlier sequence number, so rank 2 proves "later" was
        // numbered after "theirs".
        Assert.Equal(new MemberStanding("later", 2, 90), await here.GetMemberAsync(Scores, "later"));
    }

    [Fact]
    public async Task Lines_with_scores_out_of_range_or_not_numbers_are_read_within_the_valid_scores()
    {
        await using var scope = new StoreScope("sqlite");
        var path = ((SqliteLeaderboardStore)scope.Store).FilePath;
        await new LeaderboardService(scope.Store).SubmitAsync(Scores, "plain", 10);
        using (var outside = Open((SqliteLeaderboardStore)scope.Store))
        using (var edit = outside.CreateCommand())
        {
            // The first score is above int.MaxValue, the second is no number, the third is below
            // 0. The seq values put "text" ahead of "negative" once both read as 0.
            edit.CommandText = """
                INSERT INTO entries (leaderboard, member, score, seq) VALUES ('19334', 'huge', 1099511627776, 100);
                INSERT INTO entries (leaderboard, member, score, seq) VALUES ('19334', 'text', 'lots', 101);
                INSERT INTO entries (leaderboard, member, score, seq) VALUES ('19334', 'negative', -5, 102);
                """;
            edit.ExecuteNonQuery();
        }
        using var reopened = new SqliteLeaderboardStore(Path.GetDirectoryName(path)!);
        var service = new LeaderboardService(reopened);
        Assert.Equal(new MemberStanding("huge", 1, int.MaxValue), await service.GetMemberAsync(Scores, "huge"));
        Assert.Equal(new MemberStanding("text", 3, 0), await service.GetMemberAsync(Scores, "text"));
        Assert.Equal(new[] { ("huge", 1, int.MaxValue), ("plain", 2, 10), ("text", 3, 0), ("negative", 4, 0) },
            (await service.GetTopAsync(Scores, 100)).Select(line => (line.Member, line.Rank, line.Score)));
        // The kept score must count as 0 here. In a raw SQL comparison text is greater than any
        // number, and 20 would not replace 'lots'.
        var raised = await service.SubmitAsync(Scores, "text", 20);
        Assert.Equal(new MemberStanding("text", 2, 20), raised.Standing);
    }

    /// <summary>
    /// The caller disposes the connection. With pooling off, that closes the file handle at once
    /// instead of parking it.
    /// </summary>
    private static SqliteConnection Open(SqliteLeaderboardStore store)
    {
        var connection = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        connection.Open();
        return connection;
    }
}
