using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Talven.Server.Demo;

/// <summary>Writes GLB models made of coloured boxes (one node, mesh and material per box) and their animations.</summary>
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
        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var box in boxes)
        {
            var material = model.CreateMaterial(box.Name);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = box.Color;
            var roughness = material.FindChannel("MetallicRoughness")!.Value;
            roughness.SetFactor("MetallicFactor", 0f);
            roughness.SetFactor("RoughnessFactor", 0.8f);

            var (positions, normals, indices) = BoxGeometry(box.Size);
            var mesh = model.CreateMesh(box.Name);
            var primitive = mesh.CreatePrimitive();
            var position = Vertex(model, positions, DimensionType.VEC3);
            position.UpdateBounds();
            primitive.SetVertexAccessor("POSITION", position);
            primitive.SetVertexAccessor("NORMAL", Vertex(model, normals, DimensionType.VEC3));
            primitive.SetIndexAccessor(Indices(model, indices));
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.Material = material;

            var node = parent is null ? scene.CreateNode(box.Name) : parent.CreateNode(box.Name);
            node.Mesh = mesh;
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, box.Center);
            nodes[box.Name] = node;
        }
        foreach (var clip in clips ?? Array.Empty<DemoClip>())
        {
            if (!nodes.TryGetValue(clip.Box, out var target))
                throw new ArgumentException($"The clip '{clip.Name}' moves '{clip.Box}', which is not a box of the model.", nameof(clips));
            var animation = model.CreateAnimation(clip.Name);
            if (clip.Rotations is { Count: > 0 } r) animation.CreateRotationChannel(target, r);
            if (clip.Translations is { Count: > 0 } t) animation.CreateTranslationChannel(target, t);
        }
        model.DefaultScene = scene;
        return model.WriteGLB().ToArray();
    }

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
            var corners = new[] { n - u - v, n + u - v, n + u + v, n - u + v };
            for (int c = 0; c < 4; c++)
            {
                positions[first + c] = corners[c] * half;
                normals[first + c] = n;
            }
            uint b = (uint)first;
            new uint[] { b, b + 1, b + 2, b, b + 2, b + 3 }.CopyTo(indices, f * 6);
        }
        return (positions, normals, indices);
    }

    private static Accessor Vertex(ModelRoot model, Vector3[] values, DimensionType dimensions)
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
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
