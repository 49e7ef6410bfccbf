using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using System.Text.Json;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>The signed-in user's information, name and custom data.</summary>
internal static class UserEndpoints
{
    public const int MaxNameLength = 200;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/users/info", Info);
        api.MapPost("/users/update-name", UpdateName);
        api.MapPost("/users/update-custom-data", UpdateCustomData);
        api.MapGet("/users/check-idp", CheckIdp).AllowAnonymous();
    }

    /// <summary>
    /// Which route an address signs in by. An unknown address answers like a confirmed password account, so
    /// the answer does not tell which addresses have accounts.
    /// </summary>
    private static async Task<IResult> CheckIdp(HttpContext http, ServerDbContext db, string? email)
    {
        var key = (email ?? "").Trim().ToLowerInvariant();
        var user = key.Length == 0 ? null : await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.Email == key, http.RequestAborted);
        var answer = user switch
        {
            null => "IDSRV",
            { Route: LoginRoute.Second, Confirmed: false } => "ENTRAID_UNCONFIRMED",
            { Route: LoginRoute.Second } => "ENTRAID",
            { Confirmed: false } => "IDSRV_UNCONFIRMED",
            { EditLocked: true } => "IDSRV_EDITLOCKED",
            _ => "IDSRV",
        };
        http.Response.Headers.CacheControl = "no-store";
        return Results.Text(answer);
    }

    private static async Task<IResult> Info(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings)
    {
        var user = await CallerContext.UserAsync(http, db);
        if (user == null) return ApiResults.Unauthorized("Unknown user.");
        var memberships = await db.Memberships.AsNoTracking().Where(m => m.UserId == user.Id).ToListAsync(http.RequestAborted);
        var workspaceIds = memberships.Select(m => m.WorkspaceId).ToList();
        var workspaces = await db.Workspaces.AsNoTracking().Where(w => workspaceIds.Contains(w.Id)).ToDictionaryAsync(w => w.Id, http.RequestAborted);
        var orgIds = workspaces.Values.Select(w => w.OrganizationId).Distinct().ToList();
        var orgs = await db.Organizations.AsNoTracking().Where(o => orgIds.Contains(o.Id)).ToListAsync(http.RequestAborted);

        var access = orgs.OrderBy(o => o.Name, StringComparer.Ordinal).Select(o => new Dictionary<string, object?>
        {
            ["organizationIdentifier"] = o.Id,
            ["organizationName"] = o.Name,
            ["workspaceAccess"] = memberships.Where(m => workspaces[m.WorkspaceId].OrganizationId == o.Id)
                .OrderBy(m => workspaces[m.WorkspaceId].DisplayName, StringComparer.Ordinal)
                .Select(m => new Dictionary<string, object?>
                {
                    ["organizationIdentifier"] = o.Id,
                    ["workspaceIdentifier"] = m.WorkspaceId,
                    ["workspaceDisplayName"] = workspaces[m.WorkspaceId].DisplayName,
                    ["role"] = m.Role,
                    ["autojoin"] = m.AutoJoin,
                    ["builder"] = m.IsBuilder,
                    ["StartInTrainingPrograms"] = m.StartInTrainingPrograms,
                    ["lms"] = m.Lms,
                }).ToList(),
        }).ToList();

        var meetings = settings.Value.Demo.Organizations.SelectMany(o => o.Workspaces)
            .Where(w => workspaceIds.Contains(w.Id))
            .SelectMany(w => MeetingEndpoints.ForUser(w, user.Email)).ToList();

        return Results.Json(new Dictionary<string, object?>
        {
            ["email"] = user.Email,
            ["name"] = user.DisplayName,
            ["customData"] = user.CustomData,
            ["userAccessResponse"] = new Dictionary<string, object?>
            {
                ["organizationAccess"] = access,
                ["meetings"] = meetings,
                ["editLocked"] = user.EditLocked,
            },
        });
    }

    private static async Task<IResult> UpdateName(HttpContext http, ServerDbContext db, ILogger<UserAccount> log)
    {
        var user = await CallerContext.UserAsync(http, db);
        if (user == null) return ApiResults.Unauthorized("Unknown user.");
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a form with the part \"name\".");
        var (form, formError) = await FormBody.ReadAsync(http);
        if (form == null) return formError!;
        var name = form["name"].ToString();
        if (!Validation.IsText(name, MaxNameLength) || name.Any(char.IsControl))
            return ApiResults.BadRequest("The name must be at most " + MaxNameLength + " characters without control characters.");
        user.DisplayName = name.Trim();
        await db.SaveChangesAsync(http.RequestAborted);
        log.LogInformation("[Users] Renamed {UserId}", user.Id);
        return ApiResults.Ok();
    }

    private static async Task<IResult> UpdateCustomData(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings)
    {
        var user = await CallerContext.UserAsync(http, db);
        if (user == null) return ApiResults.Unauthorized("Unknown user.");
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a form with the part \"customData\".");
        var (form, formError) = await FormBody.ReadAsync(http);
        if (form == null) return formError!;
        var data = form["customData"].ToString();
        var max = settings.Value.Storage.MaxCustomDataChars;
        if (data.Length > max)
            return ApiResults.BadRequest("customData is longer than " + max + " characters.");
        if (data.Length > 0)
        {
            try { using var _ = JsonDocument.Parse(data); }
            catch (JsonException) { return ApiResults.BadRequest("customData is not valid JSON."); }
        }
        user.CustomData = data;
        await db.SaveChangesAsync(http.RequestAborted);
        return ApiResults.Ok();
    }
}
