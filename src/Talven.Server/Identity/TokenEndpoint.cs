using System.Security.Claims;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Talven.Server.Data;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Talven.Server.Identity;

/// <summary>The password and refresh-token grants; OpenIddict has checked the client before this runs.</summary>
internal static class TokenEndpoint
{
    public const string WrongCredentials = "invalid_username_or_password";
    public const string Locked = "too_many_attempts";

    // Verified against when the user is unknown, so both cases take the same time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> DummyHashes = new();

    public static void Map(WebApplication app) => app.MapPost("/connect/token", Exchange).AllowAnonymous();

    private static async Task<IResult> Exchange(HttpContext http, ServerDbContext db, IOptions<ServerSettings> options, TimeProvider time, UnknownLoginThrottle unknownNames, ILogger<UserAccount> log)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request == null)
            return Results.BadRequest();
        var settings = options.Value.Identity;

        if (request.IsPasswordGrantType())
        {
            var email = (request.Username ?? "").Trim().ToLowerInvariant();
            var user = email.Length == 0 ? null : await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == email, http.RequestAborted);
            var now = time.GetUtcNow().UtcDateTime;
            var max = settings.MaxFailedLogins;
            var lockout = TimeSpan.FromSeconds(settings.LockoutSeconds);
            if (user == null)
            {
                // Unknown names are counted and locked like accounts, so the answers do not tell them apart.
                if (email.Length > 0 && !await unknownNames.TryClaimAsync(email, now, max, http.RequestAborted))
                    return Refuse(Locked);
                PasswordHasher.Verify(request.Password ?? "", DummyHashes.GetOrAdd(settings.PasswordIterations, i => PasswordHasher.Hash(Guid.NewGuid().ToString(), i)));
                return Refuse(email.Length > 0 && await unknownNames.FailedAsync(email, now, max, lockout) ? Locked : WrongCredentials);
            }

            if (!await ClaimAttemptAsync(db, user.Id, max, time, http.RequestAborted))
                return Refuse(Locked);
            if (!PasswordHasher.Verify(request.Password ?? "", user.PasswordHash))
            {
                var locked = await db.Users
                    .Where(u => u.Id == user.Id && u.FailedLogins >= max)
                    .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedLogins, 0).SetProperty(x => x.LockoutEndUtc, (DateTime?)now.Add(lockout)), CancellationToken.None);
                if (locked > 0)
                    log.LogWarning("[Identity] Locked {UserId} after repeated failed logins", user.Id);
                return Refuse(locked > 0 ? Locked : WrongCredentials);
            }
            await db.Users.Where(u => u.Id == user.Id)
                .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedLogins, 0).SetProperty(x => x.LockoutEndUtc, (DateTime?)null), CancellationToken.None);
            return SignIn(user, request.GetScopes().Intersect(settings.Scopes));
        }

        if (request.IsRefreshTokenGrantType())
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

    // Attempts are counted in one statement before the password is checked, so parallel guesses can never check
    // more passwords than the limit allows. When every allowed attempt is in flight but the account is not locked
    // (a burst of sign-ins on several devices), the attempt waits for them instead of failing.
    private static async Task<bool> ClaimAttemptAsync(ServerDbContext db, string userId, int max, TimeProvider time, CancellationToken ct)
    {
        var giveUp = time.GetUtcNow() + ClaimPatience;
        while (true)
        {
            var now = time.GetUtcNow().UtcDateTime;
            var claimed = await db.Users
                .Where(u => u.Id == userId && (u.LockoutEndUtc == null || u.LockoutEndUtc <= now) && u.FailedLogins < max)
                .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedLogins, x => x.FailedLogins + 1).SetProperty(x => x.LockoutEndUtc, (DateTime?)null), ct);
            if (claimed > 0)
                return true;
            var lockoutEnd = await db.Users.AsNoTracking().Where(u => u.Id == userId).Select(u => u.LockoutEndUtc).FirstOrDefaultAsync(ct);
            if (lockoutEnd > now || time.GetUtcNow() > giveUp)
                return false;
            await Task.Delay(ClaimRetry, ct);
        }
    }

    private static readonly TimeSpan ClaimPatience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ClaimRetry = TimeSpan.FromMilliseconds(25);

    private static IResult SignIn(UserAccount user, IEnumerable<string> scopes)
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
