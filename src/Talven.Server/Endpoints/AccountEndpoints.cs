/*
 * Maps two POST routes that act on user accounts. The recovery route is anonymous: it checks a
 * form's address and, when a user matches, writes an .eml text file below the data folder, ending
 * in the same empty 200 whether or not one matched. The deletion route finds the signed-in user
 * through CallerContext and removes that user's OpenIddict tokens and authorizations first, then
 * the memberships, then the user row.
 */
using System.Net.Mail;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>
/// The identity server's account routes: the password-recovery mail (written to an outbox folder; the answer
/// never tells whether an account exists) and the deletion of the signed-in account.
/// </summary>
internal static class AccountEndpoints
{
    public const string OutboxFolderName = "outbox";
    /// <summary>
    /// The longest address IsWellFormed accepts: 254 characters pass, 255 fail.
    /// </summary>
    public const int MaxEmailLength = 254;

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/User/ForgotPassword", ForgotPassword).AllowAnonymous();
        app.MapPost("/api/AccountDeletion/delete", Delete)
            .RequireAuthorization();
    }

    private static async Task<IResult> ForgotPassword(HttpContext http, ServerDbContext db, IOptions<ServerSettings> options, ILogger<UserAccount> log)
    {
        if (!http.Request.HasFormContentType) return ApiResults.BadRequest("Expected a form with the part \"Email\".");
        var (form, formError) = await FormBody.ReadAsync(http);
        if (form == null) return formError!;
        var email = form["Email"].ToString().Trim();
        if (!IsWellFormed(email)) return ApiResults.BadRequest("Not a valid e-mail address.");
        var normalized = email.ToLowerInvariant();
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == normalized, http.RequestAborted);
        if (user != null)
        {
            var outbox = Path.Combine(options.Value.DataFolder, OutboxFolderName);
            Directory.CreateDirectory(outbox);
            // The UTC time makes the names sort by age; the GUID keeps two requests within the
            // same second from writing to one file.
            var file = Path.Combine(outbox, DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss") + "-" + Guid.NewGuid().ToString("N") + ".eml");
            // Written without the request's token, so a caller who disconnects can't leave a
            // half-written mail.
            await File.WriteAllTextAsync(file,
                "To: " + user.Email + "\r\n" +
                "Subject: TalvenXR password recovery\r\n" +
                "Content-Type: text/plain; charset=utf-8\r\n\r\n" +
                "Someone asked to recover the password of this TalvenXR account.\r\n" +
                "Ask the administrator of your workspace to set a new password. If you did not ask, ignore this mail.\r\n",
                CancellationToken.None);
            log.LogInformation("[Identity] Recovery mail for {UserId} written to the outbox", user.Id);
        }
        return Results.Ok();
    }

    internal static bool IsWellFormed(string email)
    {
        // The empty case must be refused before the parser: MailAddress throws ArgumentException
        // for it, which the catch below doesn't handle.
        if (email.Length is 0 or > MaxEmailLength || email.Any(char.IsControl) || email.Any(char.IsWhiteSpace)) return false;
        try
        {
            var address = new MailAddress(email);
            return address.Address == email && address.Host.Contains('.');
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static async Task<IResult> Delete(HttpContext http, ServerDbContext db, IOpenIddictTokenManager tokens, IOpenIddictAuthorizationManager authorizations, ILogger<UserAccount> log)
    {
        var user = await CallerContext.UserAsync(http, db);
        if (user == null) return ApiResults.Unauthorized("Unknown user.");
        await foreach (var token in tokens.FindBySubjectAsync(user.Id, http.RequestAborted))
            await tokens.DeleteAsync(token, http.RequestAborted);
        await foreach (var authorization in authorizations.FindBySubjectAsync(user.Id, http.RequestAborted))
            await authorizations.DeleteAsync(authorization, http.RequestAborted);
        // From here the request's token is no longer used, so a disconnect can't stop the work
        // between the two deletes. Each ExecuteDeleteAsync runs at once, without SaveChanges;
        // memberships go first so that none is left naming a deleted user.
        await db.Memberships.Where(m => m.UserId == user.Id).ExecuteDeleteAsync(CancellationToken.None);
        await db.Users.Where(u => u.Id == user.Id).ExecuteDeleteAsync(CancellationToken.None);
        log.LogInformation("[Identity] Deleted the account {UserId}", user.Id);
        return Results.Ok();
    }
}
