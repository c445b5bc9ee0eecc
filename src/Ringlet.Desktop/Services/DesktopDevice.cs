using System.Net.NetworkInformation;
using System.Text;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// This machine as the game sees it: the installation's identifier from the data folder, the
/// network counted as reachable while an interface other than loopback is up (and the player did
/// not ask to play offline), never iOS.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    public const string IdentifierFileName = "device-id";

    public static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(2);
    private readonly bool offline;
    private readonly Func<bool> probe;
    private readonly TimeProvider time;
    private bool lastAnswer;
    private long lastCheck;
    private bool checkedOnce;

    /// <param name="probe">Whether an interface is up (the system is asked when none is given).</param>
    /// <param name="time">Times the short memory of the last answer.</param>
    public DesktopDevice(string uniqueIdentifier, bool offline, Func<bool>? probe = null, TimeProvider? time = null)
    {
        UniqueIdentifier = uniqueIdentifier;
        this.offline = offline;
        this.probe = probe ?? AnyInterfaceUp;
        this.time = time ?? TimeProvider.System;
    }

    public string UniqueIdentifier { get; }

    public bool IsIOS => false;

    public bool IsNetworkReachable
    {
        get
        {
            if (offline) return false;
            // Asking the system walks every interface; a short memory keeps repeated asks cheap.
            if (!checkedOnce || time.GetElapsedTime(lastCheck) >= RecheckAfter)
            {
                lastAnswer = probe();
                lastCheck = time.GetTimestamp();
                checkedOnce = true;
            }
            return lastAnswer;
        }
    }

    public static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return true;
            }
        }
        catch (NetworkInformationException) { }
        return false;
    }

    /// <summary>An identifier is at most 64 characters; a file much longer holds none.</summary>
    public const int MaxIdentifierFileBytes = 256;

    /// <summary>
    /// The installation's identifier, kept in <paramref name="dataDir"/>: made at the first start
    /// (32 random hex digits), read back later. An unusable file is kept aside before a new
    /// identifier is made, so the old one (the player's name on the leaderboard) can be restored.
    /// </summary>
    public static string LoadOrCreateIdentifier(string dataDir, ILog log, TimeProvider? time = null)
    {
        string path = Path.Combine(dataDir, IdentifierFileName);
        AtomicFile.RemoveLeftovers(path);
        var content = DataFile.Read(path, MaxIdentifierFileBytes);
        if (content.Outcome != DataFile.Outcome.Missing)
        {
            string problem = content.Problem;
            if (content.IsRead)
            {
                if (DataFile.TryDecodeUtf8(content.Bytes, out string text) && IsUsable(text.Trim())) return text.Trim();
                problem = "it holds no usable identifier";
            }
            if (DataFile.KeepAside(path, problem, log, "Device", "a new identifier is made", time) == null)
            {
                // The old identifier stays where it is; the new one lasts for this session only.
                return Guid.NewGuid().ToString("N");
            }
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataDir);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Device: cannot save the identifier to {path} ({e.Message}); it lasts for this session only.");
        }
        return id;
    }

    public static bool IsUsable(string id)
    {
        if (id.Length is < 8 or > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
