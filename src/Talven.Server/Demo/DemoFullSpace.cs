using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// A "Full space" beside each demo space, when asked for: the demo space's items several times over, a dense
/// model and the procedure, so that a working space's frame can be measured with the program as it is.
/// </summary>
public static class DemoFullSpace
{
    public const string Title = "Full space";
    public const string DenseModelTitle = "Dense model";
    public const string DenseModelFileName = "Dense model.glb";

    // A torus of 250 x 200 quads: 100,000 triangles, none degenerate.
    public const int RingSegments = 250;
    public const int TubeSegments = 200;
    private const float RingRadius = 0.5f, TubeRadius = 0.2f, DenseModelHeight = 0.8f;

    /// <summary>Where the dense model stands: behind the wall of items, in the start view.</summary>
    public static readonly Vector3 DenseModelPosition = new(0f, 0f, 4.5f);

    // Each further copy of the items stands on a ring a metre further out, turned this far to either side.
    private const float CopyTurnDegrees = 30f;

    /// <summary>True when it wrote a full space into any workspace.</summary>
    public static async Task<bool> SeedAsync(ServerDbContext db, BlobStore blobs, FileRecords records, ServerSettings settings, ILogger log,
        CancellationToken ct)
    {
        if (settings.Demo.FullSpaceCopies <= 0) return false;
        bool seeded = false;
        foreach (var ws in settings.Demo.Organizations.SelectMany(o => o.Workspaces))
        {
            if (string.IsNullOrWhiteSpace(ws.Id) || !await SeedOneAsync(db, blobs, records, ws.Id, settings.Demo.FullSpaceCopies, ct)) continue;
            log.LogInformation("[Server] Seeded the full space ({Copies} of each item) in {Workspace}", settings.Demo.FullSpaceCopies, ws.Id);
            seeded = true;
        }
        return seeded;
    }

