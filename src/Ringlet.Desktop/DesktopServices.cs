using Ringlet.Desktop.Services;
using Ringlet.Leaderboard.Core;
using Ringlet.Platform;
using Ringlet.Runs;

namespace Ringlet.Desktop;

/// <summary>
/// The game's services on this machine, made from the options and the files of the data folder:
/// what the game's start-up reads (operator settings, preferences, device identifier, local
/// leaderboard) is read defensively, so no file can stop the game from starting, and every save
/// reports its trouble to <see cref="Saves"/> for the window's notice.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(string dataDir, FilePreferenceStore prefs, ILeaderboardClient leaderboard, LocalAdService ads, SaveStatus saves, GameServices services,
        RunRecorder recorder, RunStore runs)
    {
        Recorder = recorder;
        Runs = runs;
        DataDir = dataDir;
        Prefs = prefs;
        Leaderboard = leaderboard;
        Ads = ads;
        Saves = saves;
        Services = services;
    }

    public string DataDir { get; }
    public FilePreferenceStore Prefs { get; }
    public ILeaderboardClient Leaderboard { get; }
    public LocalAdService Ads { get; }
    public SaveStatus Saves { get; }
    public GameServices Services { get; }

    /// <summary>Records every run (the leaderboard clients ask it for the run behind a score).</summary>
    public RunRecorder Recorder { get; }

    /// <summary>The data folder's kept runs: the last ones and the best.</summary>
    public RunStore Runs { get; }

    /// <param name="time">
    /// Every clock of the services: the game's wall clock, the retry pauses of the saves, the
    /// network check's memory, the names of kept files (the machine's own when none is given).
    /// </param>
    public static DesktopServices Open(Options options, ILog log, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        string dataDir = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The game still starts; its saves fail, are retried and shown until the folder can be made.
            log.Error($"Ringlet cannot make the data folder {dataDir} ({e.Message}); nothing can be saved until it can.");
        }

        var saves = new SaveStatus();
        var settings = OperatorSettings.Load(dataDir, log);
        var queue = new MainThreadQueue();
        var prefs = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.FileName), log, null, saves, time);
        var device = new DesktopDevice(DesktopDevice.LoadOrCreateIdentifier(dataDir, log, time), options.Offline, time: time);
        // One generator decides every run; each run reseeds it from the next seed of this launch,
        // and the recorder keeps what the run's seed, start and inputs were.
        ulong launchSeed = options.Seed is int seed ? (uint)seed : (ulong)Random.Shared.NextInt64();
        var runRandom = new RunRandom(launchSeed);
        var recorder = new RunRecorder();
        var runs = new RunStore(dataDir, log, RunStore.Plays, time);
        runs.Follow(recorder);
        var install = new InstallIdentity(device.UniqueIdentifier, InstallSecret.LoadOrCreate(dataDir, log));
        // The boards ask the recorder for the run behind each score the game submits.
        var leaderboard = CreateLeaderboard(options, settings, dataDir, queue, log, install, saves, time, recorder.AtEndOfStep);
        // With a shared board, a few of its run tickets are kept in hand, so a ranked run never waits for the network.
        TicketPool? tickets = null;
        if (leaderboard is HttpLeaderboardClient client)
        {
            tickets = new TicketPool((n, ct) => client.FetchTicketsAsync(LeaderboardRules.ScoreLeaderboardKey, n, ct), log, time,
                () => device.IsNetworkReachable);
            client.UseTickets(tickets);
        }
        var ads = new LocalAdService(options.Ads, queue);
        var services = new GameServices
        {
            Prefs = prefs,
            Device = device,
            WallClock = new SystemWallClock(time),
            Random = runRandom,
            Log = log,
            Leaderboard = leaderboard,
            Ads = ads,
            Settings = settings,
            Queue = queue,
            ContainBehaviourFaults = true,
            Runs = recorder,
            Seeds = new SeedSequence(launchSeed),
            Tickets = tickets,
            RunFetch = new KeptRunFetch(leaderboard as IRunFetch, runs, device.UniqueIdentifier, queue),
            Replays = new ReplayRequests(RecordingCheck.Of),
            BoardStatus = leaderboard as IBoardStatus,
        };
        if (leaderboard is HttpLeaderboardClient shared)
        {
            // A new best goes to the board even when the game's own submission cannot start.
            runs.BestRaised += run => shared.KeepBest(LeaderboardRules.ScoreLeaderboardKey, run);
            // Runs that earlier launches could not deliver go out from the start.
            shared.Start();
        }
        return new DesktopServices(dataDir, prefs, leaderboard, ads, saves, services, recorder, runs);
    }

    /// <summary>
    /// The leaderboard service at --leaderboard URL, else at the operator's "leaderboardUrl", else
    /// the local leaderboard kept in the data folder.
    /// </summary>
    /// <param name="runOfScore">The recorder's run behind a score the game submits; both boards verify it.</param>
    private static ILeaderboardClient CreateLeaderboard(Options options, IReadOnlyDictionary<string, string> settings, string dataDir, MainThreadQueue queue, ILog log,
        InstallIdentity install, SaveStatus saves, TimeProvider time, Func<Task<RunRecording?>>? runOfScore = null)
    {
        var url = options.LeaderboardUrl;
        if (url == null && settings.TryGetValue("leaderboardUrl", out var fromSettings) && fromSettings.Length > 0)
        {
            if (Options.TryParseServiceUrl(fromSettings, out var parsed)) url = parsed;
            else log.Error($"Settings: \"leaderboardUrl\" is not an http or https address (\"{fromSettings}\"); the local leaderboard is used.");
        }
        if (url != null)
            return new HttpLeaderboardClient(url, queue, install: install, runOfScore: runOfScore, outbox: new RunOutbox(dataDir, log, time));
        return new EmbeddedLeaderboardClient(Path.Combine(dataDir, EmbeddedLeaderboardClient.FileName), queue, log, saves, time: time, runOfScore: runOfScore);
    }

    /// <summary>Waits until every save so far has been tried (a failing one once more).</summary>
    public void Flush()
    {
        Runs.Flush();
        Prefs.Flush();
        (Leaderboard as EmbeddedLeaderboardClient)?.Flush();
    }

    public void Dispose()
    {
        Recorder.Finish();
        Runs.Dispose();
        (Leaderboard as IDisposable)?.Dispose();
        Prefs.Dispose();
    }
}
