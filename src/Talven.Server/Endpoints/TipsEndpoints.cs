using Microsoft.Extensions.Options;
using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>The public tips feed and its images (images live in the data folder's "tips" folder).</summary>
internal static class TipsEndpoints
{
    public static void Map(WebApplication app, string dataFolder)
    {
        var folder = Path.Combine(dataFolder, "tips");
        app.MapGet("/index.json", (IOptions<ServerSettings> s) => Feed(s.Value.Tips, offline: false)).AllowAnonymous();
        app.MapGet("/index_offline.json", (IOptions<ServerSettings> s) => Feed(s.Value.Tips, offline: true)).AllowAnonymous();
        app.MapGet("/tips/{name}", (string name) => Image(folder, name)).AllowAnonymous();
    }

    private static IResult Feed(TipsSettings tips, bool offline) => Results.Json(new Dictionary<string, object?>
    {
        // Clients store offline tip images under the tip's image path, so only "/tips/NAME" paths go out.
        ["tips"] = tips.Items.Where(t => (!offline || t.Offline) && IsImagePath(t.Image)).Select(t => new Dictionary<string, object?>
        {
            ["id"] = t.Id,
            ["category"] = t.Category,
            ["title"] = t.Title,
            ["shortDescription"] = t.ShortDescription,
            ["longDescription"] = t.LongDescription,
            ["platforms"] = t.Platforms,
            ["duration"] = t.Duration,
            ["image"] = t.Image,
        }).ToList(),
        ["defaultDuration"] = tips.DefaultDuration,
    });

    private static bool IsImagePath(string image) =>
        image.Length == 0 || (image.StartsWith("/tips/", StringComparison.Ordinal) && IsImageName(image["/tips/".Length..]));

    private static bool IsImageName(string name) => Validation.IsToken(name, 128) && !name.StartsWith('.');

    private static IResult Image(string folder, string name)
    {
        // Only plain names inside the tips folder; nothing from the address becomes a folder path.
        if (!IsImageName(name))
            return ApiResults.NotFound("No such image.");
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            return ApiResults.NotFound("No such image.");
        return Results.File(path, FileRecords.ContentTypeOf(name));
    }
}
