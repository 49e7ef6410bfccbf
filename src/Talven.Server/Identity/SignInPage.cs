using System.Net;
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Talven.Server.Data;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Talven.Server.Identity;

/// <summary>
/// The second route's authorisation endpoint: OpenIddict has checked the client, redirect address and PKCE
/// challenge; this page asks for the password of a second-route account and answers with a code. A signed-in
/// user is remembered by an HttpOnly cookie and not asked again.
/// </summary>
internal static class SignInPage
{
    public const string Path = "/connect/authorize";
    public const string CookieScheme = "TalvenSignIn";
    public const string CancelSubcode = "cancel";

    // The page's own fields; everything else in a posted form is the authorisation request itself.
    private static readonly HashSet<string> OwnFields = new(StringComparer.Ordinal) { "email", "password", "submit", "__RequestVerificationToken" };

    public static void Map(WebApplication app) => app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Post], AuthorizeAsync).AllowAnonymous();

    private static async Task<IResult> AuthorizeAsync(HttpContext http, ServerDbContext db, IOptions<ServerSettings> options, TimeProvider time,
        UnknownLoginThrottle unknownNames, IAntiforgery antiforgery, ILogger<UserAccount> log)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request == null)
            return Results.BadRequest();
        var settings = options.Value.Identity;
        var scopes = request.GetScopes().Intersect(settings.Scopes).ToList();
        bool submitted = HttpMethods.IsPost(http.Request.Method) && http.Request.HasFormContentType && (await http.Request.ReadFormAsync(http.RequestAborted)).ContainsKey("submit");
        if (!submitted)
        {
            var session = await http.AuthenticateAsync(CookieScheme);
            var id = session.Succeeded ? session.Principal?.GetClaim(Claims.Subject) : null;
            var remembered = id == null ? null : await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Id == id, http.RequestAborted);
            if (remembered is { Route: LoginRoute.Second } && (string.IsNullOrEmpty(request.LoginHint) || string.Equals(request.LoginHint.Trim(), remembered.Email, StringComparison.OrdinalIgnoreCase)))
                return TokenEndpoint.SignIn(remembered, scopes);
            return Page(http, antiforgery, request, request.LoginHint ?? "", null);
        }

        try
        {
            await antiforgery.ValidateRequestAsync(http);
        }
        catch (AntiforgeryValidationException)
        {
            return Page(http, antiforgery, request, request.LoginHint ?? "", "The page had expired. Please sign in again.");
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        if (form["submit"] == "cancel")
        {
            var cancelled = new AuthenticationProperties(new Dictionary<string, string?>
            {
                [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.AccessDenied,
                [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = "The user cancelled the sign-in.",
            });
            cancelled.Parameters["error_subcode"] = CancelSubcode;
            return Results.Forbid(cancelled, [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
        }

        var typed = form["email"].ToString();
        var email = typed.Trim().ToLowerInvariant();
        var account = email.Length == 0 ? null : await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == email, http.RequestAborted);
        // Only this route's accounts sign in here; a password account counts as unknown.
        var user = account is { Route: LoginRoute.Second } ? account : null;
        var outcome = await PasswordCheck.CheckAsync(db, user, email, form["password"].ToString(), settings, time, unknownNames, log, http.RequestAborted);
        if (outcome != PasswordCheck.Outcome.Accepted)
            return Page(http, antiforgery, request, typed, outcome == PasswordCheck.Outcome.Locked
                ? "Too many failed attempts. Please try again later." : "The e-mail address or the password is wrong.");

        var identity = new ClaimsIdentity(CookieScheme);
        identity.AddClaim(new Claim(Claims.Subject, user!.Id));
        await http.SignInAsync(CookieScheme, new ClaimsPrincipal(identity), new AuthenticationProperties
        {
            IsPersistent = true,
            ExpiresUtc = time.GetUtcNow().AddHours(Math.Max(1, settings.SecondRoute.SessionHours)),
        });
        return TokenEndpoint.SignIn(user, scopes);
    }

    private static IResult Page(HttpContext http, IAntiforgery antiforgery, OpenIddictRequest request, string email, string? error)
    {
        var nonce = PageHeaders.Apply(http, formAction: "'self'");
        var tokens = antiforgery.GetAndStoreTokens(http);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Sign in</title><style nonce=\"").Append(nonce).Append("\">").Append(PageHeaders.Style).Append("</style></head><body><main>")
            .Append("<h1>Sign in to TalvenXR</h1>");
        if (error != null)
            html.Append("<p class=\"error\" id=\"error\">").Append(WebUtility.HtmlEncode(error)).Append("</p>");
        html.Append("<form method=\"post\" action=\"").Append(Path).Append("\">");
        foreach (var (name, value) in request.GetParameters())
        {
            if (OwnFields.Contains(name))
                continue;
            html.Append("<input type=\"hidden\" name=\"").Append(WebUtility.HtmlEncode(name)).Append("\" value=\"").Append(WebUtility.HtmlEncode((string?)value ?? "")).Append("\">");
        }
        html.Append("<input type=\"hidden\" name=\"").Append(WebUtility.HtmlEncode(tokens.FormFieldName)).Append("\" value=\"").Append(WebUtility.HtmlEncode(tokens.RequestToken)).Append("\">")
            .Append("<label for=\"email\">E-mail</label><input id=\"email\" name=\"email\" type=\"email\" autocomplete=\"username\" value=\"").Append(WebUtility.HtmlEncode(email)).Append("\">")
            .Append("<label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\">")
            .Append("<div class=\"buttons\"><button id=\"signin\" type=\"submit\" name=\"submit\" value=\"signin\">Sign in</button>")
            .Append("<button id=\"cancel\" class=\"secondary\" type=\"submit\" name=\"submit\" value=\"cancel\" formnovalidate>Cancel</button></div>")
            .Append("</form></main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }
}
