using System.Security.Claims;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Talven.Server.Data;
using Talven.Server.Security;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Talven.Server.Identity;

/// <summary>The password, refresh-token and authorisation-code grants; OpenIddict has checked the client (and PKCE) before this runs.</summary>
internal static class TokenEndpoint
{
    public const string WrongCredentials = "invalid_username_or_password";
    public const string Locked = "too_many_attempts";

    public static void Map(WebApplication app) => app.MapPost("/connect/token", Exchange).AllowAnonymous();

    private static async Task<IResult> Exchange(HttpContext http, ServerDbContext db, IOptions<ServerSettings> options, TimeProvider time, UnknownLoginThrottle unknownNames, LaunchTickets tickets, ILogger<UserAccount> log)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request == null)
            return Results.BadRequest();
        var settings = options.Value.Identity;

        if (request.IsPasswordGrantType())
        {
            var email = (request.Username ?? "").Trim().ToLowerInvariant();
            var user = email.Length == 0 ? null : await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == email, http.RequestAborted);
            // A launch link's sign-in ticket stands where its password would: signed, short-lived and good once.
            if (LaunchTickets.IsTicket(request.Password))
                return user != null && await tickets.RedeemAsync(email, request.Password!) ? SignIn(user, request.GetScopes().Intersect(settings.Scopes)) : Refuse(WrongCredentials);
            var outcome = await PasswordCheck.CheckAsync(db, user, email, request.Password ?? "", settings, time, unknownNames, log, http.RequestAborted);
            if (outcome != PasswordCheck.Outcome.Accepted)
                return Refuse(outcome == PasswordCheck.Outcome.Locked ? Locked : WrongCredentials);
            return SignIn(user!, request.GetScopes().Intersect(settings.Scopes));
        }

        if (request.IsRefreshTokenGrantType() || request.IsAuthorizationCodeGrantType())
        {
            var result = await http.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
            var subject = result.Principal?.GetClaim(Claims.Subject);
            var user = subject == null ? null : await db.Users.FirstOrDefaultAsync(u => u.Id == subject, http.RequestAborted);
            if (user == null)
                return Refuse("The refresh token is no longer valid.");
            return SignIn(user, result.Principal!.GetScopes());
        }

        return Refuse("The grant type is not supported.", Errors.UnsupportedGrantType);
    }

    internal static IResult SignIn(UserAccount user, IEnumerable<string> scopes)
    {
        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, user.Id)
            .SetClaim(Claims.Email, user.Email)
            .SetClaim(Claims.Name, user.DisplayName);
        var principal = new ClaimsPrincipal(identity);
        principal.SetScopes(scopes);
        principal.SetDestinations(_ => [Destinations.AccessToken, Destinations.IdentityToken]);
        return Results.SignIn(principal, authenticationScheme: OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    private static IResult Refuse(string description, string error = Errors.InvalidGrant) =>
        Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
}
