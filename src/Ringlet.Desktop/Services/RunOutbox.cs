using System.Globalization;
using System.Text.RegularExpressions;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop.Services;

/// <summary>What came of one attempt to deliver a run to the leaderboard service.</summary>
public enum DeliveryOutcome
{
    /// <summary>The service took it (2xx, a run held for review included): it is not sent again.</summary>
    Acknowledged,

    /// <summary>The service refused it for a reason that will not change (a 4xx other than 401, 408 and 429).</summary>
    Refused,

    /// <summary>No answer, a timeout, 5xx, 429, 408 or a session that could not be renewed: it is sent again later.</summary>
    TryLater,
}

public readonly record struct DeliveryResult(DeliveryOutcome Outcome, int Status, string Message, TimeSpan? RetryAfter = null)
{
    /// <summary>What a status of the service (0: no answer) means for the run behind it.</summary>
    public static DeliveryOutcome Classify(int status) => status switch
    {
        >= 200 and <= 299 => DeliveryOutcome.Acknowledged,
        // A session the client could not renew, a body that came too slowly, a limit: none is the run's fault.
        401 or 408 or 429 => DeliveryOutcome.TryLater,
        >= 400 and <= 499 => DeliveryOutcome.Refused,
        _ => DeliveryOutcome.TryLater,
    };

    public static DeliveryResult Of(int status, string message, TimeSpan? retryAfter = null) => new(Classify(status), status, message, retryAfter);
}

/// <summary>
/// The runs the game sent to the leaderboard service that it has not yet acknowledged, kept in the
/// data folder's "outbox" folder (one recording a file, written atomically before the first attempt)
/// and sent again with a growing pause, across launches, until the service acknowledges or refuses
/// each for good. At most <see cref="MaxPending"/> are kept (the board keeps each player's best, so
/// the lowest scores give way); every file is read as outside input, and one that cannot be used is
/// kept aside. Delivery runs on one background loop, one run at a time.
/// </summary>
public sealed partial class RunOutbox : IDisposable
{
    public const string FolderName = "outbox";
    public const int MaxPending = 20;

    /// <summary>More files than this in the folder are not looked at (it is not the game's).</summary>
    private const int MaxLooked = 10 * MaxPending;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(10);

    private readonly string folder;
    private readonly ILog log;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private readonly List<Parcel> parcels = new();
    private readonly WakeableLoop loop;

