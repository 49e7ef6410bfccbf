using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>The signed-in user of a request and the workspace its "TW-Workspace" header selects.</summary>
internal sealed record CallerContext(UserAccount User, Workspace Workspace, Membership Membership)
{
    public const string WorkspaceHeader = "TW-Workspace";

    public static async Task<UserAccount?> UserAsync(HttpContext http, ServerDbContext db)
    {
        var id = http.User.FindFirst(OpenIddictConstants.Claims.Subject)?.Value;
        return id == null ? null : await db.Users.FirstOrDefaultAsync(u => u.Id == id, http.RequestAborted);
    }

    /// <summary>
    /// Resolves the caller's workspace. A missing header picks the user's first workspace; a workspace the
    /// user does not belong to is refused the same way as one that does not exist, so ids cannot be probed.
    /// </summary>
    public static async Task<(CallerContext? Caller, IResult? Error)> ResolveAsync(HttpContext http, ServerDbContext db)
    {
        var id = http.User.FindFirst(OpenIddictConstants.Claims.Subject)?.Value;
        if (id == null)
            return (null, ApiResults.Unauthorized("Unknown user."));
        var requested = http.Request.Headers[WorkspaceHeader].ToString().Trim();
        if (requested.Length > 0 && !Validation.IsToken(requested, 64))
            return await db.Users.AnyAsync(u => u.Id == id, http.RequestAborted)
                ? (null, ApiResults.BadRequest("Invalid TW-Workspace header."))
                : (null, ApiResults.Unauthorized("Unknown user."));

        // Every API call starts here: the user, the membership and its workspace come in one round trip.
        var rows = from m in db.Memberships
                   join u in db.Users on m.UserId equals u.Id
                   join w in db.Workspaces on m.WorkspaceId equals w.Id
                   where m.UserId == id
                   select new { User = u, Membership = m, Workspace = w };
        var row = requested.Length == 0
            ? await rows.OrderBy(r => r.Membership.WorkspaceId).FirstOrDefaultAsync(http.RequestAborted)
            : await rows.FirstOrDefaultAsync(r => r.Membership.WorkspaceId == requested, http.RequestAborted);
        if (row != null)
            return (new CallerContext(row.User, row.Workspace, row.Membership), null);

        // Only a refusal needs to know which of the three was missing.
        if (!await db.Users.AnyAsync(u => u.Id == id, http.RequestAborted))
            return (null, ApiResults.Unauthorized("Unknown user."));
        return requested.Length == 0
            ? (null, ApiResults.Forbidden("The user belongs to no workspace."))
            : (null, ApiResults.Forbidden("No access to workspace " + requested + "."));
    }
}
