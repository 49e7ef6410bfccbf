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
        var user = await UserAsync(http, db);
        if (user == null)
            return (null, ApiResults.Unauthorized("Unknown user."));
        var requested = http.Request.Headers[WorkspaceHeader].ToString().Trim();
        Membership? membership;
        if (requested.Length == 0)
        {
            membership = await db.Memberships.Where(m => m.UserId == user.Id).OrderBy(m => m.WorkspaceId).FirstOrDefaultAsync(http.RequestAborted);
            if (membership == null)
                return (null, ApiResults.Forbidden("The user belongs to no workspace."));
        }
        else
        {
            if (!Validation.IsToken(requested, 64))
                return (null, ApiResults.BadRequest("Invalid TW-Workspace header."));
            membership = await db.Memberships.FirstOrDefaultAsync(m => m.UserId == user.Id && m.WorkspaceId == requested, http.RequestAborted);
            if (membership == null)
                return (null, ApiResults.Forbidden("No access to workspace " + requested + "."));
        }
        var workspace = await db.Workspaces.FirstAsync(w => w.Id == membership.WorkspaceId, http.RequestAborted);
        return (new CallerContext(user, workspace, membership), null);
    }
}
