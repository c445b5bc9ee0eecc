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

    private static string[] Kept(string folder) =>
        Directory.GetFiles(Path.Combine(folder, RunStore.FolderName), "run-*").Where(f => f.EndsWith(".run", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_last_twenty_runs_and_the_best_are_kept_and_read_back()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        using (var store = new RunStore(dir.Path, log))
        {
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
}
