/*
 * Builds GLB files in memory with SharpGLTF and returns their bytes. Each public writer starts its
 * own model and scene, sends its geometry through BoxPrimitive, hangs the resulting mesh on a
 * node, then sets the default scene and serialises. BoxPrimitive makes the material and mesh and
 * relies on Vertex and Indices to copy arrays into buffers. The calls share just the read-only
 * Faces table, whose corner order BoxGeometry and FaceUvs both follow, so those two must change
 * together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Talven.Server.Demo;

/// <summary>Writes GLB models made of coloured boxes (one node, mesh and material per box) and their animations, or of one given mesh.</summary>
public static class DemoGlb
{
    // Each face: its outward normal and two edge directions whose cross product is that normal (counter-clockwise seen from outside).
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] Faces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };

    /// <param name="parentNode">A node the boxes hang under (an avatar part names the bone it sits on); none puts them at the root.</param>
    public static byte[] Write(string sceneName, IReadOnlyList<DemoBox> boxes, IReadOnlyList<DemoClip>? clips = null, string? parentNode = null)
    {
        ArgumentOutOfRangeException.ThrowIfZero(boxes.Count);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        var parent = parentNode is null ? null : scene.CreateNode(parentNode);
        // Clips find their targets here by exact, case-sensitive name. If two boxes share a name
        // both are drawn, but a clip moves the later one. The parent node is not entered, so a
        // clip cannot name it.
        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var box in boxes)
        {
            var (positions, normals, indices) = BoxGeometry(box.Size);
            var mesh = BoxPrimitive(model, box, positions, normals, indices).LogicalParent;
            var node = parent is null ? scene.CreateNode(box.Name) : parent.CreateNode(box.Name);
            node.Mesh = mesh;
            // The vertices are centred on the origin and the node carries the offset, so a
            // rotation clip turns the box about its own centre. A translation channel replaces
            // this offset while it plays, so its keys are positions in the parent's space, not
            // distances from Center.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, box.Center);
            nodes[box.Name] = node;
        }
        foreach (var clip in clips ?? Array.Empty<DemoClip>())
        {
            if (!nodes.TryGetValue(clip.Box, out var target))
                throw new ArgumentException($"The clip '{clip.Name}' moves '{clip.Box}', which is not a box of the model.", nameof(clips));
            var animation = model.CreateAnimation(clip.Name);
            // A null or empty track adds no channel, and the node then keeps its resting value for
            // that property.
            if (clip.Rotations is { Count: > 0 } r) animation.CreateRotationChannel(target, r);
            if (clip.Translations is { Count: > 0 } t) animation.CreateTranslationChannel(target, t);
        }
        model.DefaultScene = scene;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A skinned model: the skeleton's joints, and each box a mesh bound wholly to the joint named beside it (its centre
    /// in that joint's space). A rig with joints of the same names can wear it.
    /// </summary>
    public static byte[] WriteSkinned(string sceneName, IReadOnlyList<DemoBone> skeleton, IReadOnlyList<(DemoBox Box, string Bone)> boxes)
    {
        ArgumentOutOfRangeException.ThrowIfZero(boxes.Count);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        var joints = new Dictionary<string, Node>(StringComparer.Ordinal);
        // Resting position of each joint in model space. Joints carry translations alone, so a
        // plain sum is enough: a parent at (0, 1, 0) with a child whose Local is (0, 0.5, 0) puts
        // the child at (0, 1.5, 0).
        var world = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var bone in skeleton)
        {
            Node? parent = null;
            // One pass builds the tree, so a parent must precede its children in the list; this
            // also guarantees that the parent's world entry exists below.
            if (bone.Parent is not null && !joints.TryGetValue(bone.Parent, out parent))
                throw new ArgumentException($"The joint '{bone.Name}' names '{bone.Parent}', which does not come before it.", nameof(skeleton));
            if (!joints.TryAdd(bone.Name, parent is null ? scene.CreateNode(bone.Name) : parent.CreateNode(bone.Name)))
                throw new ArgumentException($"The joint '{bone.Name}' is named twice.", nameof(skeleton));
            joints[bone.Name].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, bone.Local);
            world[bone.Name] = (bone.Parent is null ? Vector3.Zero : world[bone.Parent]) + bone.Local;
        }
        var skinJoints = skeleton.Select(b => joints[b.Name]).ToArray();
        var skin = model.CreateSkin(sceneName);
        // The inverse bind matrices are worked out from where the joints stand now, so every
        // LocalTransform must be set before this call. Identity means the meshes are bound in
        // model space.
        skin.BindJoints(Matrix4x4.Identity, skinJoints);
        foreach (var (box, boneName) in boxes)
        {
            if (!world.TryGetValue(boneName, out var origin))
                throw new ArgumentException($"The box '{box.Name}' hangs on '{boneName}', which is not a joint of the skeleton.", nameof(boxes));
            var (positions, normals, indices) = BoxGeometry(box.Size);
            // Moves the box from its joint's space into model space, to agree with the identity
            // bind above.
            for (int i = 0; i < positions.Length; i++) positions[i] += origin + box.Center;
            // JOINTS_0 holds places in the skin's joint list, not node numbers, so the index must
            // come from the same array that was bound.
            ushort joint = (ushort)Array.IndexOf(skinJoints, joints[boneName]);
            // Four joint slots per vertex. The first gets the box's joint with weight 1; the other
            // three stay at joint 0 with weight 0, so the weights sum to 1 and the box follows one
            // joint rigidly.
            var jointData = new ushort[positions.Length * 4];
            var weightData = new Vector4[positions.Length];
            for (int i = 0; i < positions.Length; i++)
            {
                jointData[i * 4] = joint;
                weightData[i] = new Vector4(1f, 0f, 0f, 0f);
            }
            var primitive = BoxPrimitive(model, box, positions, normals, indices);
            // Joint numbers must be stored as integers, so this accessor is built by hand: Vertex
            // writes floats.
            var jointView = model.UseBufferView(MemoryMarshal.AsBytes(jointData.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            var jointAccessor = model.CreateAccessor();
            jointAccessor.SetVertexData(jointView, 0, positions.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
            primitive.SetVertexAccessor("WEIGHTS_0", Vertex(model, weightData, DimensionType.VEC4));
            var node = scene.CreateNode(box.Name);
            node.Mesh = primitive.LogicalParent;
            node.Skin = skin;
        }
        model.DefaultScene = scene;
        return model.WriteGLB().ToArray();
    }

    /// <summary>One mesh of one colour at the root (a dense model for measuring what many triangles cost).</summary>
    public static byte[] WriteMesh(string sceneName, string meshName, Vector4 color, Vector3[] positions, Vector3[] normals, uint[] indices)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(sceneName);
        // The box only carries the name and colour here; BoxPrimitive reads neither its centre nor
        // its size, so the positions are used as given.
        var primitive = BoxPrimitive(model, new DemoBox(meshName, Vector3.Zero, Vector3.One, color), positions, normals, indices);
        scene.CreateNode(meshName).Mesh = primitive.LogicalParent;
        model.DefaultScene = scene;
        return model.WriteGLB().ToArray();
    }

    private static MeshPrimitive BoxPrimitive(ModelRoot model, DemoBox box, Vector3[] positions, Vector3[] normals, uint[] indices)
    {
        var material = model.CreateMaterial(box.Name);
        material.InitializePBRMetallicRoughness();
        // The channel exists only once the material has been initialised as metallic-roughness;
        // before that the lookup gives null and Value throws.
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = box.Color;
        if (box.Texture is { } png)
        {
            var image = model.CreateImage(box.Name);
            image.Content = new MemoryImage(png);
            // glTF multiplies the picture by the base colour, so a white box shows it unchanged
            // and another colour tints it.
            baseColor.SetTexture(0, model.UseTexture(image));
        }
        var roughness = material.FindChannel("MetallicRoughness")!.Value;
        roughness.SetFactor("MetallicFactor", 0f);
        roughness.SetFactor("RoughnessFactor", 0.8f);
        var mesh = model.CreateMesh(box.Name);
        var primitive = mesh.CreatePrimitive();
        var position = Vertex(model, positions, DimensionType.VEC3);
        // glTF requires minimum and maximum values on the POSITION accessor.
        position.UpdateBounds();
        primitive.SetVertexAccessor("POSITION", position);
        primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, DimensionType.VEC3));
        // FaceUvs returns exactly 24 entries and a primitive's attributes must have equal counts,
        // so a textured box needs geometry from BoxGeometry.
        if (box.Texture is not null) primitive.SetVertexAccessor("TEXCOORD_0", Vertex(model, FaceUvs(), DimensionType.VEC2));
        primitive.SetIndexAccessor(Indices(model, indices));
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.Material = material;
        return primitive;
    }

    // Each face's four corners in the order BoxGeometry writes them, the picture upright.
    private static Vector2[] FaceUvs()
    {
        var uvs = new Vector2[24];
        for (int f = 0; f < Faces.Length; f++)
        {
            // Texture v runs downwards in glTF, so the two lower corners (minus V) take 1 and the
            // upper ones 0.
            uvs[f * 4] = new Vector2(0f, 1f);
            uvs[f * 4 + 1] = new Vector2(1f, 1f);
            uvs[f * 4 + 2] = new Vector2(1f, 0f);
            uvs[f * 4 + 3] = new Vector2(0f, 0f);
        }
        return uvs;
    }

    /// <summary>
    /// Uses 24 vertices rather than 8 because corners shared between faces could not hold a
    /// separate flat normal for each. The 36 indices are six faces of two triangles.
    /// </summary>
    private static (Vector3[] Positions, Vector3[] Normals, uint[] Indices) BoxGeometry(Vector3 size)
    {
        var half = size / 2f;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new uint[36];
        for (int f = 0; f < Faces.Length; f++)
        {
            var (n, u, v) = Faces[f];
            int first = f * 4;
            // Corners of a cube reaching from -1 to 1, scaled by half the size below. For size (2,
            // 4, 6) the first corner of the +X face is (1, -1, 1), which becomes (1, -2, 3).
            var corners = new[] { n - u - v, n + u - v, n + u + v, n - u + v };
            for (int c = 0; c < 4; c++)
            {
                positions[first + c] = corners[c] * half;
                normals[first + c] = n;
            }
            uint b = (uint)first;
            // Splits the face along its first diagonal, keeping the counter-clockwise order. The
            // second face starts at vertex 4 and writes 4, 5, 6, 4, 6, 7 into slots 6 to 11.
            new uint[] { b, b + 1, b + 2, b, b + 2, b + 3 }.CopyTo(indices, f * 6);
        }
        return (positions, normals, indices);
    }

    /// <summary>
    /// Copies the array's raw memory, so T must be tightly packed floats, as many as the dimensions
    /// say: Vector3 with VEC3, for example.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, uint[] indices)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        // The encoding must match the four-byte uint elements, since the bytes are copied
        // unconverted: 100,000 triangles take 300,000 indices, or 1,200,000 bytes.
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
