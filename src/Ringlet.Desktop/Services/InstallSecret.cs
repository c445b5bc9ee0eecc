using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Ringlet.Platform;

namespace Ringlet.Desktop.Services;

/// <summary>
/// This installation's secret: 256 random bits made at the first start and kept in the data folder,
/// readable by the player's account only. The leaderboard service registers its digest with the
/// first session of this install's member, so nobody else can write that member's scores. It is
/// never logged or shown.
/// </summary>
public static class InstallSecret
{
    public const string FileName = "device-secret";
    private const int MaxFileBytes = 256;

    public static string LoadOrCreate(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, FileName);
        AtomicFile.RemoveLeftovers(path);
        var content = DataFile.Read(path, MaxFileBytes);
        if (content.IsRead)
        {
            if (DataFile.TryDecodeUtf8(content.Bytes, out var text) && IsUsable(text.Trim()))
            {
                KeepPrivate(content.SavePath, log);
                return text.Trim();
            }
            DataFile.KeepAside(path, "it holds no usable secret", log, "Install", "a new secret is made");
        }
        else if (content.Outcome == DataFile.Outcome.Unusable)
        {
            DataFile.KeepAside(path, content.Problem, log, "Install", "a new secret is made");
        }

        string secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        try
        {
            Directory.CreateDirectory(dataDir);
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(secret + "\n"), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Install: cannot save the install secret to {path} ({e.Message}); it lasts for this session only.");
        }
        return secret;
    }

    /// <summary>32 to 128 characters of letters, digits, '-' and '_', as the service takes them.</summary>
    public static bool IsUsable(string secret)
    {
        if (secret.Length is < 32 or > 128) return false;
        foreach (char c in secret)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    // A secret that others can read is no secret: take the others' rights away.
    private static void KeepPrivate(string path, ILog log)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if ((mode & ~OwnerOnly) == 0) return;
            File.SetUnixFileMode(path, OwnerOnly);
            log.Error($"Install: {path} could be read by other accounts; it is now readable by its owner only.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Install: cannot make {path} readable by its owner only ({e.Message}).");
        }
    }
}
