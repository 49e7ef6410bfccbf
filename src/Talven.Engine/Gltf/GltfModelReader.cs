using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Schema = SharpGLTF.Schema2;

namespace Talven.Engine.Gltf;

/// <summary>
/// Reads a glTF or GLB (with SharpGLTF) into engine-space data. Runs off the main thread and makes
/// no engine objects. Draco meshes are decoded first; KTX2 textures without a decoder are refused here.
/// </summary>
internal static class GltfModelReader
{
    public static GltfParsedModel Read(byte[] data, string sourceName, string? baseDirectory, GltfImportSettings settings, CancellationToken ct)
    {
        var doc = GltfDocument.Parse(GltfContainer.ReadJson(data));
        // Draco accessors have no buffer view until decoded, so only the declared counts are bounded before the decoder runs.
        if (doc.UsesDraco)
        {
            CheckBounds(doc, sourceName, settings, unbacked: false);
            var decoded = GltfDracoDecoder.Decode(data, sourceName, baseDirectory, settings, ct);
            if (!ReferenceEquals(decoded, data)) doc = GltfDocument.Parse(GltfContainer.ReadJson(data = decoded));
        }
        CheckBounds(doc, sourceName, settings, unbacked: true);
        foreach (var ext in doc.ExtensionsRequired)
            if (ext is not (GltfDocument.BasisU or GltfDocument.Variants or GltfDocument.Draco) && !Schema.ExtensionsFactory.SupportedExtensions.Contains(ext))
                throw new GltfImportException($"'{sourceName}' requires the extension {ext}, which the importer does not support.");
        ct.ThrowIfCancellationRequested();

        var model = Parse(data, sourceName, baseDirectory);
        ct.ThrowIfCancellationRequested();

        var parsed = new GltfParsedModel { Document = doc };
        foreach (var ext in doc.ExtensionsUsed.Where(e => !Schema.ExtensionsFactory.SupportedExtensions.Contains(e) && e is not (GltfDocument.Variants or GltfDocument.Draco)))
            settings.Logger?.Log(LogType.Warning, GltfLogCode.UnsupportedExtension, ext);
        ReadTextures(model, parsed, sourceName, settings, ct);
        foreach (var mesh in model.LogicalMeshes)
        {
            ct.ThrowIfCancellationRequested();
            parsed.Meshes.Add(ReadMesh(mesh, settings.Logger));
        }
        foreach (var node in model.LogicalNodes) parsed.Nodes.Add(ReadNode(node));
        foreach (var scene in model.LogicalScenes)
            parsed.Scenes.Add(new GltfScene(scene.LogicalIndex, scene.Name ?? "", scene.VisualChildren.Select(n => n.LogicalIndex).ToArray()));
        parsed.DefaultScene = model.DefaultScene?.LogicalIndex ?? 0;
        foreach (var skin in model.LogicalSkins)
            parsed.Skins.Add(new GltfSkin
            {
                Index = skin.LogicalIndex,
                Name = skin.Name ?? "",
                Joints = skin.Joints.Select(j => j.LogicalIndex).ToArray(),
                BindPoses = skin.InverseBindMatrices.Select(GltfCoordinates.Matrix).ToArray(),
                Skeleton = skin.Skeleton?.LogicalIndex ?? -1,
            });
        foreach (var camera in model.LogicalCameras) parsed.Cameras.Add(ReadCamera(camera));
        foreach (var light in model.LogicalPunctualLights) parsed.Lights.Add(ReadLight(light));
        ct.ThrowIfCancellationRequested();
        parsed.Clips = GltfAnimationReader.Read(model, parsed.Nodes, settings.Logger);
        return parsed;
    }