    private static async Task<bool> SeedOneAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, int copies, CancellationToken ct)
    {
        if (await db.Files.AnyAsync(f => f.WorkspaceId == workspaceId && f.OriginalFileName == Title + ".space", ct)) return false;
        var space = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.OriginalFileName == DemoContentSeeder.SpaceTitle + ".space")
            .OrderByDescending(f => f.LastModifiedUtc).FirstOrDefaultAsync(ct);
        if (space?.BlobId is null || !blobs.Exists(space.BlobId)) return false;
        JsonObject? record;
        await using (var stream = blobs.OpenRead(space.BlobId))
        {
            try { record = JsonNode.Parse(stream) as JsonObject; }
            catch (JsonException) { return false; }
        }
        if (record?["PermanentContentViewers"] is not JsonArray items) return false;
        var document = await db.Files.Where(f => f.WorkspaceId == workspaceId
                && (f.OriginalFileName == DemoProcedure.FileName || f.OriginalFileName == DemoProcedure.SharedFileName))
            .OrderBy(f => f.OriginalFileName == DemoProcedure.FileName ? 0 : 1).ThenByDescending(f => f.LastModifiedUtc).FirstOrDefaultAsync(ct);

        var writer = new DemoFileWriter(db, blobs, records, workspaceId, await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct), DemoContentSeeder.Container);
        try
        {
            var (positions, normals, indices) = Torus();
            var dense = await writer.AddAsync(DenseModelFileName, DemoGlb.WriteMesh(DenseModelTitle, DenseModelTitle, new Vector4(0.35f, 0.55f, 0.8f, 1f),
                positions, normals, indices), DenseModelTitle, 8 * 1024 * 1024, ct, DenseModelInfo());
            var full = new JsonArray();
            // Measurement handles name each other by id and the portal its target: they come once, as in the demo space.
            foreach (var item in items.OfType<JsonObject>())
            {
                bool once = IsLinked(item);
                for (int copy = 0; copy < (once ? 1 : copies); copy++) full.Add(Copy(item, copy));
            }
            full.Add(DemoSpaceRecord.ViewerJson(new DemoSpaceRecord.Viewer("ModelViewerSetup", DenseModelTitle, dense, DemoSpaceRecord.Model,
                DenseModelPosition, Vector3.Zero, Vector3.One)));
            if (document is not null && !items.OfType<JsonObject>().Any(IsProcedure)) full.Add(DemoProcedureSpace.Viewer(document));
            record["PermanentContentViewers"] = full;
            record["Title"] = Title;
            await writer.AddAsync(Title + ".space", Encoding.UTF8.GetBytes(record.ToJsonString()), Title, 0, DemoContentSeeder.Container,
                new List<string>(DemoContentSeeder.UserTags), (Title + ".png", DemoThumbnail.Write(90, 160, 230)), ct);
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        return true;
    }

    /// <summary>The item's record for its copy: the first where it stood, the others turned about the start on rings further out.</summary>
    public static JsonObject Copy(JsonObject item, int copy)
    {
        var json = (JsonObject)item.DeepClone();
        if (copy == 0) return json;
        int ring = (copy + 1) / 2;
        float turn = (copy % 2 == 1 ? 1 : -1) * ring * CopyTurnDegrees;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        var position = Read(json["Position"]);
        var flat = new Vector3(position.X, 0f, position.Z);
        // Further out along its own direction, so the rings do not stand in one another.
        float distance = flat.Length();
        if (distance > 0.01f) flat *= (distance + ring) / distance;
        var placed = Vector3.Transform(flat, rotation) + new Vector3(0f, position.Y, 0f);
        json["Position"] = Vector(placed);
        var euler = Read(json["Rotation"]);
        json["Rotation"] = Vector(euler with { Y = euler.Y + turn });
        json["UniqueId"] = Guid.NewGuid().ToString("D");
        return json;
    }

    /// <summary>The dense model's triangles: a torus lying on the floor, standing <see cref="DenseModelHeight"/> up.</summary>
    public static (Vector3[] Positions, Vector3[] Normals, uint[] Indices) Torus()
    {
        int columns = RingSegments + 1, rows = TubeSegments + 1;
        var positions = new Vector3[columns * rows];
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < columns; i++)
        {
            float around = 2f * MathF.PI * i / RingSegments;
            var direction = new Vector3(MathF.Cos(around), 0f, MathF.Sin(around));
            for (int j = 0; j < rows; j++)
            {
                float tube = 2f * MathF.PI * j / TubeSegments;
                var normal = direction * MathF.Cos(tube) + Vector3.UnitY * MathF.Sin(tube);
                positions[i * rows + j] = direction * RingRadius + normal * TubeRadius + new Vector3(0f, DenseModelHeight / 2f, 0f);
                normals[i * rows + j] = normal;
            }
        }
        var indices = new uint[RingSegments * TubeSegments * 6];
        int k = 0;
        for (int i = 0; i < RingSegments; i++)
            for (int j = 0; j < TubeSegments; j++)
            {
                uint a = (uint)(i * rows + j), b = (uint)((i + 1) * rows + j);
                // Counter-clockwise seen from outside the tube.
                indices[k++] = a; indices[k++] = a + 1; indices[k++] = b;
                indices[k++] = b; indices[k++] = a + 1; indices[k++] = b + 1;
            }
        return (positions, normals, indices);
    }

    private static JsonObject DenseModelInfo() => new()
    {
        ["Description"] = "A dense ring of 100,000 triangles.",
        ["ModelMetaData"] = new JsonObject
        {
            ["Bounds"] = new JsonObject
            {
                ["center"] = new JsonObject { ["x"] = 0f, ["y"] = DenseModelHeight / 2f, ["z"] = 0f },
                ["extents"] = new JsonObject { ["x"] = RingRadius + TubeRadius, ["y"] = TubeRadius, ["z"] = RingRadius + TubeRadius },
            },
        },
    };

    private static bool IsLinked(JsonObject item) => ContentTypes(item).Any(t => t == DemoSpaceRecord.Measurement)
        || item["$type"] is JsonValue type && type.TryGetValue(out string? name) && name.Contains("Portal", StringComparison.Ordinal);

    private static bool IsProcedure(JsonObject item) => ContentTypes(item).Any(t => t == DemoProcedureSpace.ProcedureContentType);

    private static IEnumerable<int> ContentTypes(JsonObject item) => item["ContentSetups"] is JsonArray setups
        ? setups.OfType<JsonObject>().Select(s => s["ContentType"] is JsonValue v && v.TryGetValue(out int t) ? t : 0)
        : Enumerable.Empty<int>();

    private static Vector3 Read(JsonNode? vector) => vector is JsonObject v
        ? new Vector3(Axis(v, "x"), Axis(v, "y"), Axis(v, "z"))
        : Vector3.Zero;

    private static float Axis(JsonObject v, string axis) => v[axis] is JsonValue value && value.TryGetValue(out float f) ? f : 0f;

    private static JsonObject Vector(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };
}
