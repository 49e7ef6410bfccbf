using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using StbImageSharp;
using UglyToad.PdfPig;

namespace Talven.Server.Demo;

/// <summary>
/// The ".metadata" side file a client measures and uploads beside a model, a picture or a document, measured here
/// for the files the server seeds itself (the same members, counts and estimates as the client's measurement).
/// </summary>
public static class DemoMetadata
{
    private const int Version = 4;
    private const double MipmapFactor = 1.34;
    private const int DocumentPageSize = 2048;

    /// <summary>The side file of a seeded file, or none for a kind that has no measurement.</summary>
    public static byte[]? For(string fileName, byte[] bytes, string? title)
    {
        string name = title ?? fileName;
        JsonObject? record = Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant() switch
        {
            "glb" => Model(bytes, name),
            "png" or "jpg" or "jpeg" => Image(bytes, name, Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant()),
            "pdf" => Document(bytes, name),
            _ => null,
        };
        return record is null ? null : Encoding.UTF8.GetBytes(record.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonObject Model(byte[] bytes, string name)
    {
        var model = ModelRoot.ParseGLB(bytes);
        int drawCalls = 0, vertices = 0, triangles = 0, instances = 0;
        foreach (var mesh in model.LogicalMeshes)
        {
            int users = model.LogicalNodes.Count(n => n.Mesh == mesh);
            int meshTriangles = mesh.Primitives.Sum(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES ? p.GetTriangleIndices().Count() : 0);
            instances += users;
            drawCalls += users * mesh.Primitives.Count;
            vertices += mesh.Primitives.Sum(p => p.GetVertexAccessor("POSITION")?.Count ?? 0);
            triangles += users * meshTriangles;
        }
        var textures = new JsonArray();
        long memory = model.LogicalBuffers.Sum(b => (long)b.Content.Length);
        foreach (var image in model.LogicalImages)
        {
            var content = image.Content.Content.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(content, writable: false)) ?? default;
            int components = (int)info.ColorComponents;
            long gpu = (long)(info.Width * info.Height * 4 * MipmapFactor);
            memory += gpu;
            textures.Add(new JsonObject
            {
                ["Format"] = FormatOf(components),
                ["BitsPerPixel"] = info.BitsPerChannel * components,
                ["Width"] = info.Width,
                ["Height"] = info.Height,
                ["Version"] = Version,
                ["ContentType"] = "Image",
                ["MimeType"] = image.Content.MimeType,
                ["DownloadSize"] = content.Length,
                ["MemoryUsage"] = gpu,
                ["ContentName"] = image.Name,
            });
        }
        var animations = new JsonArray();
        foreach (var animation in model.LogicalAnimations)
        {
            animations.Add(new JsonObject
            {
                ["Keyframes"] = animation.Channels.Sum(KeyCount),
                ["Duration"] = animation.Duration,
                ["Channels"] = animation.Channels.Count,
                ["Samplers"] = animation.Channels.Count,
                ["Version"] = Version,
                ["ContentType"] = "Animation",
                ["MimeType"] = "",
                ["DownloadSize"] = 0,
                ["MemoryUsage"] = 0,
                ["ContentName"] = animation.Name,
            });
        }
        var (min, max) = Bounds(model);
        return Common(new JsonObject
        {
            ["MaterialCount"] = model.LogicalMaterials.Count,
            ["DrawCallCount"] = drawCalls,
            ["InstanceCount"] = instances,
            ["VertexCount"] = vertices,
            ["TriangleCount"] = triangles,
            ["AnimationCount"] = model.LogicalAnimations.Count,
            ["MeshCount"] = model.LogicalMeshes.Count,
            ["MorphTargetCount"] = 0,
            ["Bounds"] = new JsonObject { ["Center"] = Vector((min + max) * 0.5f), ["Size"] = Vector(max - min) },
            ["ExtensionsUsed"] = new JsonArray(model.ExtensionsUsed.Select(e => (JsonNode?)e).ToArray()),
            ["ExtensionsRequired"] = new JsonArray(model.ExtensionsRequired.Select(e => (JsonNode?)e).ToArray()),
            ["Textures"] = textures,
            ["Animations"] = animations,
        }, "Model", "model/gltf-binary", bytes.Length, memory, name);
    }

    private static int KeyCount(AnimationChannel channel) =>
        (channel.GetRotationSampler()?.GetLinearKeys().Count() ?? 0) + (channel.GetTranslationSampler()?.GetLinearKeys().Count() ?? 0)
        + (channel.GetScaleSampler()?.GetLinearKeys().Count() ?? 0);

    private static (Vector3 Min, Vector3 Max) Bounds(ModelRoot model)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is null) continue;
            foreach (var primitive in node.Mesh.Primitives)
                foreach (var p in primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? (IList<Vector3>)Array.Empty<Vector3>())
                {
                    var v = Vector3.Transform(p, node.WorldMatrix);
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }

    private static JsonObject Vector(Vector3 v) => new() { ["X"] = v.X, ["Y"] = v.Y, ["Z"] = v.Z };

    private static JsonObject Image(byte[] bytes, string name, string extension)
    {
        var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) ?? throw new InvalidDataException("The seeded picture cannot be read.");
        int components = (int)info.ColorComponents;
        int bits = info.BitsPerChannel * components;
        return Common(new JsonObject
        {
            ["Format"] = FormatOf(components),
            ["BitsPerPixel"] = bits,
            ["Width"] = info.Width,
            ["Height"] = info.Height,
        }, "Image", "image/" + extension, bytes.Length, (long)(info.Width * info.Height * (bits / 8) * MipmapFactor), name);
    }

    private static JsonObject Document(byte[] bytes, string name)
    {
        using var pdf = PdfDocument.Open(bytes);
        var page = pdf.GetPage(1);
        double w = page.Width * 2.0, h = page.Height * 2.0;
        var (width, height) = w > DocumentPageSize && w > h ? (DocumentPageSize, (int)(h * DocumentPageSize / w))
            : h > DocumentPageSize ? ((int)(w * DocumentPageSize / h), DocumentPageSize) : ((int)w, (int)h);
        return Common(new JsonObject
        {
            ["PageCount"] = pdf.NumberOfPages,
            ["Width"] = width,
            ["Height"] = height,
        }, "Document", "application/pdf", bytes.Length, (bytes.Length + (long)width * height * 3) * 2, name);
    }

    private static string? FormatOf(int components) => components switch { 1 => "y", 2 => "ya", 3 => "rgb", 4 => "rgba", _ => null };

    // The members every record ends with, in the order the client writes them.
    private static JsonObject Common(JsonObject record, string kind, string mimeType, long downloadSize, long memoryUsage, string name)
    {
        record["Version"] = Version;
        record["ContentType"] = kind;
        record["MimeType"] = mimeType;
        record["DownloadSize"] = downloadSize;
        record["MemoryUsage"] = memoryUsage;
        record["ContentName"] = name;
        return record;
    }
}
