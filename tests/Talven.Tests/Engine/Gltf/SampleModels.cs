/*
 * Builds small glTF models in memory so that tests have known geometry, materials and poses to
 * compare against. Hierarchy assembles the scene graph and passes the arrays from Quad and
 * Triangle to AddPrimitive, which stores each attribute through Vertex. Glb turns a finished model
 * into bytes and, when given an edit, sends them through EditGlb. Nothing mutable is shared: each
 * Hierarchy call creates a new model that the caller may change.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Talven.Engine;
using Schema = SharpGLTF.Schema2;

namespace Talven.Tests.Engine.Gltf;

/// <summary>Small glTF models built in code with SharpGLTF's schema API (right-handed, glTF conventions).</summary>
internal static class SampleModels
{
    /// <summary>
    /// Hierarchy poses its root with these two values, so a test can compute expected positions
    /// from them. The three components differ, which makes a swapped or negated axis visible.
    /// </summary>
    public static readonly Vector3 RootTranslation = new(1, 2, 3);
    public static readonly Quaternion RootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);

    /// <summary>
    /// Root (posed) -> Body (mesh "Box": two primitives, materials "Red" and "Blue") and
    /// Arm (mesh "Tri": one primitive without material) -> Hand (no mesh).
    /// "Red" is MASK 0.3, double-sided, with a 2x2 PNG base texture under a texture transform.
    /// </summary>
    public static ModelRoot Hierarchy()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Main");
        var root = scene.CreateNode("Root");
        root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(2, 2, 2), RootRotation, RootTranslation);
        var body = root.CreateNode("Body");
        // Under the root this offset is scaled by 2 to (0, 0, 10), turned 60 degrees about Y to
        // about (8.66, 0, 5), then moved to about (9.66, 2, 8).
        body.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0, 5));
        var arm = root.CreateNode("Arm");
        arm.CreateNode("Hand");

        var image = model.CreateImage("Checker");
        image.Content = new MemoryImage(CheckerPng());
        // The two wrap modes differ, so a reader that swaps the U and V axes is caught.
        var texture = model.UseTexture(image, model.UseTextureSampler(Schema.TextureWrapMode.CLAMP_TO_EDGE, Schema.TextureWrapMode.REPEAT,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST));

        var red = model.CreateMaterial("Red");
        // This must precede the FindChannel calls, because it sets up the channels that they look
        // up and assume to be present.
        red.InitializePBRMetallicRoughness();
        red.Alpha = AlphaMode.MASK;
        red.AlphaCutoff = 0.3f;
        red.DoubleSided = true;
        var baseColor = red.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1, 0, 0, 1);
        baseColor.SetTexture(0, texture);
        // Offset (0.25, 0.5) with scale (2, 2) takes UV (1, 1) to (2.25, 2.5).
        baseColor.SetTransform(new Vector2(0.25f, 0.5f), new Vector2(2, 2), 0f, null);
        red.FindChannel("MetallicRoughness")!.Value.SetFactor("RoughnessFactor", 0.8f);

        var blue = model.CreateMaterial("Blue");
        blue.InitializePBRMetallicRoughness();
        blue.Alpha = AlphaMode.BLEND;
        var blueColor = blue.FindChannel("BaseColor")!.Value;
        blueColor.Color = new Vector4(0, 0, 1, 0.5f);

        var box = model.CreateMesh("Box");
        AddPrimitive(model, box, Quad(0), red);
        // The second quad starts at y = 1, on top of the first, so Box spans 0 to 2 in y.
        AddPrimitive(model, box, Quad(1), blue);
        body.Mesh = box;

        var tri = model.CreateMesh("Tri");
        AddPrimitive(model, tri, Triangle(), null);
        arm.Mesh = tri;
        return model;
    }

    public static byte[] Glb(ModelRoot model, Func<JsonObject, JsonObject>? editJson = null)
    {
        var glb = model.WriteGLB().ToArray();
        return editJson is null ? glb : EditGlb(glb, editJson);
    }

    /// <summary>Rewrites a GLB's JSON chunk (for extensions the library does not write itself).</summary>
    public static byte[] EditGlb(byte[] glb, Func<JsonObject, JsonObject> editJson)
    {
        // A GLB starts with a 12-byte header, then the JSON chunk's length at byte 12, its type at
        // 16 and its text from 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = editJson(JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject()).ToJsonString();
        // Chunks must end on a 4-byte boundary, and trailing spaces are harmless in JSON: 101
        // bytes of text get three spaces and become 104.
        var jsonBytes = System.Text.Encoding.UTF8.GetBytes(json).ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');
        // Whatever follows the JSON is copied unchanged with its own chunk header, so an edit must
        // keep buffer offsets and lengths valid.
        var rest = glb.AsSpan(20 + jsonLength).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the file header, the JSON chunk header, the padded text and the rest:
        // 104 bytes of text and a rest of 60 give 184.
        w.Write((uint)(12 + 8 + jsonBytes.Count + rest.Length));
        w.Write((uint)jsonBytes.Count);
        w.Write(0x4E4F534Au);
        w.Write(jsonBytes.ToArray());
        w.Write(rest);
        return ms.ToArray();
    }

    /// <summary>Vertices of a quad in the z = 0 plane facing +Z (toward a glTF viewer), counter-clockwise.</summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Vector4[] Tangents, int[] Indices) Quad(float y)
    {
        var p = new[] { new Vector3(0, y, 0), new Vector3(1, y, 0), new Vector3(1, y + 1, 0), new Vector3(0, y + 1, 0) };
        var n = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray();
        // glTF puts V = 0 at the top of the image, so the lower corners get V = 1.
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        var t = Enumerable.Repeat(new Vector4(1, 0, 0, 1), 4).ToArray();
        // Both triangles share the diagonal from corner 0 to corner 2 and keep the same winding.
        return (p, n, uv, t, new[] { 0, 1, 2, 0, 2, 3 });
    }

    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Vector4[] Tangents, int[] Indices) Triangle()
    {
        var p = new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1) };
        var n = Enumerable.Repeat(Vector3.UnitZ, 3).ToArray();
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0) };
        var t = Enumerable.Repeat(new Vector4(1, 0, 0, 1), 3).ToArray();
        return (p, n, uv, t, new[] { 0, 1, 2 });
    }

    public static MeshPrimitive AddPrimitive(ModelRoot model, Schema.Mesh mesh,
        (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, Vector4[] Tangents, int[] Indices) data, Schema.Material? material)
    {
        var prim = mesh.CreatePrimitive();
        var pos = Vertex(model, data.Positions, DimensionType.VEC3);
        // glTF requires minimum and maximum values on the position accessor, so they are computed
        // once its data is set.
        pos.UpdateBounds();
        prim.SetVertexAccessor("POSITION", pos);
        prim.SetVertexAccessor("NORMAL", Vertex(model, data.Normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TANGENT", Vertex(model, data.Tangents, DimensionType.VEC4));
        prim.SetVertexAccessor("TEXCOORD_0", Vertex(model, data.Uvs, DimensionType.VEC2));
        // Indices are widened to four bytes each to match UNSIGNED_INT below; a quad's six take 24
        // bytes.
        var bytes = MemoryMarshal.AsBytes(data.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var idx = model.CreateAccessor();
        idx.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        prim.DrawPrimitiveType = Schema.PrimitiveType.TRIANGLES;
        if (material is not null) prim.Material = material;
        return prim;
    }

    /// <summary>
    /// Copies the raw memory of the array, so T must be laid out as exactly the floats that
    /// dimensions names, such as Vector3 for VEC3. The count passed on is in elements, not bytes:
    /// four Vector3 values are 48 bytes but count as 4.
    /// </summary>
    public static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, dimensions, EncodingType.FLOAT, false);
        return accessor;
    }

    /// <summary>2x2 PNG: top-left red, top-right green, bottom-left blue, bottom-right white (as an image viewer shows it).</summary>
    public static byte[] CheckerPng()
    {
        // ImageCodec takes rows bottom-up.
        var rgba = new byte[]
        {
            0, 0, 255, 255, 255, 255, 255, 255, // bottom row: blue, white
            255, 0, 0, 255, 0, 255, 0, 255, // top row: red, green
        };
        return ImageCodec.EncodePng(rgba, 2, 2);
    }
}
