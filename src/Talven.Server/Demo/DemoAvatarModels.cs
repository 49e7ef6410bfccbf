using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using StbImageWriteSharp;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// The avatar editor's choices for a demo workspace: faces, hair, a beard, stubble, shirts, glasses and hats, each a
/// small model on the bone it sits on, with its tags and a picture. A workspace that has any already keeps them.
/// </summary>
public static class DemoAvatarModels
{
    public const string VisualTag = "|tvq|avatarvisual";
    public const string EquipmentTag = "|tvq|avatarequipment";
    public const string CategoryPrefix = "|tvq|avatar|";

    /// <summary>
    /// One choice: its title, category word, the bone it hangs on and its boxes (bone space, glTF axes: the face looks
    /// along -Z); equipment is worn through the equipment browser. A skinned choice is a mesh bound to the avatar rig's
    /// bones, each box to <paramref name="BoxBones"/>' entry or else to the part's bone, so it takes the place of the
    /// neutral avatar's own part; the others are rigid models under their bone.
    /// </summary>
    public sealed record Part(string Title, string Category, string Bone, DemoBox[] Boxes, bool Equipment = false, bool Skinned = false,
        string[]? BoxBones = null);

    // The avatar rig's body and hand bones (glTF axes), as the neutral avatar has them; a face structure's poses below
    // the neck are copied onto the rig, so they must match it.
    private static readonly DemoBone[] BodyBones =
    [
        new("Hips", null, new Vector3(0f, 0.95f, 0f)),
        new("Spine", "Hips", new Vector3(0f, 0.15f, 0f)),
        new("Chest", "Spine", new Vector3(0f, 0.2f, 0f)),
        new("Neck", "Chest", new Vector3(0f, 0.2f, 0f)),
        new("Head", "Neck", new Vector3(0f, 0.08f, 0f)),
    ];

    // The legs, as the rig has them (importing mirrors Z only, so X keeps its side).
    private static readonly DemoBone[] LegBones =
    [
        new("LeftUpLeg", "Hips", new Vector3(-0.1f, -0.05f, 0f)),
        new("RightUpLeg", "Hips", new Vector3(0.1f, -0.05f, 0f)),
    ];

    private static readonly DemoBone[] HandBones =
    [
        new("hands:R_Hand_World", null, Vector3.Zero),
        new("hands:R_Index1", "hands:R_Hand_World", new Vector3(0f, 0f, -0.06f)),
    ];

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static readonly Vector4 Skin = Rgb(0.87f, 0.71f, 0.58f);
    private static readonly Vector4 HairBrown = Rgb(0.28f, 0.2f, 0.14f);

    private static readonly Vector4 IrisBrown = Rgb(0.36f, 0.22f, 0.12f);

    // A face structure: the head ("head" marks it) and its eyes, white with a brown iris that an eyes choice recolours.
    private static DemoBox[] Face(Vector3 center, Vector3 size, float eyeHeight)
    {
        var iris = IrisPng(IrisBrown);
        return
        [
            new DemoBox("head", center, size, Skin),
            new DemoBox("eye_left", new Vector3(-0.04f, eyeHeight, center.Z - size.Z / 2f - 0.004f), new Vector3(0.03f, 0.025f, 0.01f), Rgb(1f, 1f, 1f), iris),
            new DemoBox("eye_right", new Vector3(0.04f, eyeHeight, center.Z - size.Z / 2f - 0.004f), new Vector3(0.03f, 0.025f, 0.01f), Rgb(1f, 1f, 1f), iris),
        ];
    }

    // An eyes choice gives only its picture: the worn face's eyes take it, its own box stays hidden.
    private static DemoBox[] Eyes(Vector4 iris) => [new DemoBox("eyes", new Vector3(0f, 0.1f, -0.1f), new Vector3(0.03f, 0.025f, 0.01f), iris, IrisPng(iris))];

    public const int IrisSize = 32;

