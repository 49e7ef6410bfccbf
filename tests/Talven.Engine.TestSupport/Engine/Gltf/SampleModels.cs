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
    public static readonly Vector3 RootTranslation = new(1, 2, 3);
    public static readonly Quaternion RootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);

    /// <summary>
    /// A file of a few hundred bytes: one primitive of that mode over a sparse POSITION of <paramref name="vertices"/> vertices
    /// (one of them set, the rest zero), drawn through three indices or, without them, through every vertex.
    /// </summary>
    public static byte[] SparsePositions(int vertices, int mode, bool indexed)
    {
        var bytes = new byte[24];
        bytes[2] = 1;
        bytes[4] = 2;
        BitConverter.GetBytes(1f).CopyTo(bytes, 12);
        string buffer = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);
        string indices = indexed ? ""","indices":0""" : "";
        return System.Text.Encoding.UTF8.GetBytes($$$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":1}{{{{indices}}}},"mode":{{{{mode}}}}}]}],
             "buffers":[{"byteLength":24,"uri":"{{{{buffer}}}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":6},{"buffer":0,"byteOffset":8,"byteLength":4},{"buffer":0,"byteOffset":12,"byteLength":12}],
             "accessors":[{"bufferView":0,"componentType":5123,"count":3,"type":"SCALAR"},
              {"componentType":5126,"count":{{{{vertices}}}},"type":"VEC3","min":[0,0,0],"max":[1,0,0],
               "sparse":{"count":1,"indices":{"bufferView":1,"componentType":5125},"values":{"bufferView":2}}}]}
            """);
    }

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
        body.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0, 5));
        var arm = root.CreateNode("Arm");
        arm.CreateNode("Hand");

        var image = model.CreateImage("Checker");
        image.Content = new MemoryImage(CheckerPng());
        var texture = model.UseTexture(image, model.UseTextureSampler(Schema.TextureWrapMode.CLAMP_TO_EDGE, Schema.TextureWrapMode.REPEAT,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST));

        var red = model.CreateMaterial("Red");
        red.InitializePBRMetallicRoughness();
        red.Alpha = AlphaMode.MASK;
        red.AlphaCutoff = 0.3f;
        red.DoubleSided = true;
        var baseColor = red.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1, 0, 0, 1);
        baseColor.SetTexture(0, texture);
        baseColor.SetTransform(new Vector2(0.25f, 0.5f), new Vector2(2, 2), 0f, null);
        red.FindChannel("MetallicRoughness")!.Value.SetFactor("RoughnessFactor", 0.8f);

        var blue = model.CreateMaterial("Blue");
        blue.InitializePBRMetallicRoughness();
        blue.Alpha = AlphaMode.BLEND;
        var blueColor = blue.FindChannel("BaseColor")!.Value;
        blueColor.Color = new Vector4(0, 0, 1, 0.5f);

        var box = model.CreateMesh("Box");
        AddPrimitive(model, box, Quad(0), red);
        AddPrimitive(model, box, Quad(1), blue);
        body.Mesh = box;

        var tri = model.CreateMesh("Tri");
        AddPrimitive(model, tri, Triangle(), null);
        arm.Mesh = tri;
        return model;
    }

    /// <summary>
    /// The hierarchy with an animation "Wave": Arm moves linearly (0,0,0) -> (0,0,2) -> (0,4,2) over
    /// two seconds, Hand turns in steps (0 then 90 degrees about X at 1 s), and Root scales along a
    /// cubic spline from 2 to 4 with zero tangents.
    /// </summary>
    public static ModelRoot Animated()
    {
        var model = Hierarchy();
        var arm = model.LogicalNodes.Single(n => n.Name == "Arm");
        var hand = model.LogicalNodes.Single(n => n.Name == "Hand");
        var root = model.LogicalNodes.Single(n => n.Name == "Root");
        var anim = model.CreateAnimation("Wave");
        anim.CreateTranslationChannel(arm, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = new(0, 0, 2), [2f] = new(0, 4, 2) }, true);
        anim.CreateRotationChannel(hand, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity, [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        }, false);
        anim.CreateScaleChannel(root, new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            [0f] = (Vector3.Zero, new Vector3(2), Vector3.Zero), [2f] = (Vector3.Zero, new Vector3(4), Vector3.Zero),
        });
        return model;
    }

    /// <summary>
    /// A two-bone skin: "Bone0" at the origin, "Bone1" one unit up; a strip of four vertices, the
    /// lower two bound to Bone0 and the upper two to Bone1. The skinned mesh node is "Skin".
    /// </summary>
    public static ModelRoot Skinned()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Main");
        var bone0 = scene.CreateNode("Bone0");
        var bone1 = bone0.CreateNode("Bone1");
        bone1.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 1, 0));
        var skinNode = scene.CreateNode("Skin");
        var mesh = model.CreateMesh("Strip");
        var prim = AddPrimitive(model, mesh, Quad(0.5f), null);
        var joints = new ushort[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 };
        var jointsAccessor = model.CreateAccessor();
        jointsAccessor.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 4,
            new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        prim.SetVertexAccessor("JOINTS_0", jointsAccessor);
        prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, Enumerable.Repeat(new Vector4(1, 0, 0, 0), 4).ToArray(), DimensionType.VEC4));
        skinNode.Mesh = mesh;
        var skin = model.CreateSkin("Rig");
        skin.BindJoints(bone0, bone1);
        skinNode.Skin = skin;
        return model;
    }

    /// <summary>A little robot: a grey base, a green arm swinging about Z on a pivot, a red head spinning about Y ("Swing", 2 s).</summary>
    public static ModelRoot Robot()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Demo");
        var root = scene.CreateNode("Robot");
        var bas = root.CreateNode("Base");
        bas.Mesh = Box(model, "BaseBox", new Vector3(1f, 0.3f, 1f), Colored(model, "Steel", new Vector4(0.3f, 0.35f, 0.45f, 1)));
        bas.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.15f, 0));
        var pivot = root.CreateNode("Pivot");
        pivot.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.3f, 0));
        var arm = pivot.CreateNode("Arm");
        arm.Mesh = Box(model, "ArmBox", new Vector3(0.25f, 1.2f, 0.25f), Colored(model, "Green", new Vector4(0.1f, 0.8f, 0.2f, 1)));
        arm.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.6f, 0));
        var head = arm.CreateNode("Head");
        head.Mesh = Box(model, "HeadBox", new Vector3(0.5f, 0.25f, 0.25f), Colored(model, "Red", new Vector4(0.9f, 0.1f, 0.1f, 1)));
        head.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.7f, 0));
        var anim = model.CreateAnimation("Swing");
        var swing = new Dictionary<float, Quaternion>();
        var spin = new Dictionary<float, Quaternion>();
        for (int i = 0; i <= 8; i++)
        {
            swing[i * 0.25f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(i / 8f * MathF.PI * 2) * 0.9f);
            spin[i * 0.25f] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i / 8f * MathF.PI * 2);
        }
        anim.CreateRotationChannel(pivot, swing, true);
        anim.CreateRotationChannel(head, spin, true);
        return model;
    }

    private static Schema.Material Colored(ModelRoot model, string name, Vector4 color)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        var ch = m.FindChannel("BaseColor")!.Value;
        ch.Color = color;
        return m;
    }

    /// <summary>A box with flat normals, faces counter-clockwise seen from outside.</summary>
    private static Schema.Mesh Box(ModelRoot model, string name, Vector3 size, Schema.Material material)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * su + v * sv) * size * 0.5f);
                nrm.Add(n);
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = model.CreateMesh(name);
        var uv = Enumerable.Repeat(Vector2.Zero, pos.Count).ToArray();
        var tan = Enumerable.Repeat(new Vector4(1, 0, 0, 1), pos.Count).ToArray();
        AddPrimitive(model, mesh, (pos.ToArray(), nrm.ToArray(), uv, tan, idx.ToArray()), material);
        return mesh;
    }

    public static byte[] Glb(ModelRoot model, Func<JsonObject, JsonObject>? editJson = null)
    {
        var glb = model.WriteGLB().ToArray();
        return editJson is null ? glb : EditGlb(glb, editJson);
    }

    /// <summary>Rewrites a GLB's JSON chunk (for extensions the library does not write itself).</summary>
    public static byte[] EditGlb(byte[] glb, Func<JsonObject, JsonObject> editJson)
    {
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = editJson(JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject()).ToJsonString();
        var jsonBytes = System.Text.Encoding.UTF8.GetBytes(json).ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');
        var rest = glb.AsSpan(20 + jsonLength).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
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
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        var t = Enumerable.Repeat(new Vector4(1, 0, 0, 1), 4).ToArray();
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
        pos.UpdateBounds();
        prim.SetVertexAccessor("POSITION", pos);
        prim.SetVertexAccessor("NORMAL", Vertex(model, data.Normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TANGENT", Vertex(model, data.Tangents, DimensionType.VEC4));
        prim.SetVertexAccessor("TEXCOORD_0", Vertex(model, data.Uvs, DimensionType.VEC2));
        var bytes = MemoryMarshal.AsBytes(data.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var idx = model.CreateAccessor();
        idx.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        prim.DrawPrimitiveType = Schema.PrimitiveType.TRIANGLES;
        if (material is not null) prim.Material = material;
        return prim;
    }

    public static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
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
