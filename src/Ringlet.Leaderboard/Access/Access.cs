using System.Security.Claims;
using Microsoft.Extensions.Options;

namespace Ringlet.Leaderboard;

/// <summary>
/// Who may call what. An endpoint says it with <c>RequireAuthorization(Access.Session)</c>,
/// <c>Access.Member</c> or <c>Access.Operator</c>; the two handlers check the bearer token, and
/// every refusal is answered here, with one text each, before a handler runs.
/// </summary>
public static class Access
{
    /// <summary>Any valid session token, a guest's or a member's.</summary>
    public const string Session = "session";

    /// <summary>A session bound to a member (started with the member and its install secret).</summary>
    public const string Member = "member";

    /// <summary>The admin key.</summary>
    public const string Operator = "operator";

    public const string SessionScheme = "SessionToken";
    public const string AdminScheme = "AdminKey";

    public const string SubjectClaim = "sub";
    public const string MemberClaim = "member";

    public const string TokenRequired = "a session token is required: start a session with POST /v1/sessions and send it as \"Authorization: Bearer TOKEN\"";
    public const string TokenRefused = "the session has expired or is not valid; start a new session";
    public const string AdminKeyRequired = "a valid admin key is required as \"Authorization: Bearer ADMIN_KEY\"";
    public static string OperatorWritesDisabled => $"operator writes are disabled on this server: no admin key is set ({AdminKey.EnvironmentVariable})";

    /// <summary>The session keys and lifetime, the admin key, and the two ways in.</summary>
    public static IServiceCollection AddSessionsAndAuthentication(this IServiceCollection services)
    {
        services.AddSingleton(provider => new AdminKey(FromEnvironment(AdminKey.EnvironmentVariable) ?? Settings(provider).AdminKey));
        services.AddSingleton(provider => SessionKeys.From(FromEnvironment(SessionKeys.EnvironmentVariable) ?? Settings(provider).SessionKey,
            FromEnvironment(SessionKeys.PreviousEnvironmentVariable) ?? Settings(provider).SessionPreviousKey));
        services.AddSingleton(provider => new Sessions(provider.GetRequiredService<SessionKeys>(), provider.GetRequiredService<TimeProvider>(),
            TimeSpan.FromMinutes(Settings(provider).SessionMinutes)));
        services.AddAuthentication()
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, SessionTokenHandler>(SessionScheme, null)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, AdminKeyHandler>(AdminScheme, null);
        services.AddAuthorizationBuilder()
            .AddPolicy(Session, policy => policy.AddAuthenticationSchemes(SessionScheme).RequireAuthenticatedUser())
            .AddPolicy(Member, policy => policy.AddAuthenticationSchemes(SessionScheme).RequireClaim(MemberClaim))
            .AddPolicy(Operator, policy => policy.AddAuthenticationSchemes(AdminScheme).RequireAuthenticatedUser());
        return services;
    }

    /// <summary>The token's subject: a guest name, or <see cref="InstallSessions.SubjectFor"/> a member.</summary>
    public static string Subject(this ClaimsPrincipal user) => user.FindFirstValue(SubjectClaim) ?? "";

    /// <summary>The member a session is bound to; only with the <see cref="Member"/> policy.</summary>
    public static string BoundMember(this ClaimsPrincipal user) => user.FindFirstValue(MemberClaim) ?? "";

    /// <summary>The token of an <c>Authorization: Bearer TOKEN</c> header, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string token = header["Bearer ".Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    private static string? FromEnvironment(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : null;

    private static ServerSettings Settings(IServiceProvider provider) => provider.GetRequiredService<IOptions<ServerSettings>>().Value;
}
