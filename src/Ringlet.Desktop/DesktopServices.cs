using Ringlet.Desktop.Services;
using Ringlet.Platform;

namespace Ringlet.Desktop;

/// <summary>
/// The game's services on this machine, made from the options and the files of the data folder:
/// what the game's start-up reads (operator settings, preferences, device identifier, local
/// leaderboard) is read defensively, so no file can stop the game from starting, and every save
/// reports its trouble to <see cref="Saves"/> for the window's notice.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(string dataDir, FilePreferenceStore prefs, ILeaderboardClient leaderboard, LocalAdService ads, SaveStatus saves, GameServices services)
    {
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

    public static DesktopServices Open(Options options, ILog log)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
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
        var prefs = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.FileName), log, null, saves);
        var device = new DesktopDevice(DesktopDevice.LoadOrCreateIdentifier(dataDir, log), options.Offline);
        var install = new InstallIdentity(device.UniqueIdentifier, InstallSecret.LoadOrCreate(dataDir, log));
        var leaderboard = Program.CreateLeaderboard(options, settings, dataDir, queue, log, install, saves);
        var ads = new LocalAdService(options.Ads, queue);
        var services = new GameServices
        {
            Prefs = prefs,
            Device = device,
            Clock = new SystemClock(),
            Random = new SeededRandom(options.Seed ?? Random.Shared.Next()),
            Log = log,
            Leaderboard = leaderboard,
            Ads = ads,
            Settings = settings,
            Queue = queue,
            ContainBehaviourFaults = true,
        };
        return new DesktopServices(dataDir, prefs, leaderboard, ads, saves, services);
    }

    /// <summary>Waits until every save so far has been tried (a failing one once more).</summary>
    public void Flush()
    {
        Prefs.Flush();
        (Leaderboard as EmbeddedLeaderboardClient)?.Flush();
    }

    public void Dispose()
    {
        (Leaderboard as IDisposable)?.Dispose();
        Prefs.Dispose();
    }
}
