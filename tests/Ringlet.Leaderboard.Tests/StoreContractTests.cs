/*
 * Runs one set of ranking rules against the memory, SQLite and Redis stores, so that a difference
 * between them shows as a failed case. Each theory opens a StoreScope of the given kind, writes
 * through a LeaderboardService and compares standings and top lists with values worked out by
 * hand. The rules are that a higher score comes first, that ties go to whoever reached the score
 * earlier, and that ranks start at 1. The last test is for SQLite alone and covers reopening the
 * file.
 */
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Every store, under the same rules, gives the same answers.</summary>
public class StoreContractTests
{
    /// <summary>
    /// The score board needs no definition, but this one is handed to the service to get the Latest
    /// rule.
    /// </summary>
    private static readonly LeaderboardDefinition Weekly = new("weekly", ScoreKeeping.Latest);
    private const string Scores = LeaderboardRules.ScoreLeaderboardKey;

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Best_keeps_the_highest_and_latest_keeps_the_last(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store, new[] { Weekly });
        // The highest score is not the last one, so the two rules must part: Best ends at 70,
        // Latest at 55.
        foreach (int score in new[] { 40, 70, 55 })
        {
            await service.SubmitAsync(Scores, "dev", score);
            await service.SubmitAsync("weekly", "dev", score);
        }
        Assert.Equal(new MemberStanding("dev", 1, 70), await service.GetMemberAsync(Scores, "dev"));
        Assert.Equal(new MemberStanding("dev", 1, 55), await service.GetMemberAsync("weekly", "dev"));
        var lower = await service.SubmitAsync(Scores, "dev", 10);
        // A submit that changes nothing still returns the standing that holds, here the kept 70.
        Assert.False(lower.Updated);
        Assert.Equal(70, lower.Standing.Score);
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Ranks_start_at_1_and_ties_go_to_who_reached_the_score_first(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store);
        // "zed" goes before "amy" so that ordering ties by name would give the wrong result.
        await service.SubmitAsync(Scores, "zed", 50);
        await service.SubmitAsync(Scores, "amy", 50);
        await service.SubmitAsync(Scores, "kim", 60);
        await service.SubmitAsync(Scores, "zed", 50); // the same score again keeps zed's moment
        Assert.Equal(new[] { ("kim", 1, 60), ("zed", 2, 50), ("amy", 3, 50) }, await Top(service, 100));

        await service.SubmitAsync(Scores, "amy", 60); // now reached 60 after kim
        Assert.Equal(new[] { ("kim", 1, 60), ("amy", 2, 60), ("zed", 3, 50) }, await Top(service, 100));
        Assert.Equal(new MemberStanding("amy", 2, 60), await service.GetMemberAsync(Scores, "amy"));
        Assert.Equal(new[] { ("kim", 1, 60), ("amy", 2, 60) }, await Top(service, 2));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Ranks_at_long_runs_of_ties_follow_who_got_there_first(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store);
        // 1,200 members on three scores: the ties run across many blocks of the rank index.
        await Task.WhenAll(Enumerable.Range(0, 1_200).Select(i => service.SubmitAsync(Scores, $"p{i:D4}", 10 * (i % 3)).AsTask()));
        // The submits ran concurrently, so the order within a tie is not known in advance. It is
        // taken from the stored values, sorted with the rules' own comparison, and the ranks are
        // then checked against it.
        var order = (await Task.WhenAll(Enumerable.Range(0, 1_200).Select(async i =>
                (Member: $"p{i:D4}", Held: (await scope.Store.GetAsync(Scores, $"p{i:D4}"))!.Value))))
            .OrderBy(line => line.Held, Comparer<StoredScore>.Create(LeaderboardRules.Compare)).ToList();
        // Each score has 400 members: indexes 0 to 399 hold 20, 400 to 799 hold 10 and 800 to
        // 1,199 hold 0. The chosen places lie at the edges of those runs.
        foreach (int at in new[] { 0, 399, 400, 401, 799, 800, 1_199 })
            Assert.Equal(new MemberStanding(order[at].Member, at + 1, order[at].Held.Score), await service.GetMemberAsync(Scores, order[at].Member));

        // Reaching a score later than everyone on it puts a member last among them.
        var raised = await service.SubmitAsync(Scores, order[1_199].Member, 20);
        // 400 members already hold 20, so the newcomer is 401st, and the member who was 401st
        // moves to 402.
        Assert.Equal(new MemberStanding(order[1_199].Member, 401, 20), raised.Standing);
        Assert.Equal(402, (await service.GetMemberAsync(Scores, order[400].Member)).Rank);
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task The_top_list_follows_writes_into_and_out_of_it(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store);
        for (int i = 0; i < 150; i++) await service.SubmitAsync(Scores, $"m{i:D3}", 1_000 - i);
        Assert.Equal("m099", (await service.GetTopAsync(Scores, 100))[^1].Member);