    private static void CheckBounds(GltfDocument doc, string sourceName, GltfImportSettings settings, bool unbacked)
    {
        GltfNodeTree.Check(doc.NodeChildren, sourceName);
        // Each draw call costs the window a frame's share; past the bound the file would hold the main thread.
        if (settings.MaxDrawCalls is { } maxDrawCalls && doc.DrawCalls > maxDrawCalls)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.DrawCallLimitMessage, doc.DrawCalls, maxDrawCalls));
        if (settings.MaxTriangles is { } maxTriangles && doc.Triangles + doc.PointsAndLines > maxTriangles)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TriangleLimitMessage, doc.Triangles + doc.PointsAndLines, maxTriangles));
        // A sparse accessor needs no buffer, so a file of a few hundred bytes can name millions of vertices.
        if (settings.MaxVertices is { } maxVertices && doc.Vertices > maxVertices)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.VertexLimitMessage, doc.Vertices, maxVertices));
        if (unbacked && settings.MaxUnbackedVertices is { } maxUnbacked && doc.UnbackedVertices > maxUnbacked)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.UnbackedVertexLimitMessage, doc.UnbackedVertices, maxUnbacked));
        if (settings.MaxAnimationKeys is { } maxKeys && doc.AnimationKeys > maxKeys)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.AnimationKeyLimitMessage, doc.AnimationKeys, maxKeys));
    }

    internal static ModelRoot Parse(byte[] data, string sourceName, string? baseDirectory)
    {
        var context = ReadContext.Create(uri => ReadExternal(uri, baseDirectory));
        context.Validation = ValidationMode.TryFix;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return GltfContainer.IsGlb(data) ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (GltfImportException) { throw; }
        catch (Exception e) when (e is ModelException or InvalidDataException or FormatException or System.Text.Json.JsonException
                                      or ArgumentException or InvalidOperationException or IOException or NotSupportedException or IndexOutOfRangeException)
        {
            throw new GltfImportException($"'{sourceName}' is not a valid glTF 2.0 file: {e.Message}", e);
        }
    }

    /// <summary>External buffers and images are read from the model's folder and never from outside it.</summary>
    internal static ArraySegment<byte> ReadExternal(string uri, string? baseDirectory)
    {
        if (baseDirectory is null)
            throw new GltfImportException($"The model refers to the external file '{uri}', but it was given as bytes without a folder to read it from.");
        var root = Path.GetFullPath(baseDirectory);
        var full = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(uri)));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new GltfImportException($"The model refers to '{uri}', which lies outside the model's folder.");
        if (!File.Exists(full)) throw new GltfImportException($"The model's external file '{uri}' is missing.");
        return new ArraySegment<byte>(File.ReadAllBytes(full));
    }

    private static void ReadTextures(ModelRoot model, GltfParsedModel parsed, string sourceName, GltfImportSettings settings, CancellationToken ct)
    {
        var decoded = new Dictionary<int, GltfDecodedImage?>();
        foreach (var m in parsed.Document.Materials)
        {
            foreach (var t in new[] { m.PbrMetallicRoughness?.BaseColorTexture, m.SpecularGlossiness?.DiffuseTexture, m.EmissiveTexture })
                if (t is { Index: >= 0 }) parsed.ColorTextures.Add(t.Index);
        }
        CheckTextureMemory(model, settings);
        foreach (var texture in model.LogicalTextures)
        {
            ct.ThrowIfCancellationRequested();
            var images = new[] { texture.PrimaryImage, texture.FallbackImage }.Where(i => i is not null && !i.Content.IsEmpty).ToList();
            var image = images.FirstOrDefault(i => i.Content.IsPng || i.Content.IsJpg) ?? images.FirstOrDefault(i => i.Content.IsKtx2) ?? images.FirstOrDefault();
            var sampler = texture.Sampler;
            parsed.Textures.Add(new GltfTexture
            {
                Index = texture.LogicalIndex,
                Name = !string.IsNullOrEmpty(texture.Name) ? texture.Name : image?.Name ?? $"Texture-{texture.LogicalIndex}",
                ImageIndex = image?.LogicalIndex ?? -1,
                WrapU = Wrap(sampler?.WrapS), WrapV = Wrap(sampler?.WrapT),
                Filter = sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear,
            });
            if (image is null)
            {
                parsed.TextureImages.Add(null);
                continue;
            }
            if (!decoded.TryGetValue(image.LogicalIndex, out var pixels))
            {
                pixels = Decode(image, sourceName, settings);
                decoded[image.LogicalIndex] = pixels;
            }
            parsed.TextureImages.Add(pixels);
        }
    }

    /// <summary>Every image's pixels (and their mipmaps) counted from its header, before any is decoded: many small files of large pictures add up.</summary>
    private static void CheckTextureMemory(ModelRoot model, GltfImportSettings settings)
    {
        if (settings.MaxTextureBytes is not { } max) return;
        double factor = settings.GenerateMipMaps ? 4.0 / 3.0 : 1.0;
        double bytes = 0;
        foreach (var image in model.LogicalImages)
            if (!image.Content.IsEmpty && GltfImageHeader.Size(image.Content.Content.Span, image.Content.IsKtx2) is var (w, h))
                bytes += (double)w * h * 4 * factor;
        if (bytes > max)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TextureMemoryLimitMessage,
                Math.Ceiling(bytes / 1048576), max / 1048576));
    }

    private static GltfDecodedImage? Decode(Schema.Image image, string sourceName, GltfImportSettings settings)
    {
        var content = image.Content;
        string label = string.IsNullOrEmpty(image.Name) ? image.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : image.Name;
        // The header tells the size, so a texture past the bound is refused before its pixels are allocated.
        var (w0, h0) = GltfImageHeader.Size(content.Content.Span, content.IsKtx2);
        if (settings.MaxTextureSide is { } maxSide && Math.Max(w0, h0) > maxSide)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TextureSideLimitMessage, Math.Max(w0, h0), maxSide, label));
        double unpacked = 4.0 * w0 * h0;
        if (settings.MaxTextureUnpackRatio is { } ratio && unpacked > ratio * content.Content.Length)
            throw new GltfImportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, settings.TextureUnpackLimitMessage,
                label, Math.Ceiling(content.Content.Length / 1024.0), Math.Ceiling(unpacked / 1048576), ratio));
        if (content.IsKtx2)
        {
            if (settings.Ktx2Decoder is null)
                throw new GltfImportException($"'{sourceName}' has KTX2 textures ({GltfDocument.BasisU}) and no KTX2 decoder is available.");
            return settings.Ktx2Decoder.Decode(content.Content);
        }
        try
        {
            var (w, h, rgba, _) = ImageCodec.Decode(content.Content.Span);
            return new GltfDecodedImage(w, h, rgba);
        }
        catch (FormatException e)
        {
            settings.Logger?.Log(LogType.Warning, GltfLogCode.ImageDecodeFailed, label, e.Message);
            return null;
        }
    }

    private static TextureWrapMode Wrap(Schema.TextureWrapMode? mode) => mode switch
    {
        Schema.TextureWrapMode.CLAMP_TO_EDGE => Engine.TextureWrapMode.Clamp,
        Schema.TextureWrapMode.MIRRORED_REPEAT => Engine.TextureWrapMode.Mirror,
        _ => Engine.TextureWrapMode.Repeat,
    };

    // glTF cameras and lights look down their -Z; after the mirror that is the engine's +Z forward.
    private static GltfCamera ReadCamera(Schema.Camera camera)
    {
        string name = camera.Name ?? "";
        return camera.Settings switch
        {
            CameraPerspective p => new GltfCamera
            {
                Index = camera.LogicalIndex, Name = name, FieldOfView = p.VerticalFOV * 180f / MathF.PI, Near = p.ZNear,
                Far = float.IsFinite(p.ZFar) && p.ZFar > 0f ? p.ZFar : 1000f,
            },
            CameraOrthographic o => new GltfCamera
            {
                Index = camera.LogicalIndex, Name = name, Orthographic = true, OrthographicSize = o.YMag, Near = o.ZNear, Far = o.ZFar,
            },
            _ => new GltfCamera { Index = camera.LogicalIndex, Name = name },
        };
    }

    private static GltfLight ReadLight(PunctualLight light) => new()
    {
        Index = light.LogicalIndex,
        Name = light.Name ?? "",
        Type = light.LightType switch
        {
            PunctualLightType.Directional => LightType.Directional,
            PunctualLightType.Spot => LightType.Spot,
            _ => LightType.Point,
        },
        Color = new Color(light.Color.X, light.Color.Y, light.Color.Z, 1f),
        Intensity = light.Intensity,
        Range = float.IsFinite(light.Range) && light.Range > 0f ? light.Range : 0f,
        SpotAngle = light.LightType == PunctualLightType.Spot ? 2f * light.OuterConeAngle * 180f / MathF.PI : 45f,
    };

    private static GltfNode ReadNode(Node node)
    {
        var local = node.LocalTransform;
        if (!local.IsSRT) local = local.GetDecomposed();
        return new GltfNode
        {
            Index = node.LogicalIndex,
            Name = string.IsNullOrEmpty(node.Name) ? $"Node-{node.LogicalIndex}" : node.Name,
            LocalPosition = GltfCoordinates.Position(local.Translation),
            LocalRotation = GltfCoordinates.Rotation(Quaternion.Normalize(local.Rotation)),
            LocalScale = local.Scale,
            Mesh = node.Mesh?.LogicalIndex ?? -1,
            Skin = node.Skin?.LogicalIndex ?? -1,
            Camera = node.Camera?.LogicalIndex ?? -1,
            Light = node.PunctualLight?.LogicalIndex ?? -1,
            Children = node.VisualChildren.Select(c => c.LogicalIndex).ToArray(),
        };
    }

    private static GltfMeshData ReadMesh(Schema.Mesh mesh, IGltfLogger? logger)
    {
        var data = new GltfMeshData { Name = string.IsNullOrEmpty(mesh.Name) ? $"Mesh-{mesh.LogicalIndex}" : mesh.Name };
        var prims = mesh.Primitives.Where(p => p.GetVertexAccessor("POSITION") is not null).ToList();
        bool hasNormals = prims.Any(p => p.GetVertexAccessor("NORMAL") is not null);
        bool hasTangents = prims.Any(p => p.GetVertexAccessor("TANGENT") is not null);
        bool hasUv0 = prims.Any(p => p.GetVertexAccessor("TEXCOORD_0") is not null);
        bool hasUv1 = prims.Any(p => p.GetVertexAccessor("TEXCOORD_1") is not null);
        bool hasColors = prims.Any(p => p.GetVertexAccessor("COLOR_0") is not null);
        bool hasSkin = prims.Any(p => p.GetVertexAccessor("JOINTS_0") is not null && p.GetVertexAccessor("WEIGHTS_0") is not null);
        // Sized once from the accessors' counts: a large mesh grown by doubling would hold up to twice its vertices.
        int total = (int)Math.Min(int.MaxValue, prims.GroupBy(RangeKey).Sum(g => (long)g.First().GetVertexAccessor("POSITION").Count));
        var positions = new List<Vector3>(total);
        var normals = new List<Vector3>(hasNormals ? total : 0);
        var tangents = new List<Vector4>(hasTangents ? total : 0);
        var uv0 = new List<Vector2>(hasUv0 ? total : 0);
        var uv1 = new List<Vector2>(hasUv1 ? total : 0);
        var colors = new List<Color>(hasColors ? total : 0);
        var joints = new List<Vector4>(hasSkin ? total : 0);
        var weights = new List<Vector4>(hasSkin ? total : 0);

        // Primitives that share their vertex accessors share one vertex range.
        var ranges = new Dictionary<string, int>();
        if (prims.Any(p => p.MorphTargetsCount > 0))
            logger?.Log(LogType.Warning, $"Mesh '{data.Name}': morph targets are not supported and were left out.");
        foreach (var prim in prims)
        {
            var (indices, topology) = Indices(prim, logger);
            if (indices is null) continue;
            var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
            int count = pos.Count;
            for (int i = 0; i < indices.Length; i++)
                if ((uint)indices[i] >= (uint)count)
                    throw new GltfImportException($"Mesh '{data.Name}' has an index {indices[i]} beyond its {count} vertices.");
            string key = RangeKey(prim);
            if (ranges.TryGetValue(key, out int shared))
            {
                for (int i = 0; i < indices.Length; i++) indices[i] += shared;
                data.SubMeshes.Add((indices, topology, prim.Material?.LogicalIndex ?? -1));
                continue;
            }
            int offset = positions.Count;
            ranges[key] = offset;
            foreach (var p in pos) positions.Add(GltfCoordinates.Position(p));
            for (int i = 0; i < indices.Length; i++) indices[i] += offset;

            var n = prim.GetVertexAccessor("NORMAL");
            if (n is not null) foreach (var v in n.AsVector3Array()) normals.Add(GltfCoordinates.Direction(v));
            else if (hasNormals) normals.AddRange(FlatNormals(positions, offset, count, indices, topology));
            Fill(tangents, prim.GetVertexAccessor("TANGENT")?.AsVector4Array().Select(GltfCoordinates.Tangent), count, hasTangents, new Vector4(1, 0, 0, 1));
            Fill(uv0, prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(GltfCoordinates.TexCoord), count, hasUv0, Vector2.Zero);
            Fill(uv1, prim.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array().Select(GltfCoordinates.TexCoord), count, hasUv1, Vector2.Zero);
            Fill(colors, prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W)), count, hasColors, Color.White);
            if (hasSkin)
            {
                var j = prim.GetVertexAccessor("JOINTS_0");
                var w = prim.GetVertexAccessor("WEIGHTS_0");
                Fill(joints, j is not null && w is not null ? j.AsVector4Array() : null, count, true, Vector4.Zero);
                Fill(weights, j is not null && w is not null ? w.AsVector4Array() : null, count, true, Vector4.Zero);
            }
            data.SubMeshes.Add((indices, topology, prim.Material?.LogicalIndex ?? -1));
        }

        data.Positions = positions.ToArray();
        data.Normals = normals.ToArray();
        data.Tangents = tangents.ToArray();
        data.Uv0 = uv0.ToArray();
        data.Uv1 = uv1.ToArray();
        data.Colors = colors.ToArray();
        data.Joints = joints.ToArray();
        data.Weights = weights.ToArray();
        return data;
    }

    private static string RangeKey(MeshPrimitive prim) =>
        string.Join(",", prim.VertexAccessors.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value.LogicalIndex));

    private static void Fill<T>(List<T> target, IEnumerable<T>? values, int count, bool wanted, T fallback)
    {
        if (!wanted) return;
        int start = target.Count;
        if (values is not null) target.AddRange(values);
        while (target.Count - start < count) target.Add(fallback);
        if (target.Count - start > count) target.RemoveRange(start + count, target.Count - start - count);
    }

    private static (int[]? Indices, MeshTopology Topology) Indices(MeshPrimitive prim, IGltfLogger? logger)
    {
        switch (prim.DrawPrimitiveType)
        {
            case Schema.PrimitiveType.TRIANGLES:
            case Schema.PrimitiveType.TRIANGLE_STRIP:
            case Schema.PrimitiveType.TRIANGLE_FAN:
                var tris = prim.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
                GltfCoordinates.FlipWinding(tris);
                return (tris, MeshTopology.Triangles);
            case Schema.PrimitiveType.LINES:
            case Schema.PrimitiveType.LINE_STRIP:
            case Schema.PrimitiveType.LINE_LOOP:
                return (prim.GetLineIndices().SelectMany(l => new[] { l.A, l.B }).ToArray(), MeshTopology.Lines);
            case Schema.PrimitiveType.POINTS:
                return (prim.GetPointIndices().ToArray(), MeshTopology.Points);
            default:
                logger?.Log(LogType.Warning, GltfLogCode.UnsupportedTopology, prim.DrawPrimitiveType.ToString());
                return (null, MeshTopology.Triangles);
        }
    }

    /// <summary>Normals for a primitive that has none while others of its mesh do (area-weighted).</summary>
    private static Vector3[] FlatNormals(List<Vector3> positions, int offset, int count, int[] indices, MeshTopology topology)
    {
        var result = new Vector3[count];
        if (topology == MeshTopology.Triangles)
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                result[indices[t] - offset] += n;
                result[indices[t + 1] - offset] += n;
                result[indices[t + 2] - offset] += n;
            }
        for (int i = 0; i < count; i++) result[i] = result[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(result[i]);
        return result;
    }
}
