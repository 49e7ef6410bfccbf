/*
 * Answers device and data point queries from the settings, using the database to resolve the
 * caller, whose workspace id selects the devices. Both handlers go through Devices for that
 * selection and Point for the JSON shape, so a data point looks the same in either answer.
 */
using Microsoft.Extensions.Options;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>The workspace's IoT devices and the latest values of chosen data points.</summary>
internal static class IotEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/iot-client/list-devices", List);
        api.MapPost("/iot-client/latest-values", LatestValues);
    }

    private static async Task<IResult> List(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        return Results.Json(Devices(settings, caller.Workspace.Id).Select(d => new Dictionary<string, object?>
        {
            ["Id"] = d.Id,
            ["DeviceRefId"] = d.DeviceRefId,
            ["DataPoints"] = d.DataPoints.Select(Point).ToList(),
            ["DisplayName"] = d.DisplayName,
        }).ToList());
    }

    private static async Task<IResult> LatestValues(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        // Stays empty when the request carries no form, and the answer is then an empty list, not
        // an error.
        var keys = new List<string>();
        if (http.Request.HasFormContentType)
        {
            var (form, formError) = await FormBody.ReadAsync(http);
            if (form == null) return formError!;
            // A null value is replaced because a dictionary lookup throws on a null key.
            keys = form["compositeKeys"].Select(k => k ?? "").ToList();
        }
        // FormBody already refuses more than 1024 values, so this check decides for 1001 to 1024
        // keys.
        if (keys.Count > 1000)
            return ApiResults.BadRequest("Too many composite keys.");
        // ToDictionary throws on a duplicate key, so points that share a composite key are grouped
        // first and the first in settings order wins.
        var points = Devices(settings, caller.Workspace.Id).SelectMany(d => d.DataPoints)
            .GroupBy(p => p.CompositeKey).ToDictionary(g => g.Key, g => g.First());
        // Unknown keys are dropped and repeated ones answered once: b, b, x with only b known
        // gives one point.
        return Results.Json(keys.Distinct().Where(points.ContainsKey).Select(k => Point(points[k])).ToList());
    }

    private static IEnumerable<IotDeviceSettings> Devices(IOptions<ServerSettings> settings, string workspaceId) =>
        settings.Value.Demo.Organizations.SelectMany(o => o.Workspaces).Where(w => w.Id == workspaceId).SelectMany(w => w.IotDevices);

    /// <summary>A data point as the client reads it.</summary>
    internal static Dictionary<string, object?> Point(IotDataPointSettings p) => new()
    {
        ["DataPointRefId"] = p.DataPointRefId,
        ["CompositeKey"] = p.CompositeKey,
        ["DisplayName"] = p.DisplayName,
        ["Type"] = p.Type,
        ["LatestValueData"] = p.LatestValueData,
        ["LatestValueDataLastModified"] = p.LatestValueDataLastModified,
    };
}