        await service.SubmitAsync(Scores, "m140", 5_000); // from outside to the first line
        var top = await service.GetTopAsync(Scores, 100);
        Assert.Equal(("m140", 1, 5_000), (top[0].Member, top[0].Rank, top[0].Score));
        // The new first line pushes m099 to place 101 and leaves m098, with 902, as the last one
        // listed.
        Assert.Equal(("m098", 100, 902), (top[^1].Member, top[^1].Rank, top[^1].Score));

        // SubmitAsync would keep the better 990, so lowering a score takes SetAsync. The list must
        // then fetch m099 back from outside to stay at 100 lines.
        await service.SetAsync(Scores, "m010", 1); // from inside to below the list
        await service.SubmitAsync(Scores, "m149", 852); // outside, and stays outside
        top = await service.GetTopAsync(Scores, 100);
        Assert.DoesNotContain(top, line => line.Member == "m010");
        Assert.Equal(("m099", 100, 901), (top[^1].Member, top[^1].Rank, top[^1].Score));
        Assert.Equal(new[] { "m140", "m000" }, (await service.GetTopAsync(Scores, 2)).Select(line => line.Member));
        // All 150 members are still on the board, and a score of 1 is the lowest.
        Assert.Equal(new MemberStanding("m010", 150, 1), await service.GetMemberAsync(Scores, "m010"));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_member_without_an_entry_has_rank_0_and_score_0(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store);
        Assert.Equal(new MemberStanding("nobody", 0, 0), await service.GetMemberAsync(Scores, "nobody"));
        Assert.Empty(await service.GetTopAsync(Scores, 100));
        await service.SubmitAsync(Scores, "someone", 3);
        // Asked again with an entry present, since an empty board could give 0 for another reason.
        Assert.Equal(new MemberStanding("nobody", 0, 0), await service.GetMemberAsync(Scores, "nobody"));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task An_operator_write_sets_the_score_exactly(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store);
        await service.SubmitAsync(Scores, "cheat", 99999);
        // Submitting 12 would leave 99999 in place on a board that keeps the best.
        await service.SetAsync(Scores, "cheat", 12);
        await service.SetAsync(LeaderboardRules.ResetLeaderboardKey, LeaderboardRules.ResetSwitchMember, 1);
        Assert.Equal(12, (await service.GetMemberAsync(Scores, "cheat")).Score);
        // The key and member are spelled out here, so a change to either constant fails the test.
        Assert.Equal(new MemberStanding("shouldReset", 1, 1), await service.GetMemberAsync("19335", "shouldReset"));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task The_extreme_scores_sort_correctly(string kind)
    {
        await using var scope = new StoreScope(kind);
        var service = new LeaderboardService(scope.Store);
        await service.SubmitAsync(Scores, "zero", 0);
        // Adding even 1 to this score in 32 bits wraps to a negative number, which would sort
        // "max" last.
        await service.SubmitAsync(Scores, "max", int.MaxValue);
        await service.SubmitAsync(Scores, "mid", 1_000_000);
        Assert.Equal(new[] { ("max", 1, int.MaxValue), ("mid", 2, 1_000_000), ("zero", 3, 0) }, await Top(service, 100));
    }

    [Fact]
    public async Task Sqlite_keeps_its_lines_across_a_restart_in_wal_mode()
    {
        // The folder is managed by hand because the store has to be closed and opened again within
        // the test.
        string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = new SqliteLeaderboardStore(folder))
                await new LeaderboardService(store).SubmitAsync(Scores, "dev", 42);
            using (var reopened = new SqliteLeaderboardStore(folder))
            {
                Assert.Equal(new MemberStanding("dev", 1, 42), await new LeaderboardService(reopened).GetMemberAsync(Scores, "dev"));
                using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={reopened.FilePath}");
                connection.Open();
                using var command = connection.CreateCommand();
                // WAL mode is recorded in the database file, so a separate connection can see it.
                command.CommandText = "PRAGMA journal_mode;";
                Assert.Equal("wal", (string)command.ExecuteScalar()!);
            }
        }
        finally
        {
            // The connection above was pooled, so its handle can outlive its disposal, and Windows
            // will not delete a file that is still open.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Tuples compare by value, so a whole list can be checked in one assertion, order included.
    /// </summary>
    private static async Task<(string, int, int)[]> Top(LeaderboardService service, int count) =>
        (await service.GetTopAsync(Scores, count)).Select(e => (e.Member, e.Rank, e.Score)).ToArray();
}
