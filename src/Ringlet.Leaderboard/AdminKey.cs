using System.Security.Cryptography;
using System.Text;

namespace Ringlet.Leaderboard;

/// <summary>
/// The operators' key. Only its SHA-256 digest is held, compared in constant time; the key itself
/// is never logged or shown. Without a key, every operator write is refused; a key shorter than
/// <see cref="MinimumLength"/> characters is refused at start-up, as it could be guessed.
/// </summary>
public sealed class AdminKey
{
    public const string EnvironmentVariable = "RINGLET_ADMIN_KEY";
    public const int MinimumLength = 32;

    private readonly byte[]? digest;

    public AdminKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key)) return;
        string trimmed = key.Trim();
        if (trimmed.Length < MinimumLength)
            throw new InvalidOperationException($"the admin key ({EnvironmentVariable} or Leaderboard:AdminKey) must be at least {MinimumLength} characters long; it has {trimmed.Length}.");
        digest = SHA256.HashData(Encoding.UTF8.GetBytes(trimmed));
    }

    public bool IsSet => digest != null;

    public bool Matches(string? candidate)
    {
        if (digest == null || candidate == null) return false;
        var other = SHA256.HashData(Encoding.UTF8.GetBytes(candidate));
        return CryptographicOperations.FixedTimeEquals(digest, other);
    }
}
