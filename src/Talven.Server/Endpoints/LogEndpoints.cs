using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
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
            await StoreAsync(db, events, DateTime.UtcNow, http.RequestAborted);
            log.LogDebug("[Analytics] Stored {Count} events", count);
            return Results.Json(new { received = count });
        }
    }

    // One prepared insert run per event inside one transaction: the write lock is held for milliseconds, where
    // tracking every event as an entity would hold it for about a second at the bound.
    private static async Task StoreAsync(ServerDbContext db, JsonElement events, DateTime receivedUtc, CancellationToken ct)
    {
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            var connection = (SqliteConnection)db.Database.GetDbConnection();
            await using var insert = connection.CreateCommand();
            insert.Transaction = (SqliteTransaction)transaction.GetDbTransaction();
            insert.CommandText = "INSERT INTO \"AnalyticsEvents\" (\"ReceivedUtc\", \"Json\") VALUES ($received, $json)";
            insert.Parameters.Add("$received", SqliteType.Text).Value = receivedUtc;
            var json = insert.Parameters.Add("$json", SqliteType.Text);
            insert.Prepare();
            foreach (var e in events.EnumerateArray())
            {
                json.Value = e.GetRawText();
                await insert.ExecuteNonQueryAsync(ct);
            }
            await transaction.CommitAsync(ct);
        }
        finally
        {
            await db.Database.CloseConnectionAsync();
        }
    }
}
