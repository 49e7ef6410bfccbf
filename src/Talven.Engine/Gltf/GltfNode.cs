using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>A node of the file with its pose already in engine space (left-handed).</summary>
public sealed record GltfNode
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public Vector3 LocalPosition { get; init; }
    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;
    public Vector3 LocalScale { get; init; } = Vector3.One;
    public int Mesh { get; init; } = -1;
    public int Skin { get; init; } = -1;
    public int Camera { get; init; } = -1;
    public int Light { get; init; } = -1;
    public IReadOnlyList<int> Children { get; init; } = Array.Empty<int>();
}
