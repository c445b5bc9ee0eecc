/*
 * Checks RunStore, which keeps finished runs as files in one folder and the best run in a file of
 * its own. Tests hand runs to Keep, wait with Flush, and then look into the folder or open another
 * store on it, since a store clears leftovers and looks at the best run left there when it is
 * built. A best file that is damaged or does not bear out its claim is expected under a .corrupt-
 * name, not deleted.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Tests;

public class RunStoreTests
{
    private static RunRecording Run(ulong seed, int score, int coins = 0) => new()
    {
        Seed = seed,
        Member = "device",
        Start = new RunStart { TargetSize = 3, TargetAngle = 10, Skin = "avocado" },
        Events = [new RunEvent(10, RunEventKind.Tap)],
        Outcome = new RunOutcome(score, coins, 0, 11, seed),
    };

    /// <summary>
    /// Finds the run files alone: the best file does not begin with run-, and the check of the
    /// ending shuts out temporaries, whose names go on after .run.
    /// </summary>
    private static string[] Kept(string folder) =>
        Directory.GetFiles(Path.Combine(folder, RunStore.FolderName), "run-*").Where(f => f.EndsWith(".run", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_last_twenty_runs_and_the_best_are_kept_and_read_back()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        using (var store = new RunStore(dir.Path, log))
        {
            // Run 7 scores 100 and the others their own number, so the best is not simply the
            // newest run.
            for (int i = 1; i <= 25; i++) store.Keep(Run((ulong)i, score: i == 7 ? 100 : i));
            store.Flush();
        }
        Assert.Equal(RunStore.KeepLast, Kept(dir.Path).Length);
        using var again = new RunStore(dir.Path, log);
        Assert.Equal(100, again.Best!.Outcome.Score);
        Assert.Empty(log.ErrorLines);
    }

    [Fact]
    public void A_run_that_changes_after_its_game_over_replaces_its_file_and_the_best_follows_it()
    {
        using var dir = new TempFolder();
        using var store = new RunStore(dir.Path, new ListLog());
        var run = Run(5, score: 40, coins: 20);
        store.Keep(run);
        // The same run comes in again with a later event and more coins. Its score is still 40, so
        // the best file has to follow the change itself and not only a higher score.
        store.Keep(run with { Events = [.. run.Events, new RunEvent(20, RunEventKind.DoubleCoins)], Outcome = run.Outcome with { CoinsEarned = 40, Steps = 21 } });
        store.Flush();
        var file = Assert.Single(Kept(dir.Path));
        Assert.Equal(40, RunCodec.Decode(File.ReadAllBytes(file)).Outcome.CoinsEarned);
        Assert.Equal(40, RunStore.Read(Path.Combine(dir.Path, RunStore.FolderName, RunStore.BestFileName), out _, out _)!.Outcome.CoinsEarned);
    }

    [Fact]
    public void An_unreadable_best_run_is_kept_aside_and_the_game_starts_without_it()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, RunStore.FolderName));
        string best = Path.Combine(dir.Path, RunStore.FolderName, RunStore.BestFileName);
        File.WriteAllBytes(best, [0x52, 0x52, 1, 2, 3, 4, 5, 6, 7]);
        var log = new ListLog();
        using var store = new RunStore(dir.Path, log);
        Assert.Null(store.Best);
        Assert.False(File.Exists(best));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(best)!, RunStore.BestFileName + ".corrupt-*"));
        Assert.Contains(log.ErrorLines, l => l.Contains("checksum"));
    }

    [Fact]
    public void Leftover_temporary_files_go_at_start_and_other_files_stay()
    {
        using var dir = new TempFolder();
        string runs = Path.Combine(dir.Path, RunStore.FolderName);
        Directory.CreateDirectory(runs);
        // The store's temporaries are named after one of its files, then 32 hex digits and the
        // suffix. The two others end in .tmp as well but lack the digits, so the ending alone must
        // not decide.
        string[] leftovers =
        [
            $"{RunStore.BestFileName}.{Guid.NewGuid():N}{AtomicFile.TempSuffix}",
            $"run-20260101T120000.000-00000000000000aa.run.{Guid.NewGuid():N}{AtomicFile.TempSuffix}",
        ];
        string[] others = ["notes.tmp", "best.run.draft.tmp"];
        foreach (string name in leftovers.Concat(others)) File.WriteAllBytes(Path.Combine(runs, name), [1, 2, 3]);

        using var store = new RunStore(dir.Path, new ListLog());

        Assert.Equal(others.Order(StringComparer.Ordinal), Directory.GetFiles(runs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("run-29991231T235959.999-{0:x16}.run")] // dated ahead of the clock
    [InlineData("run-not-a-time-{0:x16}.run")]
    public void Runs_named_for_no_time_up_to_now_neither_count_among_the_last_nor_go(string pattern)
    {
        using var dir = new TempFolder();
        string runs = Path.Combine(dir.Path, RunStore.FolderName);
        Directory.CreateDirectory(runs);
        // There are as many strays as the store keeps. If they counted, the three real runs would
        // take the total over the limit and files would go; instead KeepLast + 3 remain.
        var strays = Enumerable.Range(1, RunStore.KeepLast).Select(i => Path.Combine(runs, string.Format(pattern, i))).ToArray();
        for (int i = 0; i < strays.Length; i++) File.WriteAllBytes(strays[i], RunCodec.Encode(Run((ulong)i + 1, 1)));

        using (var store = new RunStore(dir.Path, new ListLog()))
        {
            for (int n = 100; n < 103; n++) store.Keep(Run((ulong)n, score: n));
            store.Flush();
        }

        Assert.Equal(RunStore.KeepLast + 3, Kept(dir.Path).Length);
        Assert.All(strays, s => Assert.True(File.Exists(s)));
    }

    [Fact]
    public void A_best_that_does_not_play_to_its_claim_is_kept_aside_and_the_next_run_becomes_the_best()
    {
        using var dir = new TempFolder();
        using (var first = new RunStore(dir.Path, new ListLog()))
        {
            // No plays check is given to this store, so the claim of 5000 gets into the best file.
            first.Keep(Run(1, score: 5000));
            first.Flush();
        }
        var log = new ListLog();
        // The check returns null for a run that plays as it claims and a reason otherwise; that
        // reason has to turn up in the log.
        using var store = new RunStore(dir.Path, log, plays: run => run.Outcome.Score > 1000 ? "it claims more than it plays" : null);
        store.Keep(Run(2, score: 3));
        store.Flush();

        // A score of 3 could not beat 5000, so it becomes the best only because the earlier file
        // no longer stands.
        Assert.Equal(3, store.Best!.Outcome.Score);
        string best = Path.Combine(dir.Path, RunStore.FolderName, RunStore.BestFileName);
        Assert.Equal(3, RunStore.Read(best, out _, out _)!.Outcome.Score);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(best)!, RunStore.BestFileName + ".corrupt-*"));
        // The file set aside is still a readable run; only its name changed.
        Assert.Equal(5000, RunStore.Read(aside, out _, out _)!.Outcome.Score);
        Assert.Contains(log.ErrorLines, l => l.Contains("it claims more than it plays") && l.Contains("the next run that ends becomes the best"));
    }
}
