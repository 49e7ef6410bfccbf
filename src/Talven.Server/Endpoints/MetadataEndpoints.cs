/*
 * Counts the files of the caller's workspace per container, tag or language. The three routes
 * differ only in the selector they hand to Count, which answers with a JSON object of value to
 * count, in ordinal order.
 */
using Microsoft.EntityFrameworkCore;
using System.Text.Json;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>How many files of the workspace use each container, tag or language.</summary>
internal static class MetadataEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/MetaData/containers", (HttpContext h, ServerDbContext db) => Count(h, db, f => f.Containers));
        api.MapGet("/MetaData/tags", (HttpContext h, ServerDbContext db) => Count(h, db, f => f.Tags));
        api.MapGet("/MetaData/languages", (HttpContext h, ServerDbContext db) => Count(h, db, f => f.Languages));
    }

    private static async Task<IResult> Count(HttpContext http, ServerDbContext db, Func<StoredFile, List<string>> values)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        if (!Validation.TryParseBool(http.Request.Query["IncludeSharedWorkspace"], false, out _))
            return ApiResults.BadRequest("IncludeSharedWorkspace must be True or False.");
        // The selector is a compiled delegate that cannot become SQL, so the files are loaded and
        // counted in memory, untracked as nothing is saved.
        var files = await db.Files.AsNoTracking().Where(f => f.WorkspaceId == caller.Workspace.Id).ToListAsync(http.RequestAborted);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Distinct makes a file count once per value: files with [a, a, b] and [a] give a 2 and b
        // 1.
        foreach (var value in files.SelectMany(f => values(f).Distinct()))
            counts[value] = counts.GetValueOrDefault(value) + 1;
        // The client percent-decodes this body before parsing it, so a literal '%' must travel as "%25".
        var json = JsonSerializer.Serialize(counts).Replace("%", "%25");
        // Sent as text because it is already serialized; Results.Json would encode it again as a
        // JSON string.
        return Results.Text(json, "application/json");
    }
}
