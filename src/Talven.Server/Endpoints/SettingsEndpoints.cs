using System.Text.Json.Nodes;
using Talven.Server.Data;
using Talven.Server.Rooms;

namespace Talven.Server.Endpoints;

/// <summary>The selected workspace's application settings.</summary>
internal static class SettingsEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/Settings/settings", Get);

    private static async Task<IResult> Get(HttpContext http, ServerDbContext db, ServerUrls urls)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        // Carried as text: the settings hold the admin PIN and service keys, so they are never logged.
        return Results.Text(WithRoomEndpoint(caller.Workspace.SettingsJson, urls.Base(http) + RoomServiceSetup.HubPath), "application/json");
    }

    /// <summary>A blank stored "networkEndpoint" means this server's own room hub.</summary>
    internal static string WithRoomEndpoint(string settingsJson, string hubAddress)
    {
        if (JsonNode.Parse(settingsJson) is not JsonObject o) return settingsJson;
        var stored = o["networkEndpoint"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        if (!string.IsNullOrWhiteSpace(stored)) return settingsJson;
        o["networkEndpoint"] = hubAddress;
        return o.ToJsonString();
    }
}
