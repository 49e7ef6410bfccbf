using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using StbImageWriteSharp;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// The demo space's measurement (two linked handles) and a portal to a second space that has a panorama
/// picture; kept apart from the rest of the seed so each can change on its own.
/// </summary>
public static class DemoMeasurementAndPortal
{
    public const string SecondSpaceTitle = "Second space";
    public const string MeasurementTitle = "Measurement";
    public const string FirstHandleId = "3c8f6a52-1f0e-4b7a-9d43-5e2b7c1a9f01";
    public const string SecondHandleId = "3c8f6a52-1f0e-4b7a-9d43-5e2b7c1a9f02";
    public const int PanoramaWidth = 512;
    public const int PanoramaHeight = 256;
    private const string ClientVersion = "3.12.0";

    /// <summary>
    /// Writes the second space and gives the demo space's viewers for the measurement and the portal;
    /// <paramref name="whose"/> follows the second space's title where its workspace is listed beside another's.
    /// </summary>
    public static async Task<IReadOnlyList<DemoSpaceRecord.Viewer>> SeedAsync(DemoFileWriter writer, IReadOnlyList<DemoSpaceRecord.Viewer> environment,
        IReadOnlyList<DemoSpaceRecord.Viewer> secondSpaceContent, string container, string whose, CancellationToken ct)
    {
        var title = SecondSpaceTitle + whose;
        return Items(await WriteSecondSpaceAsync(writer, DemoSpaceRecord.Write(title, Vector3.Zero, environment, secondSpaceContent), container, title, ct), title);
    }

