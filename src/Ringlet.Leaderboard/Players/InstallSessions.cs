using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Ringlet.Leaderboard.Core;

namespace Ringlet.Leaderboard;

/// <summary>
/// Sessions bound to an install. A session request that carries a member and its install secret
/// registers the secret's digest for a member that has none, and after that needs the same secret;
/// its token's subject names the member, and such a token writes only that member. A session with
/// only a guest name reads like any visitor and writes nothing.
/// </summary>
public static class InstallSessions
{
    public const string SecretRule = "secret must be 32 to 128 characters of letters, digits, '-' or '_'";
    public const string MemberTaken = "this member belongs to another install: its install secret does not match";
    public const string NotBound = "this session is not bound to a member: start it with the member and its install secret";
    public const string OtherMember = "this session may write only its own member";

    // Guest names cannot hold ':', so no guest session reads as a member's.
    private const string SubjectPrefix = "member:";

    /// <summary>
    /// The subject for a session request: the member's, once its secret is registered or matched,
    /// or the guest name when the request carries no member. A refusal otherwise.
    /// </summary>
    public static async ValueTask<(string Subject, ProblemHttpResult? Refusal)> SubjectAsync(SessionRequest request, IPlayerStore players, CancellationToken ct)
    {
        if (request.Member is not { } member || request.Secret is not { } secret) return (request.Guest, null);
        var result = await players.BindInstallAsync(member, Digest(secret), ct);
        return result == BindingResult.Refused ? ("", Problems.Of(403, MemberTaken)) : (SubjectFor(member), null);
    }

    /// <summary>The token subject of a session bound to <paramref name="member"/>.</summary>
    public static string SubjectFor(string member) => SubjectPrefix + member;

    /// <summary>Null when a token of <paramref name="subject"/> may write <paramref name="member"/>; the refusal otherwise.</summary>
    public static ProblemHttpResult? RefuseWrite(string subject, string member)
    {
        if (!TryGetMember(subject, out var own)) return Problems.Of(403, NotBound);
        return own == member ? null : Problems.Of(403, OtherMember);
    }

    public static bool TryGetMember(string subject, out string member)
    {
        member = subject.StartsWith(SubjectPrefix, StringComparison.Ordinal) ? subject[SubjectPrefix.Length..] : "";
        return member.Length > 0;
    }

    public static bool IsValidSecret(string? secret)
    {
        if (secret == null || secret.Length is < 32 or > 128) return false;
        foreach (char c in secret)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    // The secret is 256 random bits, so a plain digest cannot be reversed by guessing.
    private static byte[] Digest(string secret) => SHA256.HashData(Encoding.ASCII.GetBytes(secret));
}
