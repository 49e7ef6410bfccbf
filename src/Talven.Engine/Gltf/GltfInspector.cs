using System.Numerics;
using System.Text.Json;
using StbImageSharp;
using Schema = SharpGLTF.Schema2;

namespace Talven.Engine.Gltf;

/// <summary>Counts what a glTF or GLB holds through the model reader, without making engine objects.</summary>
public static class GltfInspector
{
    /// <summary>Inspects a file; external buffers and images are read from its folder only.</summary>
    public static GltfInspection Inspect(string path)
    {
        var full = Path.GetFullPath(path);
        return Inspect(File.ReadAllBytes(full), Path.GetFileName(full), Path.GetDirectoryName(full));
    }

    /// <summary>Throws <see cref="GltfImportException"/> when the data is no readable glTF 2.0.</summary>
    public static GltfInspection Inspect(byte[] data, string sourceName, string? baseDirectory)
    {
        var doc = GltfDocument.Parse(GltfContainer.ReadJson(data));
        if (doc.RequiresDraco)
            throw new GltfImportException($"'{sourceName}' uses Draco mesh compression ({GltfDocument.Draco}), which cannot be inspected.");
        var model = GltfModelReader.Parse(data, sourceName, baseDirectory);

        var meshes = new List<GltfMeshInspection>();
        int drawCalls = 0, vertices = 0, triangles = 0, morphTargets = 0;
        foreach (var mesh in model.LogicalMeshes)
        {
            int instances = model.LogicalNodes.Count(n => n.Mesh == mesh);
            int meshTriangles = 0, meshVertices = 0;
            var attributes = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var primitive in mesh.Primitives)
            {
                meshTriangles += TriangleCount(primitive);
                meshVertices += primitive.GetVertexAccessor("POSITION")?.Count ?? 0;
                morphTargets = Math.Max(morphTargets, primitive.MorphTargetsCount);
                foreach (var name in primitive.VertexAccessors.Keys) attributes.Add(name);
            }
            meshes.Add(new GltfMeshInspection(mesh.Name ?? $"Mesh-{mesh.LogicalIndex}", instances, meshTriangles, meshVertices, mesh.Primitives.Count, attributes.ToArray()));
            drawCalls += instances * mesh.Primitives.Count;
            vertices += meshVertices;
            triangles += instances * meshTriangles;
        }

        var (min, max) = SceneBounds(model);
        return new GltfInspection
        {
            MimeType = GltfContainer.IsGlb(data) ? "model/gltf-binary" : "model/gltf+json",
            Meshes = meshes,
            Images = model.LogicalImages.Select(ReadImage).ToArray(),
            Animations = ReadAnimations(GltfContainer.ReadJson(data)),
            BufferLengths = model.LogicalBuffers.Select(b => (long)b.Content.Length).ToArray(),
            MaterialCount = model.LogicalMaterials.Count,
            DrawCallCount = drawCalls,
            TotalVertexCount = vertices,
            TotalTriangleCount = triangles,
            MorphTargetCount = morphTargets,
            ExtensionsUsed = doc.ExtensionsUsed,
            ExtensionsRequired = doc.ExtensionsRequired,
            BoundsMin = min,
            BoundsMax = max,
        };
    }

    private static int TriangleCount(Schema.MeshPrimitive primitive) => primitive.DrawPrimitiveType switch
    {
        Schema.PrimitiveType.TRIANGLES or Schema.PrimitiveType.TRIANGLE_STRIP or Schema.PrimitiveType.TRIANGLE_FAN =>
            primitive.GetTriangleIndices().Count(),
        _ => 0,
    };

    private static (Vector3? Min, Vector3? Max) SceneBounds(Schema.ModelRoot model)
    {
        Vector3? min = null, max = null;
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is null) continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                var positions = primitive.GetVertexAccessor("POSITION");
                if (positions is null) continue;
                foreach (var p in positions.AsVector3Array())
                {
                    var v = Vector3.Transform(p, world);
                    min = min is null ? v : Vector3.Min(min.Value, v);
                    max = max is null ? v : Vector3.Max(max.Value, v);
                }
            }
        }
        return (min, max);
    }

    private static GltfImageInspection ReadImage(Schema.Image image)
    {
        var content = image.Content;
        var bytes = content.Content.ToArray();
        string mime = content.IsKtx2 ? "image/ktx2" : content.MimeType ?? "";
        if (content.IsKtx2 && bytes.Length >= 28)
        {
            var (width, height) = GltfImageHeader.Size(bytes, true);
            return new GltfImageInspection(image.Name, mime, width, height, 0, 0, bytes.Length);
        }
        var info = bytes.Length == 0 ? null : ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        return info is { } i
            ? new GltfImageInspection(image.Name, mime, i.Width, i.Height, (int)i.ColorComponents, i.BitsPerChannel, bytes.Length)
            : new GltfImageInspection(image.Name, mime, 0, 0, 0, 0, bytes.Length);
    }

    // The animation counts come from the file's JSON: samplers and their key accessors as written.
    private static GltfAnimationInspection[] ReadAnimations(string json)
    {
        using var root = JsonDocument.Parse(json);
        if (!root.RootElement.TryGetProperty("animations", out var animations) || animations.ValueKind != JsonValueKind.Array)
            return Array.Empty<GltfAnimationInspection>();
        var accessors = root.RootElement.TryGetProperty("accessors", out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().ToArray() : Array.Empty<JsonElement>();
        var result = new List<GltfAnimationInspection>();
        int index = 0;
        foreach (var animation in animations.EnumerateArray())
        {
            string name = animation.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"Animation-{index}";
            int channels = animation.TryGetProperty("channels", out var c) && c.ValueKind == JsonValueKind.Array ? c.GetArrayLength() : 0;
            int samplers = 0, keyframes = 0;
            float duration = 0f;
            long size = 0;
            if (animation.TryGetProperty("samplers", out var s) && s.ValueKind == JsonValueKind.Array)
                foreach (var sampler in s.EnumerateArray())
                {
                    samplers++;
                    if (Accessor(accessors, sampler, "input") is { } input)
                    {
                        keyframes += Count(input);
                        size += ByteSize(input);
                        if (input.TryGetProperty("max", out var m) && m.ValueKind == JsonValueKind.Array && m.GetArrayLength() > 0)
                            duration = Math.Max(duration, m[0].GetSingle());
                    }
                    if (Accessor(accessors, sampler, "output") is { } output) size += ByteSize(output);
                }
            result.Add(new GltfAnimationInspection(name, channels, samplers, keyframes, duration, size));
            index++;
        }
        return result.ToArray();
    }

    private static JsonElement? Accessor(JsonElement[] accessors, JsonElement sampler, string member) =>
        sampler.TryGetProperty(member, out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int k) && (uint)k < (uint)accessors.Length
            ? accessors[k] : null;

    private static int Count(JsonElement accessor) => accessor.TryGetProperty("count", out var c) && c.TryGetInt32(out int n) ? n : 0;

    private static long ByteSize(JsonElement accessor)
    {
        int component = accessor.TryGetProperty("componentType", out var t) && t.TryGetInt32(out int ct) ? ct switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            _ => 4,
        } : 4;
        int dims = accessor.TryGetProperty("type", out var ty) ? ty.GetString() switch
        {
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" or "MAT2" => 4,
            "MAT3" => 9,
            "MAT4" => 16,
            _ => 1,
        } : 1;
        return (long)Count(accessor) * component * dims;
    }
}
