using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>One glTF mesh converted to engine space off the main thread; primitives become sub-meshes.</summary>
internal sealed class GltfMeshData
{
    public string Name = "";
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector4[] Tangents = Array.Empty<Vector4>();
    public Vector2[] Uv0 = Array.Empty<Vector2>();
    public Vector2[] Uv1 = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();

    /// <summary>Skin influences per vertex (empty without a skin).</summary>
    public Vector4[] Joints = Array.Empty<Vector4>();
    public Vector4[] Weights = Array.Empty<Vector4>();

    public readonly List<(int[] Indices, MeshTopology Topology, int Material)> SubMeshes = new();
}
