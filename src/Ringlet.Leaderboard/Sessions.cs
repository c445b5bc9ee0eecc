using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ringlet.Leaderboard;

/// <summary>
/// Signed session tokens: <c>KEYID.EXPIRY.SUBJECT.MAC</c>, where EXPIRY is Unix milliseconds,
/// SUBJECT is base64url UTF-8 and MAC is HMAC-SHA256 over the first three parts with the key named
/// by KEYID. Checking one needs no store read, so any server holding the key accepts it; a token
/// stops working when it expires.
/// </summary>
public sealed class Sessions(SessionKeys keys, TimeProvider time, TimeSpan lifetime)
{
    /// <summary>Longest token accepted; a 64-character subject gives about 150 characters.</summary>
    public const int MaxTokenLength = 512;

    private const int MacBytes = 32;
    private const int MaxSubjectBytes = 256;

    public TimeSpan Lifetime => lifetime;

    /// <summary>A token for <paramref name="subject"/>, valid until the returned moment (whole milliseconds).</summary>
    public (string Token, DateTimeOffset ExpiresAt) Issue(string subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (Encoding.UTF8.GetByteCount(subject) > MaxSubjectBytes) throw new ArgumentException("subject too long", nameof(subject));
        long expiresMs = (time.GetUtcNow() + lifetime).ToUnixTimeMilliseconds();
        var key = keys.Current;
        string signed = key.Id + "." + expiresMs.ToString(CultureInfo.InvariantCulture) + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(subject));
        Span<byte> mac = stackalloc byte[MacBytes];
        Sign(key, signed, mac);
        return (signed + "." + Base64Url.EncodeToString(mac), DateTimeOffset.FromUnixTimeMilliseconds(expiresMs));
    }

    /// <summary>Whether <paramref name="token"/> was signed by one of our keys and has not expired.</summary>
    public bool TryValidate(string? token, out string subject)
    {
        subject = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        int first = token.IndexOf('.');
        int second = first < 0 ? -1 : token.IndexOf('.', first + 1);
        int third = second < 0 ? -1 : token.IndexOf('.', second + 1);
        if (third < 0 || token.IndexOf('.', third + 1) >= 0) return false;

        if (keys.Find(token.AsSpan(0, first)) is not { } key) return false;
        var expiry = token.AsSpan(first + 1, second - first - 1);
        if (expiry.Length is 0 or > 15 || !long.TryParse(expiry, NumberStyles.None, CultureInfo.InvariantCulture, out long expiresMs)) return false;

        var macText = token.AsSpan(third + 1);
        if (!Base64Url.IsValid(macText, out int macLength) || macLength != MacBytes) return false;
        Span<byte> given = stackalloc byte[MacBytes];
        Base64Url.DecodeFromChars(macText, given);
        Span<byte> expected = stackalloc byte[MacBytes];
        Sign(key, token.AsSpan(0, third), expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return false;

        if (time.GetUtcNow().ToUnixTimeMilliseconds() >= expiresMs) return false;
        // Signed by us, so the subject is our own base64url of valid UTF-8.
        subject = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(token.AsSpan(second + 1, third - second - 1)));
        return true;
    }

    private static void Sign(SessionKeys.Key key, ReadOnlySpan<char> signed, Span<byte> mac)
    {
        Span<byte> text = signed.Length <= 1024 ? stackalloc byte[signed.Length * 3] : new byte[signed.Length * 3];
        int length = Encoding.UTF8.GetBytes(signed, text);
        HMACSHA256.HashData(key.Secret, text[..length], mac);
    }
}

/// <summary>
/// The keys that sign session tokens: the current one, and optionally the previous one so tokens
/// signed before a key change keep working until they expire. Each key is named by an id derived
/// from it; the secrets themselves are never logged or shown.
/// </summary>
public sealed class SessionKeys
{
    public const string EnvironmentVariable = "RINGLET_SESSION_KEY";
    public const string PreviousEnvironmentVariable = "RINGLET_SESSION_KEY_PREVIOUS";
    public const int MinimumLength = 32;

    // One per process, so that servers started in one process (tests, the benchmark) agree.
    private static readonly Lazy<byte[]> ProcessKey = new(() => RandomNumberGenerator.GetBytes(32));

    private readonly Key[] keys;

    private SessionKeys(Key current, Key? previous)
    {
        Current = current;
        keys = previous is { } p && p.Id != current.Id ? new[] { current, p } : new[] { current };
    }

    public Key Current { get; }

    /// <summary>Every secret accepted, the current one first (run tickets derive their own keys from them).</summary>
    internal IEnumerable<byte[]> Secrets => keys.Select(k => k.Secret);

    /// <summary>True when no key was configured and this process made one of its own.</summary>
    public bool IsProcessLocal { get; private init; }

    /// <summary>
    /// From the given secrets; without a current one, the random key of this process. A secret
    /// shorter than <see cref="MinimumLength"/> characters is refused.
    /// </summary>
    public static SessionKeys From(string? current, string? previous = null)
    {
        if (string.IsNullOrWhiteSpace(current))
            return new SessionKeys(new Key(ProcessKey.Value), null) { IsProcessLocal = true };
        return new SessionKeys(FromText(current, "session key"), string.IsNullOrWhiteSpace(previous) ? null : FromText(previous, "previous session key"));
    }

    internal Key? Find(ReadOnlySpan<char> id)
    {
        foreach (var key in keys)
            if (id.SequenceEqual(key.Id)) return key;
        return null;
    }

    private static Key FromText(string text, string what)
    {
        string trimmed = text.Trim();
        if (trimmed.Length < MinimumLength)
            throw new InvalidOperationException($"The {what} must be at least {MinimumLength} characters long.");
        return new Key(Encoding.UTF8.GetBytes(trimmed));
    }

    public sealed class Key
    {
        internal Key(byte[] secret)
        {
            Secret = secret;
            // A name that tells keys apart without saying anything usable about the secret.
            Id = Base64Url.EncodeToString(HMACSHA256.HashData(secret, "ringlet session key id"u8)[..6]);
        }

        public string Id { get; }

        internal byte[] Secret { get; }
    }
}