    /// <summary>An eye's picture: white, the iris a ring of its colour around a dark pupil.</summary>
    public static byte[] IrisPng(Vector4 iris)
    {
        var pixels = new byte[IrisSize * IrisSize * 4];
        for (int y = 0; y < IrisSize; y++)
            for (int x = 0; x < IrisSize; x++)
            {
                float u = (x + 0.5f) / IrisSize - 0.5f, v = (y + 0.5f) / IrisSize - 0.5f;
                float r = MathF.Sqrt(u * u + v * v);
                var c = r < 0.12f ? new Vector4(0.05f, 0.05f, 0.06f, 1f) : r < 0.3f ? iris : new Vector4(0.95f, 0.95f, 0.93f, 1f);
                int i = (y * IrisSize + x) * 4;
                pixels[i] = (byte)(255 * c.X);
                pixels[i + 1] = (byte)(255 * c.Y);
                pixels[i + 2] = (byte)(255 * c.Z);
                pixels[i + 3] = 255;
            }
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(pixels, IrisSize, IrisSize, ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }

    public static IReadOnlyList<Part> Parts() =>
    [
        new("Round face", "facestructure", "Head", Face(new Vector3(0f, 0.09f, -0.01f), new Vector3(0.19f, 0.22f, 0.2f), 0.1f), Skinned: true),
        new("Long face", "facestructure", "Head", Face(new Vector3(0f, 0.08f, -0.01f), new Vector3(0.17f, 0.26f, 0.19f), 0.11f), Skinned: true),
        new("Short hair", "hair", "Head",
            [new DemoBox("hair", new Vector3(0f, 0.2f, 0.01f), new Vector3(0.21f, 0.05f, 0.22f), HairBrown),
             new DemoBox("hair_back", new Vector3(0f, 0.13f, 0.1f), new Vector3(0.2f, 0.12f, 0.03f), HairBrown)], Skinned: true),
        new("Long hair", "hair", "Head",
            [new DemoBox("hair", new Vector3(0f, 0.2f, 0.01f), new Vector3(0.23f, 0.06f, 0.23f), HairBrown),
             new DemoBox("hair_back", new Vector3(0f, 0.06f, 0.11f), new Vector3(0.23f, 0.3f, 0.04f), HairBrown)], Skinned: true),
        new("Full beard", "beard", "Head", [new DemoBox("beard", new Vector3(0f, 0.01f, -0.09f), new Vector3(0.18f, 0.08f, 0.06f), HairBrown)]),
        new("Stubble", "stubble", "Head", [new DemoBox("stubble", new Vector3(0f, 0.02f, -0.11f), new Vector3(0.16f, 0.05f, 0.01f), Rgb(0.35f, 0.28f, 0.22f))]),
        new("Blue shirt", "shirt", "Chest", [new DemoBox("shirt", new Vector3(0f, -0.04f, 0f), new Vector3(0.4f, 0.5f, 0.26f), Rgb(0.25f, 0.42f, 0.7f))], Skinned: true),
        new("Green shirt", "shirt", "Chest", [new DemoBox("shirt", new Vector3(0f, -0.04f, 0f), new Vector3(0.4f, 0.5f, 0.26f), Rgb(0.3f, 0.6f, 0.4f))], Skinned: true),
        new("Round glasses", "glasses", "Head", [new DemoBox("glasses", new Vector3(0f, 0.11f, -0.12f), new Vector3(0.18f, 0.04f, 0.01f), Rgb(0.1f, 0.1f, 0.12f))]),
        new("Blue eyes", "eyes", "Head", Eyes(Rgb(0.2f, 0.45f, 0.85f))),
        new("Green eyes", "eyes", "Head", Eyes(Rgb(0.25f, 0.6f, 0.3f))),
        new("Cap", "hat", "Head", [new DemoBox("cap", new Vector3(0f, 0.25f, 0.02f), new Vector3(0.24f, 0.06f, 0.28f), Rgb(0.8f, 0.2f, 0.2f))], Skinned: true),
        new("Hard hat", "hat", "Head", [new DemoBox("hardhat", new Vector3(0f, 0.26f, 0f), new Vector3(0.3f, 0.12f, 0.32f), Rgb(0.95f, 0.75f, 0.1f))], Skinned: true),
        new("Safety helmet", "hat", "Head", [new DemoBox("helmet", new Vector3(0f, 0.2f, 0f), new Vector3(0.26f, 0.12f, 0.28f), Rgb(0.92f, 0.35f, 0.12f))], true, Skinned: true),
        // One glove mesh, worn on both hands: palm and fingers, each on its hand bone.
        new("Work gloves", "gloves", "hands:R_Hand_World",
            [new DemoBox("glove", new Vector3(0f, 0f, 0f), new Vector3(0.095f, 0.04f, 0.11f), Rgb(0.9f, 0.55f, 0.1f)),
             new DemoBox("glove_fingers", new Vector3(0f, 0f, -0.025f), new Vector3(0.09f, 0.032f, 0.075f), Rgb(0.9f, 0.55f, 0.1f))],
            true, Skinned: true, BoxBones: ["hands:R_Hand_World", "hands:R_Index1"]),
        // A shoe on each leg: the leg bones stand 0.9 m up, the soles on the floor.
        new("Safety shoes", "shoes", "LeftUpLeg",
            [new DemoBox("shoe_left", new Vector3(0f, -0.86f, -0.03f), new Vector3(0.12f, 0.08f, 0.28f), Rgb(0.15f, 0.15f, 0.18f)),
             new DemoBox("shoe_right", new Vector3(0f, -0.86f, -0.03f), new Vector3(0.12f, 0.08f, 0.28f), Rgb(0.15f, 0.15f, 0.18f))],
            true, Skinned: true, BoxBones: ["LeftUpLeg", "RightUpLeg"]),
    ];

    /// <summary>The part's model: skinned on the rig's bones, or rigid under its bone.</summary>
    public static byte[] Model(Part part)
    {
        if (!part.Skinned) return DemoGlb.Write(part.Title, part.Boxes, null, part.Bone);
        var skeleton = part.Bone.StartsWith("hands:", StringComparison.Ordinal) ? HandBones
            : part.Category == "shoes" ? [.. BodyBones, .. LegBones] : BodyBones;
        return DemoGlb.WriteSkinned(part.Title, skeleton, part.Boxes.Select((b, i) => (b, part.BoxBones?[i] ?? part.Bone)).ToArray());
    }

    /// <summary>
    /// Raised whenever the seeded models change, so a data folder seeded by an older program gets the new ones; each seeded
    /// file carries it in its metadata.
    /// </summary>
    public const int Revision = 2;

    public const string RevisionKey = "DemoAvatarRevision";

    /// <summary>
    /// Adds the choices to a workspace that has none, and brings those an older program seeded up to date: in place, under
    /// their ids, so a look that names them keeps them; the choices it lacked are added. Files of anyone else stay as they
    /// are. True when it changed anything.
    /// </summary>
    public static async Task<bool> TopUpAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string container, CancellationToken ct)
    {
        var files = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.FileExtension == "glb").ToListAsync(ct);
        var avatarFiles = files.Where(f => f.Tags.Contains(VisualTag) || f.Tags.Contains(EquipmentTag)).ToList();
        var owner = await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct);
        var fresh = avatarFiles.Count == 0;
        var seeded = new Dictionary<string, StoredFile>(StringComparer.Ordinal);
        foreach (var f in avatarFiles.Where(f => f.CreatedBy == owner).OrderBy(f => f.LastModifiedUtc))
            seeded.TryAdd(f.OriginalFileName, f);
        var parts = Parts();
        // A workspace with avatar files of its own but none seeded is left as it is.
        if (!fresh && seeded.Count == 0) return false;
        if (!fresh && parts.All(p => seeded.TryGetValue(p.Title + ".glb", out var f) && RevisionOf(f) >= Revision)) return false;
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, owner, container);
        var replaced = new List<string>();
        try
        {
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var part in parts)
            {
                var glb = Model(part);
                var tags = new List<string> { part.Equipment ? EquipmentTag : VisualTag, CategoryPrefix + part.Category };
                if (!fresh && seeded.TryGetValue(part.Title + ".glb", out var old))
                {
                    ids[part.Title] = old.Id;
                    if (RevisionOf(old) >= Revision) continue;
                    if (await writer.ReplaceAsync(old, glb, ct) is { } blob) replaced.Add(blob);
                    old.Tags = tags;
                    var metadata = JsonNode.Parse(old.CustomMetaData.Length == 0 ? "{}" : old.CustomMetaData) as JsonObject ?? new JsonObject();
                    foreach (var (key, value) in Info(part)) metadata[key] = value?.DeepClone();
                    old.CustomMetaData = metadata.ToJsonString();
                    continue;
                }
                var file = await writer.AddAsync(part.Title + ".glb", glb, part.Title, 256 * 1024, container, tags,
                    (part.Title + ".png", Thumbnail(part)), ct, Info(part));
                ids[part.Title] = file.Id;
            }
            if (fresh) await DressMembersAsync(db, workspaceId, ids, ct);
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        foreach (var blob in replaced) blobs.Delete(blob);
        return true;
    }

    private static int RevisionOf(StoredFile file)
    {
        try
        {
            return JsonNode.Parse(file.CustomMetaData)?[RevisionKey]?.GetValue<int>() ?? 0;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return 0;
        }
    }

    private static JsonObject Info(Part part)
    {
        var size = part.Boxes[0].Size;
        return new JsonObject
        {
            ["ModelMetaData"] = new JsonObject
            {
                ["Bounds"] = new JsonObject
                {
                    ["center"] = new JsonObject { ["x"] = 0f, ["y"] = 0f, ["z"] = 0f },
                    ["extents"] = new JsonObject { ["x"] = size.X / 2f, ["y"] = size.Y / 2f, ["z"] = size.Z / 2f },
                },
            },
            [RevisionKey] = Revision,
        };
    }

    /// <summary>The look the workspace's members start with: a face, hair and a shirt of the seeded choices.</summary>
    public static readonly (string Field, string Title)[] DemoLook =
        [("FaceModelId", "Round face"), ("HairModelId", "Short hair"), ("ShirtModelId", "Blue shirt")];

    // Only members who saved nothing yet: a look of their own is never replaced.
    private static async Task DressMembersAsync(ServerDbContext db, string workspaceId, Dictionary<string, string> ids, CancellationToken ct)
    {
        var members = await db.Memberships.Where(m => m.WorkspaceId == workspaceId).Select(m => m.UserId).ToListAsync(ct);
        var users = await db.Users.Where(u => members.Contains(u.Id) && u.CustomData == "").ToListAsync(ct);
        if (users.Count == 0) return;
        var settings = new System.Text.Json.Nodes.JsonObject { ["_avatarSettingsVersion"] = 1 };
        foreach (var (field, title) in DemoLook) settings[field] = ids[title];
        var json = settings.ToJsonString();
        foreach (var user in users) user.CustomData = json;
    }

    public const int ThumbnailSize = 128;

    /// <summary>A card picture: the part's colour as its shape on a pale ground.</summary>
    public static byte[] Thumbnail(Part part)
    {
        var c = part.Boxes[0].Color;
        var pixels = new byte[ThumbnailSize * ThumbnailSize * 4];
        for (int y = 0; y < ThumbnailSize; y++)
            for (int x = 0; x < ThumbnailSize; x++)
            {
                float u = (x + 0.5f) / ThumbnailSize - 0.5f, v = 0.5f - (y + 0.5f) / ThumbnailSize;
                bool inside = Shape(part.Category, u, v);
                int i = (y * ThumbnailSize + x) * 4;
                pixels[i] = (byte)(255 * (inside ? c.X : 0.93f));
                pixels[i + 1] = (byte)(255 * (inside ? c.Y : 0.94f));
                pixels[i + 2] = (byte)(255 * (inside ? c.Z : 0.96f));
                pixels[i + 3] = 255;
            }
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(pixels, ThumbnailSize, ThumbnailSize, ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }

    // u to the right, v up, both -0.5..0.5.
    private static bool Shape(string category, float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        return category switch
        {
            "facestructure" => u * u / 0.09f + v * v / 0.14f < 1f,
            "hair" => r < 0.36f && r > 0.22f && v > -0.1f,
            "beard" => r < 0.34f && v < -0.02f && !(r < 0.18f && v > -0.16f),
            "stubble" => v < -0.05f && v > -0.3f && MathF.Abs(u) < 0.3f && ((int)((u + 1f) * 40f) + (int)((v + 1f) * 40f)) % 3 == 0,
            "shirt" => MathF.Abs(u) < 0.2f && v < 0.2f && v > -0.38f || v > 0.05f && v < 0.2f && MathF.Abs(u) < 0.4f,
            "glasses" => MathF.Abs(MathF.Sqrt((MathF.Abs(u) - 0.17f) * (MathF.Abs(u) - 0.17f) + v * v) - 0.11f) < 0.025f
                         || MathF.Abs(v) < 0.015f && MathF.Abs(u) < 0.07f,
            "gloves" => MathF.Abs(u) < 0.2f && v < 0.1f && v > -0.35f || v >= 0.1f && v < 0.35f && MathF.Abs(u) < 0.2f && ((int)((u + 0.2f) * 20f)) % 2 == 0,
            "shoes" => v < -0.05f && v > -0.25f && u > -0.35f && u < 0.35f && !(u > 0f && v > -0.12f),
            "eyes" => MathF.Sqrt((MathF.Abs(u) - 0.2f) * (MathF.Abs(u) - 0.2f) + v * v) < 0.12f,
            "hat" => v > -0.05f && v < 0.25f && MathF.Abs(u) < 0.25f && r < 0.38f || MathF.Abs(v + 0.08f) < 0.04f && MathF.Abs(u) < 0.42f,
            _ => r < 0.35f,
        };
    }
}
