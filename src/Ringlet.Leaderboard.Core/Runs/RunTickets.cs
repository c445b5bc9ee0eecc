using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ringlet.Leaderboard.Core;

/// <summary>A ticket as the service issued it: the opaque token, the run's seed, when it was issued and until when it may be sent.</summary>
public readonly record struct IssuedTicket(string Token, ulong Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, string Id);

/// <summary>
/// Run tickets: a seed the service chose for one ranked run of one member on one leaderboard,
/// signed so that any server with the same key accepts it and nobody else can make one. The token
/// is <c>1.KEYID.SEED.ISSUEDMS.ID.MAC</c> (about 110 ASCII characters): the MAC is HMAC-SHA256 over
/// the member, the leaderboard, the seed, the issue time and the unique id, so a ticket carries
/// neither the member nor the board yet reads as valid only for them. Checking one reads no store;
/// that it is used once is a claim in the store (<see cref="VerifiedRuns"/>).
/// </summary>
public sealed class RunTickets
{
    /// <summary>The longest token a client may hold, as the API promises.</summary>
    public const int MaxTokenLength = 200;

    private const string Version = "1";
    private const int IdBytes = 12;
    private const int MacBytes = 32;

    private readonly Key[] keys;
    private readonly TimeProvider time;

    /// <param name="secrets">The signing secrets, the current one first; later ones (a key before a change) are still accepted.</param>
    /// <param name="validity">How long after its issue a ticket's run may reach the service.</param>
    public RunTickets(IReadOnlyList<byte[]> secrets, TimeSpan validity, TimeProvider? time = null)
    {
        if (secrets.Count == 0) throw new ArgumentException("a ticket needs a signing secret", nameof(secrets));
        if (validity <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(validity));
        keys = secrets.Select(s => new Key(s)).ToArray();
        Validity = validity;
        this.time = time ?? TimeProvider.System;
    }

    public TimeSpan Validity { get; }

    /// <summary>A signing secret of its own for tickets, derived from another secret of the service (its session key).</summary>
    public static byte[] DeriveSecret(byte[] serviceSecret) => HMACSHA256.HashData(serviceSecret, "ringlet run tickets"u8);

    /// <summary>A new ticket for one run of <paramref name="member"/> on <paramref name="leaderboard"/>, with a fresh random seed.</summary>
    public IssuedTicket Issue(string member, string leaderboard)
    {
        ulong seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        string id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(IdBytes));
        long issuedMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        var key = keys[0];
        string signed = string.Join('.', Version, key.Id, seed.ToString(CultureInfo.InvariantCulture), issuedMs.ToString(CultureInfo.InvariantCulture), id);
        string token = signed + "." + Base64Url.EncodeToString(Mac(key, member, leaderboard, seed, issuedMs, id));
        var issued = DateTimeOffset.FromUnixTimeMilliseconds(issuedMs);
        return new IssuedTicket(token, seed, issued, issued + Validity, id);
    }

    /// <summary>
    /// The ticket in <paramref name="token"/> when one of our keys signed it for this member and this
    /// leaderboard; false for anything else (forged, altered, another member's or board's, unreadable).
    /// Expiry is the caller's to judge, with <see cref="IssuedTicket.ExpiresAt"/>.
    /// </summary>
    public bool TryRead(string? token, string member, string leaderboard, out IssuedTicket ticket)
    {
        ticket = default;
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        var parts = token.Split('.');
        if (parts.Length != 6 || parts[0] != Version) return false;
        var key = Array.Find(keys, k => k.Id == parts[1]);
        if (key == null) return false;
        if (!IsDigits(parts[2], 20) || !ulong.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)) return false;
        if (!IsDigits(parts[3], 15) || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long issuedMs)) return false;
        if (!Base64Url.IsValid(parts[4], out int idLength) || idLength != IdBytes) return false;
        if (!Base64Url.IsValid(parts[5], out int macLength) || macLength != MacBytes) return false;
        if (issuedMs > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() - (long)Validity.TotalMilliseconds) return false;
        var given = Base64Url.DecodeFromChars(parts[5]);
        if (!CryptographicOperations.FixedTimeEquals(given, Mac(key, member, leaderboard, seed, issuedMs, parts[4]))) return false;
        var issued = DateTimeOffset.FromUnixTimeMilliseconds(issuedMs);
        ticket = new IssuedTicket(token, seed, issued, issued + Validity, parts[4]);
        return true;
    }

    private static bool IsDigits(string text, int maxLength)
    {
        if (text.Length == 0 || text.Length > maxLength) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }

    private static byte[] Mac(Key key, string member, string leaderboard, ulong seed, long issuedMs, string id)
    {
        // Members and board keys hold no newline, so the fields cannot run into each other.
        string text = string.Join('\n', "ticket", member, leaderboard, seed.ToString(CultureInfo.InvariantCulture),
            issuedMs.ToString(CultureInfo.InvariantCulture), id);
        return HMACSHA256.HashData(key.Secret, Encoding.UTF8.GetBytes(text));
    }

    private sealed class Key(byte[] secret)
    {
        public byte[] Secret { get; } = secret;

        // A name that tells keys apart without saying anything usable about the secret.
        public string Id { get; } = Base64Url.EncodeToString(HMACSHA256.HashData(secret, "ringlet ticket key id"u8)[..6]);
    }
}
