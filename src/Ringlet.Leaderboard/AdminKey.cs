using System.Security.Cryptography;
using System.Text;

namespace Ringlet.Leaderboard;

/// <summary>
/// The operators' key. Only its SHA-256 digest is held, compared in constant time; the key itself
/// is never logged or shown. Without a key, every operator write is refused.
/// </summary>
public sealed class AdminKey
{
    public const string EnvironmentVariable = "RINGLET_ADMIN_KEY";

    private readonly byte[]? digest;

    public AdminKey(string? key)
    {
        if (!string.IsNullOrWhiteSpace(key)) digest = SHA256.HashData(Encoding.UTF8.GetBytes(key.Trim()));
    }

    public bool IsSet => digest != null;

    public bool Matches(string? candidate)
    {
        if (digest == null || candidate == null) return false;
        var other = SHA256.HashData(Encoding.UTF8.GetBytes(candidate));
        return CryptographicOperations.FixedTimeEquals(digest, other);
    }
}
