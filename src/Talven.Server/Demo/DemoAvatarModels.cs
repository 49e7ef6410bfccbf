using System.Numerics;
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

    /// <summary>One choice: its title, category word, the bone it hangs on and its boxes (bone space, glTF axes: the face looks along -Z); equipment is worn through the equipment browser.</summary>
    public sealed record Part(string Title, string Category, string Bone, DemoBox[] Boxes, bool Equipment = false);

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    public static IReadOnlyList<Part> Parts() =>
    [
        new("Round face", "facestructure", "Head", [new DemoBox("face", new Vector3(0f, 0.09f, -0.01f), new Vector3(0.19f, 0.22f, 0.2f), Rgb(0.87f, 0.71f, 0.58f))]),
        new("Long face", "facestructure", "Head", [new DemoBox("face", new Vector3(0f, 0.08f, -0.01f), new Vector3(0.17f, 0.26f, 0.19f), Rgb(0.87f, 0.71f, 0.58f))]),
        new("Short hair", "hair", "Head", [new DemoBox("hair", new Vector3(0f, 0.2f, 0.01f), new Vector3(0.21f, 0.05f, 0.22f), Rgb(0.28f, 0.2f, 0.14f))]),
        new("Long hair", "hair", "Head", [new DemoBox("hair", new Vector3(0f, 0.16f, 0.03f), new Vector3(0.23f, 0.2f, 0.22f), Rgb(0.28f, 0.2f, 0.14f))]),
        new("Full beard", "beard", "Head", [new DemoBox("beard", new Vector3(0f, 0.01f, -0.09f), new Vector3(0.18f, 0.08f, 0.06f), Rgb(0.28f, 0.2f, 0.14f))]),
        new("Stubble", "stubble", "Head", [new DemoBox("stubble", new Vector3(0f, 0.02f, -0.11f), new Vector3(0.16f, 0.05f, 0.01f), Rgb(0.35f, 0.28f, 0.22f))]),
        new("Blue shirt", "shirt", "Chest", [new DemoBox("shirt", new Vector3(0f, -0.04f, 0f), new Vector3(0.44f, 0.52f, 0.3f), Rgb(0.25f, 0.42f, 0.7f))]),
        new("Green shirt", "shirt", "Chest", [new DemoBox("shirt", new Vector3(0f, -0.04f, 0f), new Vector3(0.44f, 0.52f, 0.3f), Rgb(0.3f, 0.6f, 0.4f))]),
        new("Round glasses", "glasses", "Head", [new DemoBox("glasses", new Vector3(0f, 0.11f, -0.12f), new Vector3(0.18f, 0.04f, 0.01f), Rgb(0.1f, 0.1f, 0.12f))]),
        new("Cap", "hat", "Head", [new DemoBox("cap", new Vector3(0f, 0.25f, 0.02f), new Vector3(0.24f, 0.06f, 0.28f), Rgb(0.8f, 0.2f, 0.2f))]),
        new("Hard hat", "hat", "Head", [new DemoBox("hardhat", new Vector3(0f, 0.26f, 0f), new Vector3(0.3f, 0.12f, 0.32f), Rgb(0.95f, 0.75f, 0.1f))]),
        new("Safety helmet", "hat", "Head", [new DemoBox("helmet", new Vector3(0f, 0.2f, 0f), new Vector3(0.26f, 0.12f, 0.28f), Rgb(0.92f, 0.35f, 0.12f))], true),
        new("Work gloves", "gloves", "hands:R_Hand_World", [new DemoBox("glove", new Vector3(0f, 0f, -0.03f), new Vector3(0.1f, 0.04f, 0.12f), Rgb(0.9f, 0.55f, 0.1f))], true),
        new("Safety shoes", "shoes", "Shoe Parent", [new DemoBox("shoe", new Vector3(0f, 0.04f, -0.03f), new Vector3(0.3f, 0.08f, 0.3f), Rgb(0.15f, 0.15f, 0.18f))], true),
    ];

    /// <summary>Adds the choices to a workspace that has none; true when it added them.</summary>
    public static async Task<bool> TopUpAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string container, CancellationToken ct)
    {
        var files = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.FileExtension == "glb").ToListAsync(ct);
        if (files.Any(f => f.Tags.Contains(VisualTag) || f.Tags.Contains(EquipmentTag))) return false;
        var owner = await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct);
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, owner, container);
        try
        {
            foreach (var part in Parts())
            {
                var glb = DemoGlb.Write(part.Title, part.Boxes, null, part.Bone);
                var size = part.Boxes[0].Size;
                var info = new System.Text.Json.Nodes.JsonObject
                {
                    ["ModelMetaData"] = new System.Text.Json.Nodes.JsonObject
                    {
                        ["Bounds"] = new System.Text.Json.Nodes.JsonObject
                        {
                            ["center"] = new System.Text.Json.Nodes.JsonObject { ["x"] = 0f, ["y"] = 0f, ["z"] = 0f },
                            ["extents"] = new System.Text.Json.Nodes.JsonObject { ["x"] = size.X / 2f, ["y"] = size.Y / 2f, ["z"] = size.Z / 2f },
                        },
                    },
                };
                var tags = new List<string> { part.Equipment ? EquipmentTag : VisualTag, CategoryPrefix + part.Category };
                await writer.AddAsync(part.Title + ".glb", glb, part.Title, 256 * 1024, container, tags,
                    (part.Title + ".png", Thumbnail(part)), ct, info);
            }
            await db.SaveChangesAsync(ct);
            return true;
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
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
            "hat" => v > -0.05f && v < 0.25f && MathF.Abs(u) < 0.25f && r < 0.38f || MathF.Abs(v + 0.08f) < 0.04f && MathF.Abs(u) < 0.42f,
            _ => r < 0.35f,
        };
    }
}