    public RunOutbox(string dataDir, ILog log, TimeProvider? time = null)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        loop = new WakeableLoop(gate, this.time);
        Load();
    }

    /// <summary>One run on its way: the board it goes to and its recording.</summary>
    public sealed class Parcel
    {
        internal Parcel(string key, RunRecording run, byte[] bytes, string name)
        {
            Key = key;
            Run = run;
            Bytes = bytes;
            Name = name;
        }

        public string Key { get; }
        public RunRecording Run { get; }
        public byte[] Bytes { get; }

        /// <summary>Its file's name in the outbox folder.</summary>
        public string Name { get; }

        /// <summary>Attempts so far that came to an answer or a failure.</summary>
        public int Tries { get; internal set; }

        /// <summary>True while an attempt is on its way.</summary>
        public bool Sending { get; internal set; }

        internal long DueAt;
        internal TimeSpan Pause = FirstRetry;
    }

    /// <summary>Fires (on any thread) whenever a run is added or leaves the outbox.</summary>
    public event Action? Changed;

    /// <summary>Fires (on any thread) when a run leaves the outbox, acknowledged or refused for good.</summary>
    public event Action<RunRecording, DeliveryOutcome>? Settled;

    public string Folder => folder;

    /// <summary>The runs waiting, oldest first.</summary>
    public IReadOnlyList<Parcel> Pending
    {
        get { lock (gate) return parcels.ToArray(); }
    }

    /// <summary>True while a run of <paramref name="member"/> waits to be delivered.</summary>
    public bool Holds(string member)
    {
        lock (gate)
        {
            foreach (var p in parcels)
                if (p.Run.Member == member) return true;
            return false;
        }
    }

    /// <summary>
    /// Keeps a run before its first attempt and hands it to the caller, who sends it and reports
    /// with <see cref="Settle"/>; the background loop leaves it alone meanwhile. The same run with
    /// the same score already waiting is taken over, with this newer recording.
    /// </summary>
    public Parcel Claim(string key, RunRecording run, byte[] bytes) => Put(key, run, bytes, claim: true, TimeSpan.Zero)!;

    /// <summary>
    /// Keeps a run for the background loop to send after <paramref name="after"/>, unless the same
    /// run with the same score is already waiting (its own submission may be on its way).
    /// </summary>
    public void Keep(string key, RunRecording run, byte[] bytes, TimeSpan after) => Put(key, run, bytes, claim: false, after);

    private Parcel? Put(string key, RunRecording run, byte[] bytes, bool claim, TimeSpan after)
    {
        if (!ValidKey().IsMatch(key)) return claim ? new Parcel(key, run, bytes, "") { Sending = true } : null;
        var parcel = new Parcel(key, run, bytes, NameOf(key, run))
        {
            Sending = claim,
            DueAt = time.GetTimestamp() + (long)(after.TotalSeconds * time.TimestampFrequency),
        };
        Parcel? dropped = null;
        lock (gate)
        {
            int same = parcels.FindIndex(p => p.Name == parcel.Name);
            if (same >= 0)
            {
                if (!claim) return null;
                parcels.RemoveAt(same);
            }
            parcels.Add(parcel);
            if (parcels.Count > MaxPending) dropped = Lowest();
            if (dropped != null) parcels.Remove(dropped);
        }
        if (dropped != null)
        {
            log.Error($"Outbox: more than {MaxPending} runs wait to be sent; the one of score {dropped.Run.Outcome.Score} gives way.");
            Delete(dropped);
        }
        if (dropped != parcel) Write(parcel);
        Changed?.Invoke();
        loop.Wake();
        return parcel;
    }

    /// <summary>What came of an attempt: an acknowledged or refused run leaves the outbox; any other is sent again after a pause.</summary>
    public void Settle(Parcel parcel, DeliveryResult result)
    {
        bool leaves = result.Outcome != DeliveryOutcome.TryLater;
        lock (gate)
        {
            if (!leaves)
            {
                var pause = result.RetryAfter is { } after && after > parcel.Pause ? after : parcel.Pause;
                if (pause > LastRetry) pause = LastRetry;
                // A little spread, so that every game that waited for the service does not come back in the same second.
                pause += TimeSpan.FromTicks((long)(pause.Ticks * 0.2 * Random.Shared.NextDouble()));
                parcel.DueAt = time.GetTimestamp() + (long)(pause.TotalSeconds * time.TimestampFrequency);
                parcel.Pause = TimeSpan.FromTicks(Math.Min(parcel.Pause.Ticks * 2, LastRetry.Ticks));
            }
            parcel.Tries++;
            parcel.Sending = false;
            // A parcel taken over meanwhile by a newer recording of the same run (or dropped): that one goes on.
            if (leaves && !parcels.Remove(parcel)) return;
        }
        int score = parcel.Run.Outcome.Score;
        switch (result.Outcome)
        {
            case DeliveryOutcome.Acknowledged:
                if (parcel.Tries > 1) log.Debug($"Outbox: the run of score {score} reached the leaderboard after {parcel.Tries} tries.");
                Delete(parcel);
                break;
            case DeliveryOutcome.Refused:
                log.Error($"Outbox: the leaderboard refused the run of score {score} ({result.Status}: {result.Message}); it stays on this device only.");
                Delete(parcel);
                break;
            default:
                if (parcel.Tries == 1) log.Debug($"Outbox: the run of score {score} could not be sent yet ({Describe(result)}); it is kept and sent again.");
                break;
        }
        loop.Wake();
        if (leaves)
        {
            Settled?.Invoke(parcel.Run, result.Outcome);
            Changed?.Invoke();
        }
    }

    /// <summary>Starts sending the waiting runs, each when it is due (all of them at once at start).</summary>
    public void Start(Func<Parcel, CancellationToken, Task<DeliveryResult>> send) => loop.Start(ct => Deliver(send, ct));

    /// <summary>Makes every waiting run due now: the service has just answered, so it is worth trying again.</summary>
    public void SendSoon()
    {
        lock (gate)
        {
            long now = time.GetTimestamp();
            foreach (var p in parcels)
            {
                if (p.DueAt > now) p.DueAt = now;
                p.Pause = FirstRetry;
            }
        }
        loop.Wake();
    }

    public void Dispose() => loop.Stop();

    /// <summary>True while the delivery loop waits for the next run to fall due (or for a new one).</summary>
    public bool Idle => loop.Idle;

    private async Task Deliver(Func<Parcel, CancellationToken, Task<DeliveryResult>> send, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Parcel? next = null;
            Task? sleep = null;
            lock (gate)
            {
                // The pause is measured and its timer set in one piece, so no moment of the clock slips between.
                long now = time.GetTimestamp(), wakeAt = long.MaxValue;
                foreach (var p in parcels)
                {
                    if (p.Sending) continue;
                    if (p.DueAt <= now) { next = p; break; }
                    wakeAt = Math.Min(wakeAt, p.DueAt);
                }
                if (next != null) next.Sending = true;
                else sleep = loop.SleepUntil(wakeAt, ct);
            }
            if (sleep != null)
            {
                await loop.Awake(sleep);
                continue;
            }
            DeliveryResult result;
            try
            {
                result = await send(next!, ct);
            }
            catch (Exception e)
            {
                result = new DeliveryResult(DeliveryOutcome.TryLater, 0, e.Message);
            }
            if (ct.IsCancellationRequested)
            {
                lock (gate) next!.Sending = false;
                return;
            }
            Settle(next!, result);
        }
    }

    private static string Describe(DeliveryResult r) => r.Status == 0 ? r.Message : $"{r.Status}: {r.Message}";

    // The lowest score gives way; of equal scores the oldest.
    private Parcel Lowest()
    {
        var lowest = parcels[0];
        foreach (var p in parcels)
            if (p.Run.Outcome.Score < lowest.Run.Outcome.Score) lowest = p;
        return lowest;
    }

    private static string NameOf(string key, RunRecording run) =>
        string.Create(CultureInfo.InvariantCulture, $"{run.Seed:x16}-{run.Outcome.Score}.{key}.run");

    private void Write(Parcel parcel)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(Path.Combine(folder, parcel.Name), parcel.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It is still sent, and sent again while the game runs; only a relaunch would forget it.
            log.Error($"Outbox: the run of score {parcel.Run.Outcome.Score} could not be kept in {folder} ({e.Message}); it is sent while the game runs.");
        }
    }

    private void Delete(Parcel parcel)
    {
        try
        {
            File.Delete(Path.Combine(folder, parcel.Name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Outbox: {Path.Combine(folder, parcel.Name)} could not be removed ({e.Message}); it may be sent once more at the next start.");
        }
    }

    private void Load()
    {
        if (!Directory.Exists(folder)) return;
        var found = new List<Parcel>();
        try
        {
            int looked = 0;
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                if (++looked > MaxLooked) break;
                string name = Path.GetFileName(file);
                if (name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
                {
                    // A writer killed before its rename; the run it wrote is sent from its own file or was already.
                    if (Leftover().IsMatch(name)) TryDelete(file);
                    continue;
                }
                var match = ParcelName().Match(name);
                if (!match.Success) continue;
                var run = RunStore.Read(file, out var outcome, out string problem);
                if (run == null)
                {
                    if (outcome != DataFile.Outcome.Missing) DataFile.KeepAside(file, problem, log, "Outbox", "it is not sent");
                    continue;
                }
                found.Add(new Parcel(match.Groups[1].Value, run, RunCodec.Encode(run), name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Outbox: {folder} could not be read ({e.Message}); the runs in it are not sent in this launch.");
        }
        found.Sort((a, b) => StringComparer.Ordinal.Compare(a.Name, b.Name));
        lock (gate) parcels.AddRange(found);
        while (parcels.Count > MaxPending)
        {
            var lowest = Lowest();
            parcels.Remove(lowest);
            log.Error($"Outbox: more than {MaxPending} runs wait to be sent; the one of score {lowest.Run.Outcome.Score} gives way.");
            Delete(lowest);
        }
        if (parcels.Count > 0) log.Debug($"Outbox: {parcels.Count} run(s) from an earlier launch wait to be sent.");
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex ValidKey();

    // "<seed>-<score>.<board>.run": the board's key is letters, digits, '.', '_' or '-'.
    [GeneratedRegex(@"^[0-9a-f]{16}--?\d{1,10}\.([A-Za-z0-9._-]{1,64})\.run$", RegexOptions.CultureInvariant)]
    private static partial Regex ParcelName();

    [GeneratedRegex(@"^[0-9a-f]{16}--?\d{1,10}\.[A-Za-z0-9._-]{1,64}\.run\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex Leftover();
}
