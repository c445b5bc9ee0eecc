using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// Players' bearer tokens: a valid session token becomes a user whose subject is the token's, with
/// the member claim when the session is bound to one. A missing or refused token answers 401, a
/// guest's token where a member's is needed 403.
/// </summary>
public sealed class SessionTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logs, UrlEncoder encoder, Sessions sessions)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logs, encoder)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? token = Access.BearerToken(Request);
        if (token == null) return Task.FromResult(AuthenticateResult.NoResult());
        if (!sessions.TryValidate(token, out string subject)) return Task.FromResult(AuthenticateResult.Fail(Access.TokenRefused));
        var claims = new List<Claim> { new(Access.SubjectClaim, subject) };
        if (InstallSessions.TryGetMember(subject, out string member)) claims.Add(new Claim(Access.MemberClaim, member));
        var user = new ClaimsPrincipal(new ClaimsIdentity(claims, Scheme.Name));
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(user, Scheme.Name)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.Headers.WWWAuthenticate = "Bearer";
        return Problems.Of(StatusCodes.Status401Unauthorized, Access.BearerToken(Request) == null ? Access.TokenRequired : Access.TokenRefused).ExecuteAsync(Context);
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        Problems.Of(StatusCodes.Status403Forbidden, InstallSessions.NotBound).ExecuteAsync(Context);
}
