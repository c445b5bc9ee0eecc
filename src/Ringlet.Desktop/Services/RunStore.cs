using System.Globalization;
using System.Text.RegularExpressions;
using Ringlet.Leaderboard.Core;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Services;

/// <summary>
/// The data folder's "runs" folder: the recordings of the last <see cref="KeepLast"/> runs
/// ("run-&lt;UTC start&gt;-&lt;seed&gt;.run") and of the player's best run ("best.run"). Each is written
/// atomically on a writer thread, so a run's end costs the frame nothing; a run is written again
/// when it changes after its game over (a continue, a doubling). Unreadable files are kept aside.
/// <para>
/// Only a run that reached a game over can become the best: a run cut off by quitting is kept as
/// a recent run only. A best run that does not play to the outcome it claims (a forged or altered
/// file, or one of a simulation this game no longer plays) is kept aside once checked, and the next
/// run that ends becomes the best. Files named for a time ahead of the clock are neither counted
/// among the last runs nor removed, so a clock that was once set ahead never makes the game delete
/// the runs it has just written; leftover temporary files of a killed writer are removed at start.
/// </para>
/// </summary>
public sealed partial class RunStore : IDisposable
{
    public const string FolderName = "runs";
    public const string BestFileName = "best.run";
    public const int KeepLast = 20;

    /// <summary>A run file dated this far ahead of the clock still counts as written now.</summary>
    private static readonly TimeSpan ClockSlack = TimeSpan.FromMinutes(1);

    private const string NameStamp = "yyyyMMdd'T'HHmmss'.'fff";

    private readonly string folder;
    private readonly ILog log;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private Task writing = Task.CompletedTask;
    private RunRecording? current;
    private string currentName = "";
    // The best run and its score belong to the writer chain (under the gate), which also checks the stored one.
    private RunRecording? best;
    private int bestScore = int.MinValue;

