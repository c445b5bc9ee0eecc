using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The data folder's "runs" folder: the recordings of the last <see cref="KeepLast"/> runs
/// ("run-&lt;UTC start&gt;-&lt;seed&gt;.run") and of the player's best run ("best.run"). Each is written
/// atomically on a writer thread, so a run's end costs the frame nothing; a run is written again
/// when it changes after its game over (a continue, a doubling). Unreadable files are kept aside.
/// </summary>
public sealed class RunStore : IDisposable
{
    public const string FolderName = "runs";
    public const string BestFileName = "best.run";
    public const int KeepLast = 20;

    private readonly string folder;
    private readonly ILog log;
    private readonly object gate = new();
    private Task writing = Task.CompletedTask;
    private RunRecording? current;
    private string currentName = "";
    private int bestScore;

    public RunStore(string dataDir, ILog log)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.log = log;
        Best = Load(Path.Combine(folder, BestFileName));
        bestScore = Best?.Outcome.Score ?? int.MinValue;
    }

    /// <summary>The best run kept, as read at start-up or kept since.</summary>
    public RunRecording? Best { get; private set; }

    public string Folder => folder;

    /// <summary>Keeps the recorder's runs from now on.</summary>
    public void Follow(RunRecorder recorder)
    {
        recorder.Changed += Keep;
        recorder.RunEnded += Keep;
    }

    /// <summary>Keeps <paramref name="run"/>: as the latest run (replacing its earlier state) and as the best one when it beats it.</summary>
    public void Keep(RunRecording run)
    {
        if (current == null || current.Seed != run.Seed || current.Start != run.Start)
            currentName = $"run-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'.'fff}-{run.Seed:x16}.run";
        current = run;
        byte[] bytes = RunCodec.Encode(run);
        string name = currentName;
        // The best run's later changes (a doubling of its coins) are kept with it.
        bool best = run.Outcome.Score > bestScore || (Best != null && Best.Seed == run.Seed && Best.Start == run.Start && run.Outcome.Score >= bestScore);
        if (best)
        {
            bestScore = run.Outcome.Score;
            Best = run;
        }
        lock (gate) writing = writing.ContinueWith(_ => Write(name, bytes, best), TaskScheduler.Default);
    }

    /// <summary>Waits until every kept run is on disk.</summary>
    public void Flush()
    {
        Task t;
        lock (gate) t = writing;
        try { t.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    public void Dispose() => Flush();

    /// <summary>A kept recording, or null (and the file kept aside) when it cannot be used.</summary>
    private RunRecording? Load(string path)
    {
        var run = Read(path, out var outcome, out string problem);
        if (run == null && outcome != DataFile.Outcome.Missing) DataFile.KeepAside(path, problem, log, "Runs", "it is not used");
        return run;
    }

    /// <summary>A recording file, or null with why it cannot be used.</summary>
    public static RunRecording? Read(string path, out DataFile.Outcome outcome, out string problem)
    {
        var content = DataFile.Read(path, RunCodec.MaxBytes);
        outcome = content.Outcome;
        problem = content.Outcome == DataFile.Outcome.Missing ? "there is no such file" : content.Problem;
        if (!content.IsRead) return null;
        if (RunCodec.TryDecode(content.Bytes, out var run, out problem)) return run;
        outcome = DataFile.Outcome.Unusable;
        return null;
    }

    private void Write(string name, byte[] bytes, bool best)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(Path.Combine(folder, name), bytes);
            if (best) AtomicFile.Write(Path.Combine(folder, BestFileName), bytes);
            var old = Array.FindAll(Directory.GetFiles(folder, "run-*"), f => f.EndsWith(".run", StringComparison.Ordinal));
            if (old.Length <= KeepLast) return;
            Array.Sort(old, StringComparer.Ordinal);
            for (int i = 0; i < old.Length - KeepLast; i++) File.Delete(old[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Runs: the run could not be kept in {folder}: {e.Message}");
        }
    }
}
