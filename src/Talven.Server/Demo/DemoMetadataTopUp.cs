using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// Demo files seeded before they carried their measured side file get it. Only the seeded names are looked at:
/// a user's upload keeps what its uploader sent.
/// </summary>
public static class DemoMetadataTopUp
{
    private static readonly string[] SeededNames = { "Demo model.glb", "Demo picture.png", "Demo document.pdf" };

    /// <summary>True when it gave any file its side file.</summary>
    public static async Task<bool> TopUpAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string container, CancellationToken ct)
    {
        var files = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.ContentMetadataBlobId == null && SeededNames.Contains(f.OriginalFileName))
            .ToListAsync(ct);
        if (files.Count == 0) return false;
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct), container);
        bool added = false;
        try
        {
            foreach (var file in files)
            {
                if (file.BlobId is null || !blobs.Exists(file.BlobId)) continue;
                byte[] bytes;
                await using (var stream = blobs.OpenRead(file.BlobId))
                using (var memory = new MemoryStream())
                {
                    await stream.CopyToAsync(memory, ct);
                    bytes = memory.ToArray();
                }
                if (!await writer.AddMetadataAsync(file, bytes, TitleOf(file), ct)) continue;
                // A changed record, as an upload of a side file makes it: clients holding the old one fetch it again.
                file.ETag = FileRecords.NewETag();
                added = true;
            }
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        return added;
    }

    private static string? TitleOf(StoredFile file)
    {
        try
        {
            return JsonNode.Parse(file.CustomMetaData)?["Title"] is JsonValue title && title.TryGetValue(out string? text) ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
