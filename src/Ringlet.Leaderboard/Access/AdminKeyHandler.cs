using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// The operators' bearer: the admin key, compared in constant time. Without a key set on the server
/// every operator request answers 403; with one, a missing or wrong key answers 401.
/// </summary>
public sealed class AdminKeyHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logs, UrlEncoder encoder, AdminKey adminKey)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logs, encoder)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (!adminKey.IsSet) return Task.FromResult(AuthenticateResult.Fail(Access.OperatorWritesDisabled));
        if (!adminKey.Matches(Access.BearerToken(Request))) return Task.FromResult(AuthenticateResult.Fail(Access.AdminKeyRequired));
        var user = new ClaimsPrincipal(new ClaimsIdentity(new[] { new Claim(Access.SubjectClaim, "operator") }, Scheme.Name));
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(user, Scheme.Name)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (!adminKey.IsSet) return Problems.Of(StatusCodes.Status403Forbidden, Access.OperatorWritesDisabled).ExecuteAsync(Context);
        Response.Headers.WWWAuthenticate = "Bearer";
        return Problems.Of(StatusCodes.Status401Unauthorized, Access.AdminKeyRequired).ExecuteAsync(Context);
    }
}
