using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>A skin of the file in engine space: joint nodes, their bind poses and the skeleton root.</summary>
public sealed record GltfSkin
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public IReadOnlyList<int> Joints { get; init; } = Array.Empty<int>();

    /// <summary>Mesh space to each joint's local space (the inverse bind matrices, mirrored).</summary>
    public IReadOnlyList<Matrix4x4> BindPoses { get; init; } = Array.Empty<Matrix4x4>();

    /// <summary>The skeleton's root node, -1 when the file names none.</summary>
    public int Skeleton { get; init; } = -1;
}
