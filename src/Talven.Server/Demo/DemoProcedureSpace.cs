using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// Puts the workspace's demo procedure into its "Procedure space": spaces are seeded before the procedure, so the
/// space learns of the document afterwards. A space that already holds a procedure (a user's too) is left as it is.
/// </summary>
public static class DemoProcedureSpace
{
    /// <summary>Where the procedure stands: its pumps and sign ahead of the start view, its panel (to its right) nearer.</summary>
    public static readonly Vector3 Position = new(-0.75f, 0f, 1.6f);

    /// <summary>Where the seeded note goes beside the procedure: right of its panel, where neither covers the other.</summary>
    public static readonly Vector3 NotePosition = new(1.6f, 1.2f, 2.5f);

    // The note's place in the seeded space, in front of which the procedure's sign would stand.
    private static readonly Vector3 SeededNotePosition = new(0f, 1.2f, 2.5f);

    private const string ProcedureSetupType = "ProcedureViewerSetup";
    public const int ProcedureContentType = 262144;

    /// <summary>True when it gave the space its procedure.</summary>
    public static async Task<bool> TopUpAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, CancellationToken ct)
    {
        var spaceName = DemoContentSeeder.ProcedureSpaceTitle + ".space";
        var space = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.OriginalFileName == spaceName)
            .OrderByDescending(f => f.LastModifiedUtc).FirstOrDefaultAsync(ct);
        if (space?.BlobId is null || !blobs.Exists(space.BlobId)) return false;
        var documents = await db.Files.Where(f => f.WorkspaceId == workspaceId
                && (f.OriginalFileName == DemoProcedure.FileName || f.OriginalFileName == DemoProcedure.SharedFileName))
            .OrderByDescending(f => f.LastModifiedUtc).ToListAsync(ct);
        var document = documents.FirstOrDefault(f => f.OriginalFileName == DemoProcedure.FileName) ?? documents.FirstOrDefault();
        if (document is null) return false;
        JsonObject? record;
        await using (var stream = blobs.OpenRead(space.BlobId))
        {
            try { record = JsonNode.Parse(stream) as JsonObject; }
            catch (JsonException) { return false; }
        }
        if (record?["PermanentContentViewers"] is not JsonArray viewers || viewers.OfType<JsonObject>().Any(IsProcedure)) return false;
        viewers.Add(Viewer(document));
        foreach (var note in viewers.OfType<JsonObject>().Where(IsSeededNote)) note["Position"] = new JsonObject { ["x"] = NotePosition.X, ["y"] = NotePosition.Y, ["z"] = NotePosition.Z };
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct), DemoContentSeeder.Container);
        string? old;
        try
        {
            old = await writer.ReplaceAsync(space, Encoding.UTF8.GetBytes(record.ToJsonString()), ct);
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        if (old is not null) blobs.Delete(old);
        return true;
    }

    /// <summary>The procedure's item: not started, panel shown, guidance and jumping on.</summary>
    public static JsonObject Viewer(StoredFile document) => DemoSpaceRecord.ViewerJson(new DemoSpaceRecord.Viewer(ProcedureSetupType, DemoProcedure.Title,
        document, ProcedureContentType, Position, Vector3.Zero, Vector3.One, State: new JsonObject
        {
            ["Started"] = false,
            ["PanelVisible"] = true,
            ["Language"] = null,
            ["GuidanceEnabled"] = true,
            ["JumpEnabled"] = true,
            ["Volume"] = 1f,
        }));

    private static bool IsSeededNote(JsonObject viewer) =>
        viewer["Title"] is JsonValue title && title.TryGetValue(out string? text) && text == DemoContentSeeder.NoteTitle
        && viewer["Position"] is JsonObject p && Read(p, "x") == SeededNotePosition.X && Read(p, "y") == SeededNotePosition.Y && Read(p, "z") == SeededNotePosition.Z;

    private static float? Read(JsonObject vector, string axis) => vector[axis] is JsonValue v && v.TryGetValue(out float f) ? f : null;

    private static bool IsProcedure(JsonObject viewer) =>
        viewer["ContentSetups"] is JsonArray setups && setups.OfType<JsonObject>().Any(s => s["ContentType"] is JsonValue v && v.TryGetValue(out int type)
            && type == ProcedureContentType);
}
