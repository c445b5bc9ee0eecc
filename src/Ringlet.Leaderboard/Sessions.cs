using System.Security.Cryptography;
using System.Text;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>Guest sessions: random bearer tokens that expire; the store keeps only their digests.</summary>
public sealed class Sessions(ISessionStore store, TimeProvider time, TimeSpan lifetime)
{
    public TimeSpan Lifetime => lifetime;

    public async ValueTask<(string Token, DateTimeOffset ExpiresAt)> StartAsync(string guest, CancellationToken ct)
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expiresAt = time.GetUtcNow() + lifetime;
        await store.CreateAsync(Digest(token), guest, expiresAt, ct);
        return (token, expiresAt);
    }

    public async ValueTask<bool> IsValidAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return false;
        return await store.IsValidAsync(Digest(token), time.GetUtcNow(), ct);
    }

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
