/*
 * Checks the leaderboard client that needs no service: ranking, refusals, the board reserved for
 * operators, and how its JSON file is saved, reopened and set aside when it can't be read.
 * Persistence is tested by opening a second client on the same path, which knows nothing but what
 * the file holds. The client's answers are put on a queue and run when the test drains it, mostly
 * through MainThread.Await. Each test has its own folder, and a file that does not exist there is
 * the proof that a call stored nothing.
 */
using Microsoft.Extensions.Time.Testing;
using System.Text.Json;
using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The offline leaderboard: the service's rules, kept in a JSON file.</summary>
public sealed class EmbeddedLeaderboardClientTests : IDisposable
{
    /// <summary>
    /// One queue serves all the clients of a test, so a second client's answers are drained in the
    /// same way as the first's.
    /// </summary>
    private readonly MainThreadQueue queue = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, "leaderboard.json");

    /// <summary>
    /// Up to 40 failed tries are each followed by a 50 ms wait, about two seconds in all; an
    /// IOException after that is let through and fails the test.
    /// </summary>
    public void Dispose()
    {
        // A client's writer may still be finishing a save into the folder: try again for a moment.
        for (int attempt = 0; Directory.Exists(folder); attempt++)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) when (attempt < 40) { Thread.Sleep(50); }
        }
    }

    /// <summary>
    /// The calls cover the ranking rules in one go: the higher score comes first, equal scores keep
    /// the order in which they were reached (zed before amy, though amy sorts first by name), and
    /// zed's later 20 neither lowers the 50 nor costs the place.
    /// </summary>
    [Fact]
    public void Best_scores_rank_like_the_service_and_survive_a_restart()
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("Player23", cb)).Success);
        Submit(client, "zed", 50);
        Submit(client, "amy", 50);
        Submit(client, "kim", 60);
        Submit(client, "zed", 20);

        // The same checks run on the client that took the scores and on one opened from the file.
        // There is no Flush in between, so a submission that has been answered must already be
        // visible to a newly opened client.
        foreach (var reading in new[] { client, new EmbeddedLeaderboardClient(FilePath, queue) })
        {
            var list = MainThread.Await<ScoreListResponse>(queue, cb => reading.GetScoreList("19334", 100, cb));
            Assert.True(list.Success);
            Assert.Equal(new[] { new LeaderboardEntry("kim", 1, 60), new LeaderboardEntry("zed", 2, 50), new LeaderboardEntry("amy", 3, 50) }, list.Items);
            var rank = MainThread.Await<MemberRankResponse>(queue, cb => reading.GetMemberRank("19334", "amy", cb));
            Assert.Equal((true, 200, 3, 50), (rank.Success, rank.StatusCode, rank.Rank, rank.Score));
        }
        // Written whole by rename: nothing but the file is left in the folder.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(folder));
        using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal(1, document.RootElement.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// Each name picks a call in the switch of the test below, where "reset switch" is the one that
    /// falls to the last arm. The counts 0 and 101 lie just outside the accepted range.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "guest two words", 400, Api.GuestRule },
        { "member two words", 400, Api.MemberRule },
        { "score -1", 400, Api.ScoreRule },
        { "top 0", 400, Api.CountRule },
        { "top 101", 400, Api.CountRule },
        { "unknown board", 404, "no such leaderboard" },
        { "reset switch", 403, "leaderboard 19335 is written by operators only" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_input_is_refused_in_the_services_own_words(string call, int status, string message)
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        LeaderboardResponse answer = call switch
        {
            "guest two words" => MainThread.Await<LeaderboardResponse>(queue, cb => client.StartGuestSession("two words", cb)),
            "member two words" => MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("two words", 5, "19334", cb)),
            "score -1" => MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("amy", -1, "19334", cb)),
            "top 0" => MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 0, cb)),
            "top 101" => MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 101, cb)),
            "unknown board" => MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("nope", "amy", cb)),
            _ => MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("shouldReset", 1, "19335", cb)),
        };
        // The expected texts for names, scores and counts are the service's own constants, so a
        // change of wording on one side alone fails here.
        Assert.Equal((false, status, message), (answer.Success, answer.StatusCode, answer.ErrorMessage));
    }

    /// <summary>
    /// Having no entry is not an error, unlike an unknown leaderboard, which answers 404. Reading
    /// must not create the file either.
    /// </summary>
    [Fact]
    public void A_member_without_an_entry_answers_200_with_rank_0_and_score_0()
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        var rank = MainThread.Await<MemberRankResponse>(queue, cb => client.GetMemberRank("19335", "shouldReset", cb));
        Assert.Equal((true, 200, 0, 0), (rank.Success, rank.StatusCode, rank.Rank, rank.Score));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void The_reset_switch_is_set_by_the_operator_and_never_by_the_game()
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        var refused = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore("shouldReset", 1, "19335", cb));
        Assert.Equal((false, 403), (refused.Success, refused.StatusCode));

        // An operator's write returns no answer to wait for, and the client opened next must
        // already see it.
        client.SetOperatorScore("19335", "shouldReset", 1);
        var reopened = new EmbeddedLeaderboardClient(FilePath, queue);
        var rank = MainThread.Await<MemberRankResponse>(queue, cb => reopened.GetMemberRank("19335", "shouldReset", cb));
        Assert.Equal((200, 1), (rank.StatusCode, rank.Score));

        // Goes from 1 down to 0 and must hold: an operator's write replaces the value, whereas a
        // submission lower than the best is ignored.
        reopened.SetOperatorScore("19335", "shouldReset", 0);
        rank = MainThread.Await<MemberRankResponse>(queue, cb => reopened.GetMemberRank("19335", "shouldReset", cb));
        Assert.Equal((200, 0), (rank.StatusCode, rank.Score));
    }

    /// <summary>
    /// Each row has one thing wrong: the leaderboard, the member's name or the score. The
    /// operator's call reports it by throwing, where the game's calls answer with a status.
    /// </summary>
    [Theory]
    [InlineData("19336", "shouldReset", 1)]
    [InlineData("19335", "should reset", 1)]
    [InlineData("19335", "shouldReset", -1)]
    public void A_bad_operator_write_throws_and_changes_nothing(string key, string member, int score)
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        Assert.Throws<ArgumentException>(() => client.SetOperatorScore(key, member, score));
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// Member names are refused both when empty and when they hold a character outside the rule,
    /// here a slash. The unknown leaderboard gives 404, the rest 400.
    /// </summary>
    [Theory]
    [InlineData("19336", "dev", 5, 404)]
    [InlineData("19334", "", 5, 400)]
    [InlineData("19334", "a/b", 5, 400)]
    [InlineData("19334", "dev", -5, 400)]
    public void A_bad_submission_answers_failure_and_changes_nothing(string key, string member, int score, int status)
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        var answer = MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore(member, score, key, cb));
        Assert.Equal((false, status), (answer.Success, answer.StatusCode));
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// Text that is no JSON is just one of the cases. A root that is not an object, an unknown
    /// version, a bad member name and a negative score or sequence number also make the whole file
    /// unreadable, even if the rest of it is well formed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"version": 1, "lastSequence": 3, "leaderboards": {"19334": [{"member": "bad member", "score": 5, "sequence": 1}]}}""")]
    [InlineData("""{"version": 1, "lastSequence": 3, "leaderboards": {"19334": [{"member": "dev", "score": -5, "sequence": 1}]}}""")]
    [InlineData("""{"version": 9, "lastSequence": 3, "leaderboards": {}}""")]
    [InlineData("""{"version": 1, "lastSequence": -5, "leaderboards": {}}""")]
    [InlineData("""{"version": 1, "lastSequence": 3, "leaderboards": {"19334": [{"member": "dev", "score": 5, "sequence": -1}]}}""")]
    [InlineData("[]")]
    public void An_unreadable_file_is_moved_aside_and_the_leaderboard_starts_empty(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        var client = new EmbeddedLeaderboardClient(FilePath, queue);

        // The constructor does not throw. It renames the file with a UTC time stamp and says where
        // it went, and the content stays as it was so that it can still be looked at.
        Assert.NotNull(client.CorruptFileMovedTo);
        Assert.Matches(@"leaderboard\.json\.corrupt-\d{8}T\d{6}Z$", client.CorruptFileMovedTo);
        Assert.Equal(content, File.ReadAllText(client.CorruptFileMovedTo!));
        Assert.False(File.Exists(FilePath));
        Assert.Empty(MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 100, cb)).Items);

        // The first save after that writes a good file at the old path, so the next client opens
        // it with nothing to move.
        Submit(client, "dev", 9);
        Assert.Null(new EmbeddedLeaderboardClient(FilePath, queue).CorruptFileMovedTo);
    }

    [Fact]
    public void Answers_arrive_in_the_order_of_the_calls_and_only_when_the_queue_is_drained()
    {
        var client = new EmbeddedLeaderboardClient(FilePath, queue);
        var order = new List<string>();
        client.SubmitScore("dev", 5, "19334", _ => order.Add("submit 5"));
        client.SubmitScore("dev", 8, "19334", _ => order.Add("submit 8"));
        client.GetMemberRank("19334", "dev", r => order.Add($"rank {r.Score}"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits until the three answers are queued, without draining. The list must still be empty
        // then, which shows that no callback runs on a background thread.
        while (queue.Count < 3) { Assert.True(DateTime.UtcNow < deadline); Thread.Sleep(2); }
        Assert.Empty(order);
        queue.Drain();
        // "rank 8" also shows that the reading call saw both submissions made before it, though
        // none of them had been answered yet.
        Assert.Equal(new[] { "submit 5", "submit 8", "rank 8" }, order);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_scores_shows_a_notice_and_writes_them_once_the_disk_takes_them()
    {
        var status = new SaveStatus();
        var log = new ListLog();
        // The writer's own retries wait on this clock, which stands still: each try is the test's.
        var client = new EmbeddedLeaderboardClient(FilePath, queue, log, status, time: new FakeTimeProvider());
        Directory.CreateDirectory(FilePath); // a folder where the file should be: the rename cannot replace it
        // Submit asserts success, so a score is accepted even while it can't be written to disk.
        Submit(client, "dev", 5);
        Submit(client, "kim", 9);
        // With the clock standing still, Flush makes the writer try now, so the failure is on
        // record before it is checked.
        client.Flush();
        Assert.True(client.SaveFailing);
        Assert.Equal("Leaderboard can't be saved: a folder is in the file's place", status.Notice);
        // Answered from memory meanwhile.
        Assert.Equal(2, MainThread.Await<ScoreListResponse>(queue, cb => client.GetScoreList("19334", 100, cb)).Items.Count);

        Directory.Delete(FilePath);
        client.Flush(); // a failing save is tried again at once
        Assert.Null(status.Notice);

        // Opened while the first client is still alive: both scores taken during the failure must
        // be in the file, not just the last one.
        var reopened = new EmbeddedLeaderboardClient(FilePath, queue);
        var list = MainThread.Await<ScoreListResponse>(queue, cb => reopened.GetScoreList("19334", 100, cb));
        Assert.Equal(new[] { new LeaderboardEntry("kim", 1, 9), new LeaderboardEntry("dev", 2, 5) }, list.Items);
        // Disposing first means the writer has finished before the log lines are counted.
        client.Dispose();
        Assert.Equal(2, log.ErrorLines.Count); // the failure once, then that it works again
    }

    /// <summary>
    /// Sends a score to leaderboard 19334 and waits for its answer, so submissions made through
    /// this are applied one after another, which the order among equal scores depends on.
    /// </summary>
    private void Submit(EmbeddedLeaderboardClient client, string member, int score) =>
        Assert.True(MainThread.Await<LeaderboardResponse>(queue, cb => client.SubmitScore(member, score, "19334", cb)).Success);
}
