using System.Text.Json;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Security;

namespace Talven.Server.Endpoints;

/// <summary>The analytics upload: {"events": [...]} signed with "?hash=", sent without a token.</summary>
internal static class LogEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapPost("/log/logs", Receive).AllowAnonymous();

    private static async Task<IResult> Receive(HttpContext http, ServerDbContext db, RequestSignature signature, IOptions<ServerSettings> settings, ILogger<AnalyticsEventRecord> log)
    {
        var body = await BodyReader.ReadAsync(http, settings.Value.Storage.MaxLogBytes);
        if (body == null)
            return ApiResults.TooLarge("The body exceeds " + settings.Value.Storage.MaxLogBytes + " bytes.");
        if (!signature.IsValid(body, http.Request.Query["hash"]))
            return ApiResults.Unauthorized("The hash does not match the body.");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException) { return ApiResults.BadRequest("The body is not valid JSON."); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                return ApiResults.BadRequest("The body must be an object with an \"events\" array.");
            var now = DateTime.UtcNow;
            foreach (var e in events.EnumerateArray())
                db.AnalyticsEvents.Add(new AnalyticsEventRecord { ReceivedUtc = now, Json = e.GetRawText() });
            await db.SaveChangesAsync(http.RequestAborted);
            log.LogDebug("[Analytics] Stored {Count} events", events.GetArrayLength());
            return Results.Json(new { received = events.GetArrayLength() });
        }
    }
}
