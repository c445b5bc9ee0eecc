/*
 * Holds the stores to one contract for IRunLedger, in which claims are keyed strings written
 * together with a score or a held run. A claim names its key, the value the caller expects there
 * (null for a free key) and the value to put in its place. When an expectation fails, the write
 * answers null or false and leaves claims, scores and held runs as they were. The theories run the
 * same steps on the memory, SQLite and Redis stores, while the last test makes a SQLite write fail
 * midway.
 */
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard.Tests;

/// <summary>Every store keeps a run's claims in the same step as what they allow: both or neither.</summary>
public class RunLedgerContractTests
{
    private const string Scores = LeaderboardRules.ScoreLeaderboardKey;

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task A_claim_and_its_score_are_written_together_or_not_at_all(string kind)
    {
        await using var scope = new StoreScope(kind);
        var ledger = (IRunLedger)scope.Store;
        Assert.Null(await ledger.GetClaimAsync("double:19334:a"));

        // The null expects the key to be free, which the read above has just shown.
        var first = await ledger.WriteClaimedAsync(Scores, "dev", 40, Replacement.WhenHigher, [new("double:19334:a", null, "dev|1")]);
        Assert.Equal((true, 40, 1), (first!.Value.Updated, first.Value.Held.Score, first.Value.Rank));
        Assert.Equal("dev|1", await ledger.GetClaimAsync("double:19334:a"));

        // The claim is taken: a second write that expects it free changes nothing, not even a second claim beside it.
        Assert.Null(await ledger.WriteClaimedAsync(Scores, "dev", 80, Replacement.WhenHigher,
            [new("ticket:19334:t", null, "dev|x"), new("double:19334:a", null, "dev|2")]));
        // The ticket claim was free and listed first, so a store that wrote claims one by one
        // would have left it behind.
        Assert.Null(await ledger.GetClaimAsync("ticket:19334:t"));
        Assert.Equal("dev|1", await ledger.GetClaimAsync("double:19334:a"));
        Assert.Equal(40, (await scope.Store.GetAsync(Scores, "dev"))!.Value.Score);

        // A claim moves on from what the caller read; a lower score leaves the best as it was.
        var moved = await ledger.WriteClaimedAsync(Scores, "dev", 30, Replacement.WhenHigher, [new("double:19334:a", "dev|1", "dev|1|more")]);
        // Updated is false because 30 does not beat 40, yet the result is not null: the claim
        // matched and has moved on.
        Assert.Equal((false, 40), (moved!.Value.Updated, moved.Value.Held.Score));
        Assert.Equal("dev|1|more", await ledger.GetClaimAsync("double:19334:a"));
        // This caller still expects "dev|1" where "dev|1|more" now stands, so even a higher score
        // of 90 is turned away.
        Assert.Null(await ledger.WriteClaimedAsync(Scores, "dev", 90, Replacement.WhenHigher, [new("double:19334:a", "dev|1", "late")]));
        Assert.Equal(new[] { new RankedEntry("dev", 1, 40) }, await scope.Store.GetTopAsync(Scores, 100));
    }

    [Theory]
    [StoreData("memory")]
    [StoreData("sqlite")]
    [StoreData("redis")]
    public async Task Held_runs_keep_the_higher_one_list_highest_first_and_stay_off_the_board(string kind)
    {
        await using var scope = new StoreScope(kind);
        var ledger = (IRunLedger)scope.Store;
        var at = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        Assert.True(await ledger.HoldClaimedAsync(Scores, new HeldRun("bot", 500, [1, 2], ["too quick", "too precise"], at), [new("ticket:19334:1", null, "bot|h")]));
        // True says the claims went through, not that this run was kept: the 500 held before it
        // stays, as the reads below show. An empty claim list has nothing that could fail.
        Assert.True(await ledger.HoldClaimedAsync(Scores, new HeldRun("bot", 300, [3], ["lower"], at.AddMinutes(1)), []));
        Assert.True(await ledger.HoldClaimedAsync(Scores, new HeldRun("other", 700, [4], [], at.AddMinutes(2)), []));
        // The ticket claim already belongs to "bot", so the run is not held, although 900 would
        // top the list.
        Assert.False(await ledger.HoldClaimedAsync(Scores, new HeldRun("late", 900, [5], [], at), [new("ticket:19334:1", null, "late|h")]));

        var kept = await ledger.GetHeldAsync(Scores, "bot");
        Assert.Equal(("bot", 500, at), (kept!.Member, kept.Score, kept.HeldAt));
        Assert.Equal(new byte[] { 1, 2 }, kept.Recording);
        Assert.Equal(new[] { "too quick", "too precise" }, kept.Reasons);
        Assert.Equal(new[] { ("other", 700), ("bot", 500) }, (await ledger.ListHeldAsync(Scores, 10)).Select(r => (r.Member, r.Score)));
        Assert.Equal(new[] { "other" }, (await ledger.ListHeldAsync(Scores, 1)).Select(r => r.Member));
        Assert.Null(await ledger.GetHeldAsync(Scores, "late"));
        Assert.Empty(await scope.Store.GetTopAsync(Scores, 100));

        // Removal needs the score that is actually held. 300 was offered but never kept, so it
        // matches nothing; 500 does.
        Assert.False(await ledger.RemoveHeldAsync(Scores, "bot", 300));
        Assert.True(await ledger.RemoveHeldAsync(Scores, "bot", 500));
        Assert.Null(await ledger.GetHeldAsync(Scores, "bot"));
        Assert.Equal(new[] { "other" }, (await ledger.ListHeldAsync(Scores, 10)).Select(r => r.Member));
    }

    [Fact]
    public async Task A_score_write_that_fails_in_sqlite_takes_its_claim_back_with_it()
    {
        await using var scope = new StoreScope("sqlite");
        var sqlite = (SqliteLeaderboardStore)scope.Store;
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={sqlite.FilePath};Pooling=False"))
        {
            connection.Open();
            using var trigger = connection.CreateCommand();
            // The trigger aborts only inserts of "bot" into entries, so it is the score that fails
            // and not the claim written with it.
            trigger.CommandText = "CREATE TRIGGER no_bots BEFORE INSERT ON entries WHEN NEW.member = 'bot' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            trigger.ExecuteNonQuery();
        }
        var ledger = (IRunLedger)sqlite;
        // Both writes are started before either is awaited, so they may overlap in the store; the
        // failure of one must not undo the other.
        var failing = ledger.WriteClaimedAsync(Scores, "bot", 10, Replacement.WhenHigher, [new("double:19334:b", null, "bot|1")]).AsTask();
        var beside = ledger.WriteClaimedAsync(Scores, "dev", 20, Replacement.WhenHigher, [new("double:19334:d", null, "dev|1")]).AsTask();

        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => failing);
        Assert.NotNull(await beside);
        Assert.Null(await ledger.GetClaimAsync("double:19334:b"));
        Assert.Equal("dev|1", await ledger.GetClaimAsync("double:19334:d"));
    }
}
