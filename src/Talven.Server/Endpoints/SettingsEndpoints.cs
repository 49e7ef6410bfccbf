using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>The selected workspace's application settings.</summary>
internal static class SettingsEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/Settings/settings", Get);

    private static async Task<IResult> Get(HttpContext http, ServerDbContext db)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        // Carried as text: the settings hold the admin PIN and service keys, so they are never logged.
        return Results.Text(caller.Workspace.SettingsJson, "application/json");
    }
}
