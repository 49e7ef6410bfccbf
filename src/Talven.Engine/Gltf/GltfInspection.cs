using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>What a glTF or GLB file holds, counted without building a scene.</summary>
public sealed record GltfInspection
{
    public string MimeType { get; init; } = "";
    public IReadOnlyList<GltfMeshInspection> Meshes { get; init; } = Array.Empty<GltfMeshInspection>();
    public IReadOnlyList<GltfImageInspection> Images { get; init; } = Array.Empty<GltfImageInspection>();
    public IReadOnlyList<GltfAnimationInspection> Animations { get; init; } = Array.Empty<GltfAnimationInspection>();

    /// <summary>Byte lengths of the file's buffers, in index order.</summary>
    public IReadOnlyList<long> BufferLengths { get; init; } = Array.Empty<long>();

    public int MaterialCount { get; init; }

    /// <summary>One draw per primitive of every mesh instance.</summary>
    public int DrawCallCount { get; init; }

    /// <summary>Vertices of the distinct meshes.</summary>
    public int TotalVertexCount { get; init; }

    /// <summary>Triangles of every mesh instance.</summary>
    public int TotalTriangleCount { get; init; }

    /// <summary>The most morph targets any primitive has.</summary>
    public int MorphTargetCount { get; init; }

    public IReadOnlyList<string> ExtensionsUsed { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> ExtensionsRequired { get; init; } = Array.Empty<string>();

    /// <summary>The scene's box in the file's own space (metres), or null without any vertex.</summary>
    public Vector3? BoundsMin { get; init; }

    public Vector3? BoundsMax { get; init; }
}

/// <summary>One mesh: the nodes that use it, its triangles per instance, vertices and attribute names.</summary>
public sealed record GltfMeshInspection(string Name, int Instances, int TrianglesPerInstance, int Vertices, int Primitives, IReadOnlyList<string> Attributes);

/// <summary>One image: its type, pixel size when its header could be read, and size in the file.</summary>
public sealed record GltfImageInspection(string? Name, string MimeType, int Width, int Height, int Channels, int BitsPerChannel, long ByteLength)
{
    public bool IsKtx2 => MimeType == "image/ktx2";
}

/// <summary>One animation: channels, samplers, keyframes over all samplers, length in seconds and data size.</summary>
public sealed record GltfAnimationInspection(string Name, int Channels, int Samplers, int Keyframes, float Duration, long ByteLength);
