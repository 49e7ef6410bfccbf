namespace Talven.Engine.Gltf;

/// <summary>Pixels from a texture decoder: RGBA32, rows bottom-up unless <see cref="YFlipped"/>.</summary>
public sealed record GltfDecodedImage(int Width, int Height, byte[] Rgba, bool YFlipped = false)
{
    /// <summary>The levels below the base that the file itself holds (level 1 first), in the same layout; empty when none.</summary>
    public IReadOnlyList<byte[]> MipLevels { get; init; } = Array.Empty<byte[]>();
}
