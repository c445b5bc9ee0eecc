/*
 * Runs RunStore on a real folder: recorded runs come in through Follow, Flush is called before
 * results are examined, and RunStore.Read loads the files back. RunStore.Plays is handed to the
 * store as its check and returns null for a run that plays to its claim. xUnit creates a new
 * instance for each case, so each has its own folder, which Dispose removes.
 */
using Ringlet.Desktop.Services;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Leaderboard.Tests;

/// <summary>The game's own runs folder with real runs: the best is a run that reached its game over and plays to its claim.</summary>
public sealed class KeptRunsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ringlet-lb-tests", Guid.NewGuid().ToString("N"));

    private string BestPath => Path.Combine(dataDir, RunStore.FolderName, RunStore.BestFileName);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_run_cut_off_by_quitting_is_kept_as_a_recent_run_but_never_as_the_best()
    {
        var game = new RunMaker("device-a", seed: 31);
        using (var store = new RunStore(dataDir, new ListLog(), RunStore.Plays))
        {
            store.Follow(game.Recorder);
            // The unfinished run has the higher score, 8 against 3, so a best chosen by score
            // alone would be the wrong one.
            game.PlayToMiss(score: 3).PlayAgain().PlayTo(score: 8);
            game.Recorder.Finish(); // the player quits in the middle of the second run
            store.Flush();
        }

        var best = RunStore.Read(BestPath, out _, out _)!;
        Assert.Equal(3, best.Outcome.Score);
        Assert.Null(RunStore.Plays(best));
        var recent = Directory.GetFiles(Path.GetDirectoryName(BestPath)!, "run-*.run").Order(StringComparer.Ordinal)
            .Select(f => RunStore.Read(f, out _, out _)!.Outcome.Score).ToArray();
        Assert.Equal(2, recent.Length);
        Assert.Contains(8, recent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_best_is_checked_by_playing_it_and_a_forged_one_is_replaced(bool forged)
    {
        var run = new RunMaker("device-a", seed: 32).PlayToMiss(score: 4).Current;
        // Only the claim changes. The recorded play still ends at 4, and the file still decodes,
        // so just playing it can expose the 5000.
        if (forged) run = run with { Outcome = run.Outcome with { Score = 5000 } };
        Directory.CreateDirectory(Path.GetDirectoryName(BestPath)!);
        File.WriteAllBytes(BestPath, RunCodec.Encode(run));
        var log = new ListLog();

        var later = new RunMaker("device-a", seed: 33);
        using (var store = new RunStore(dataDir, log, RunStore.Plays))
        {
            store.Follow(later.Recorder);
            later.PlayToMiss(score: 2);
            store.Flush();
            // A genuine 4 withstands the later 2. A forged 5000 is thrown out first, so the 2
            // becomes the best although it is lower.
            Assert.Equal(forged ? 2 : 4, store.Best!.Outcome.Score);
        }

        Assert.Equal(forged ? 2 : 4, RunStore.Read(BestPath, out _, out _)!.Outcome.Score);
        // The forged file is set aside under a new name, not lost.
        Assert.Equal(forged ? 1 : 0, Directory.GetFiles(Path.GetDirectoryName(BestPath)!, RunStore.BestFileName + ".corrupt-*").Length);
        Assert.Equal(forged, log.ErrorLines.Any(l => l.Contains("does not play to the outcome it claims")));
    }
}
