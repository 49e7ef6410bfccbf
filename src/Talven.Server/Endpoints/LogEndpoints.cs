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
        var storage = settings.Value.Storage;
        var (doc, error) = await BodyReader.ReadSignedJsonAsync(http, signature, storage.MaxLogBytes);
        if (doc == null)
            return error!;
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                return ApiResults.BadRequest("The body must be an object with an \"events\" array.");
            // Bounded so that one upload holds the database's write lock for a short while only.
            var count = events.GetArrayLength();
            if (count > storage.MaxLogEvents)
                return ApiResults.TooLarge("An upload holds at most " + storage.MaxLogEvents + " events; this one holds " + count + ".");
            var now = DateTime.UtcNow;
            foreach (var e in events.EnumerateArray())
                db.AnalyticsEvents.Add(new AnalyticsEventRecord { ReceivedUtc = now, Json = e.GetRawText() });
            // One statement batch in one transaction.
            await db.SaveChangesAsync(http.RequestAborted);
            log.LogDebug("[Analytics] Stored {Count} events", count);
            return Results.Json(new { received = count });
        }
    }
}
