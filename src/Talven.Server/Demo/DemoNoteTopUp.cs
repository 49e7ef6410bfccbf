using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// Spaces seeded before the demo note carried its text in its record: their note gets the seeded text and size.
/// A note a client saved always has a text (an empty one too), so no user's note is touched.
/// </summary>
public static class DemoNoteTopUp
{
    /// <summary>True when it gave any space's note its text.</summary>
    public static async Task<bool> TopUpAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string container, CancellationToken ct)
    {
        var spaces = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.FileExtension == "space").ToListAsync(ct);
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct), container);
        var replaced = new List<string>();
        try
        {
            foreach (var space in spaces)
            {
                if (space.BlobId is null || !blobs.Exists(space.BlobId)) continue;
                JsonObject? record;
                await using (var stream = blobs.OpenRead(space.BlobId))
                {
                    try { record = JsonNode.Parse(stream) as JsonObject; }
                    catch (JsonException) { continue; }
                }
                if (record?["PermanentContentViewers"] is not JsonArray viewers) continue;
                bool changed = false;
                foreach (var viewer in viewers.OfType<JsonObject>())
                {
                    if (!IsTextlessSeededNote(viewer)) continue;
                    foreach (var (key, value) in DemoContentSeeder.NoteState()) viewer[key] = value?.DeepClone();
                    changed = true;
                }
                if (changed && await writer.ReplaceAsync(space, Encoding.UTF8.GetBytes(record.ToJsonString()), ct) is { } old) replaced.Add(old);
            }
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        foreach (var old in replaced) blobs.Delete(old);
        return replaced.Count > 0;
    }

    private static bool IsTextlessSeededNote(JsonObject viewer) =>
        !viewer.ContainsKey("TextContent")
        && viewer["$type"] is JsonValue type && type.TryGetValue(out string? typeName) && typeName.Contains("TextViewerSetup", StringComparison.Ordinal)
        && viewer["Title"] is JsonValue title && title.TryGetValue(out string? text) && text == DemoContentSeeder.NoteTitle;
}