    /// <param name="plays">
    /// Checks that a stored best run plays to the outcome it claims: null when it does, else why
    /// not (<see cref="Plays"/> replays it). Without it the stored best is taken as it reads.
    /// </param>
    public RunStore(string dataDir, ILog log, Func<RunRecording, string?>? plays = null, TimeProvider? time = null)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        RemoveLeftovers();
        string bestPath = Path.Combine(folder, BestFileName);
        var stored = Load(bestPath);
        if (stored == null) return;
        if (plays == null)
        {
            (best, bestScore) = (stored, stored.Outcome.Score);
            return;
        }
        // A replay of a long run takes a moment: the writer thread checks it before anything it writes.
        writing = Task.Run(() =>
        {
            string? why;
            try
            {
                why = plays(stored);
            }
            catch (Exception e)
            {
                why = "it could not be played again (" + e.Message + ")";
            }
            lock (gate)
            {
                if (why == null)
                {
                    if (best == null) (best, bestScore) = (stored, stored.Outcome.Score);
                    return;
                }
            }
            DataFile.KeepAside(bestPath, why, log, "Runs", "the next run that ends becomes the best", time);
        });
    }

    /// <summary>The best run kept, as read at start-up (once it has been checked) or kept since.</summary>
    public RunRecording? Best
    {
        get { lock (gate) return best; }
    }

    public string Folder => folder;

    /// <summary>Fires on the writer thread when a run that reached its game over raises the best score.</summary>
    public event Action<RunRecording>? BestRaised;

    /// <summary>Keeps the recorder's runs from now on: each game over, and a run that ends without one as a recent run only.</summary>
    public void Follow(RunRecorder recorder)
    {
        recorder.Changed += Keep;
        recorder.RunEnded += KeepEnded;
    }

    /// <summary>
    /// Keeps <paramref name="run"/>, as it stands at a game over: as the latest run (replacing its
    /// earlier state) and as the best one when it beats it.
    /// </summary>
    public void Keep(RunRecording run) => Keep(run, mayBeBest: true);

    /// <summary>A run that ended: the same as its last game over, or cut off before one (kept, but never as the best).</summary>
    private void KeepEnded(RunRecording run)
    {
        if (!ReferenceEquals(run, current)) Keep(run, mayBeBest: false);
    }

    private void Keep(RunRecording run, bool mayBeBest)
    {
        if (current == null || current.Seed != run.Seed || current.Start != run.Start)
            currentName = $"run-{time.GetUtcNow().UtcDateTime.ToString(NameStamp, CultureInfo.InvariantCulture)}-{run.Seed:x16}.run";
        current = run;
        byte[] bytes = RunCodec.Encode(run);
        string name = currentName;
        lock (gate) writing = writing.ContinueWith(_ => Write(name, bytes, mayBeBest && BecomesBest(run)), TaskScheduler.Default);
    }

    // On the writer chain, after the stored best has been checked.
    private bool BecomesBest(RunRecording run)
    {
        bool beats, raises;
        lock (gate)
        {
            raises = run.Outcome.Score > bestScore;
            // The best run's later changes (a doubling of its coins) are kept with it.
            beats = raises || (best != null && best.Seed == run.Seed && best.Start == run.Start && run.Outcome.Score >= bestScore);
            if (beats) (best, bestScore) = (run, run.Outcome.Score);
        }
        if (raises) BestRaised?.Invoke(run);
        return beats;
    }

    /// <summary>Waits until every kept run is on disk.</summary>
    public void Flush()
    {
        Task t;
        lock (gate) t = writing;
        try { t.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }

    public void Dispose() => Flush();

    /// <summary>Whether a recording plays to the outcome it claims: null when it does, else why not.</summary>
    public static string? Plays(RunRecording run)
    {
        if (!SimulationVersion.IsSupported(run.SimulationVersion))
            return $"it was recorded by simulation version {run.SimulationVersion}, which this game does not play";
        var check = RunVerifier.Check(RunCodec.Encode(run));
        return check.IsVerified ? null : "it does not play to the outcome it claims: " + check.Reason;
    }

    /// <summary>A kept recording, or null (and the file kept aside) when it cannot be used.</summary>
    private RunRecording? Load(string path)
    {
        var run = Read(path, out var outcome, out string problem);
        if (run == null && outcome != DataFile.Outcome.Missing) DataFile.KeepAside(path, problem, log, "Runs", "it is not used", time);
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

    private void Write(string name, byte[] bytes, bool isBest)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(Path.Combine(folder, name), bytes);
            if (isBest) AtomicFile.Write(Path.Combine(folder, BestFileName), bytes);
            RemoveOldest();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Runs: the run could not be kept in {folder}: {e.Message}");
        }
    }

    // The oldest of the runs dated up to now go; a file whose name gives no time, or a time ahead
    // of the clock, is left alone and not counted (it would sort after every run written from now on).
    private void RemoveOldest()
    {
        var latest = time.GetUtcNow().UtcDateTime + ClockSlack;
        var dated = new List<string>();
        foreach (string file in Directory.GetFiles(folder, "run-*.run"))
        {
            var match = RunName().Match(Path.GetFileName(file));
            if (match.Success && DateTime.TryParseExact(match.Groups[1].Value, NameStamp, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) && at <= latest)
                dated.Add(file);
        }
        if (dated.Count <= KeepLast) return;
        dated.Sort(StringComparer.Ordinal);
        for (int i = 0; i < dated.Count - KeepLast; i++) File.Delete(dated[i]);
    }

    // A writer killed between its temporary file and the rename leaves "<run file>.<random>.tmp".
    private void RemoveLeftovers()
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (string file in Directory.EnumerateFiles(folder, "*" + AtomicFile.TempSuffix))
            {
                if (!Leftover().IsMatch(Path.GetFileName(file))) continue;
                try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Runs: the leftover temporary files in {folder} could not be listed: {e.Message}");
        }
    }

    [GeneratedRegex(@"^run-(\d{8}T\d{6}\.\d{3})-[0-9a-f]{16}\.run$", RegexOptions.CultureInvariant)]
    private static partial Regex RunName();

    [GeneratedRegex(@"^(best\.run|run-[^/\\]+\.run)\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex Leftover();
}