    /// <summary>
    /// Adds the measurement and the portal to a demo space seeded before they existed, once: the second space they
    /// bring marks the workspace as done, so items a user removed later are not put back. True when it added them.
    /// </summary>
    public static async Task<bool> TopUpAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string spaceFileName,
        string container, string secondSpaceItemTitle, CancellationToken ct)
    {
        if (await db.Files.AnyAsync(f => f.WorkspaceId == workspaceId && f.OriginalFileName == SecondSpaceTitle + ".space", ct)) return false;
        var space = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.OriginalFileName == spaceFileName)
            .OrderByDescending(f => f.LastModifiedUtc).FirstOrDefaultAsync(ct);
        if (space?.BlobId is null || !blobs.Exists(space.BlobId)) return false;
        JsonObject? record;
        await using (var stream = blobs.OpenRead(space.BlobId))
        {
            try { record = JsonNode.Parse(stream) as JsonObject; }
            catch (JsonException) { return false; }
        }
        if (record?["EnvironmentViewers"] is not JsonArray environment || record["PermanentContentViewers"] is not JsonArray content) return false;
        if (content.Any(v => FileId(v) == FirstHandleId)) return false;

        var second = new JsonObject
        {
            ["Title"] = SecondSpaceTitle,
            ["Description"] = null,
            ["EnvironmentViewers"] = new JsonArray(environment.Select(Copy).ToArray()),
            ["PermanentContentViewers"] = new JsonArray(content.Where(v => v is JsonObject item && Text(item["Title"]) == secondSpaceItemTitle)
                .Select(Copy).ToArray()),
        };
        foreach (var (key, value) in record)
            if (!second.ContainsKey(key)) second[key] = value?.DeepClone();

        var writer = new DemoFileWriter(db, blobs, records, workspaceId, await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct), container);
        string? replaced;
        try
        {
            foreach (var item in Items(await WriteSecondSpaceAsync(writer, second.ToJsonString(), container, SecondSpaceTitle, ct), SecondSpaceTitle))
                content.Add(DemoSpaceRecord.ViewerJson(item));
            replaced = await writer.ReplaceAsync(space, Encoding.ASCII.GetBytes(record.ToJsonString()), ct);
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        if (replaced is not null) blobs.Delete(replaced);
        return true;
    }

    // An item of the second space is its own: it gets an id of its own, as a freshly seeded one does.
    private static JsonNode? Copy(JsonNode? viewer)
    {
        var copy = viewer?.DeepClone();
        if (copy is JsonObject item && item.ContainsKey("UniqueId")) item["UniqueId"] = Guid.NewGuid().ToString("D");
        return copy;
    }

    // A record saved by a client may hold anything: what is not a text is no match.
    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    private static string? FileId(JsonNode? viewer) =>
        viewer is JsonObject item && item["ContentSetups"] is JsonArray { Count: > 0 } setups && setups[0] is JsonObject setup && setup["File"] is JsonObject file
            ? Text(file["id"]) : null;

    private static async Task<StoredFile> WriteSecondSpaceAsync(DemoFileWriter writer, string record, string container, string title, CancellationToken ct)
    {
        var second = await writer.AddAsync(SecondSpaceTitle + ".space", Encoding.ASCII.GetBytes(record), title, 0, container,
            new List<string>(), (SecondSpaceTitle + ".png", DemoThumbnail.Write(110, 170, 230)), ct);
        await writer.AddPanoramaAsync(second, Panorama(), ct);
        return second;
    }

    // The portal stands to the left, beside the rows of the start view, so it covers none of them.
    private static IReadOnlyList<DemoSpaceRecord.Viewer> Items(StoredFile second, string title) => new[]
    {
        Handle(FirstHandleId, SecondHandleId, new Vector3(-0.65f, 0.55f, 2.0f)),
        Handle(SecondHandleId, null, new Vector3(0.35f, 0.95f, 2.05f)),
        new DemoSpaceRecord.Viewer("PortalViewerSetup", title, second, DemoSpaceRecord.ContentSpaceSave, new Vector3(-2.9f, 1.3f, 1.2f),
            new Vector3(0f, 70f, 0f), Vector3.One, State: new JsonObject { ["Version"] = ClientVersion }),
    };

    private static DemoSpaceRecord.Viewer Handle(string id, string? linked, Vector3 position) =>
        new("MeasurementViewerSetup", MeasurementTitle, null, DemoSpaceRecord.Measurement, position, Vector3.Zero, Vector3.One,
            State: new JsonObject { ["DisplayInstructions"] = false, ["Version"] = ClientVersion, ["LockedState"] = false },
            FileRecord: new JsonObject
            {
                ["id"] = id,
                ["fileName"] = "MeasurementContent",
                ["fileExtension"] = "measure",
                ["customMetaData"] = new JsonObject
                {
                    ["LinkedMeasurementHandles"] = linked is null ? new JsonArray() : new JsonArray(linked),
                    ["AxisLock"] = 0,
                }.ToJsonString(),
            });

    /// <summary>An equirectangular picture of a sky over a ground, with a sun, as the second space's panorama.</summary>
    public static byte[] Panorama()
    {
        var pixels = new byte[PanoramaWidth * PanoramaHeight * 3];
        for (int y = 0; y < PanoramaHeight; y++)
        {
            float t = y / (float)(PanoramaHeight - 1);
            for (int x = 0; x < PanoramaWidth; x++)
            {
                int i = (y * PanoramaWidth + x) * 3;
                float dx = (x - PanoramaWidth * 0.3f) / 18f, dy = (y - PanoramaHeight * 0.3f) / 18f;
                bool sun = dx * dx + dy * dy < 1f;
                (float r, float g, float b) = t < 0.5f
                    ? (0.35f + 0.4f * t, 0.55f + 0.5f * t, 0.95f)
                    : (0.45f - 0.15f * t, 0.6f - 0.2f * t, 0.3f);
                if (sun) (r, g, b) = (1f, 0.95f, 0.7f);
                pixels[i] = (byte)(255 * r);
                pixels[i + 1] = (byte)(255 * g);
                pixels[i + 2] = (byte)(255 * b);
            }
        }
        using var memory = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, PanoramaWidth, PanoramaHeight, ColorComponents.RedGreenBlue, memory, 90);
        return memory.ToArray();
    }
}
