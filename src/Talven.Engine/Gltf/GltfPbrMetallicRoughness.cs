namespace Talven.Engine.Gltf;

/// <summary>The core metallic-roughness block. Colours are linear, as in the file.</summary>
public sealed record GltfPbrMetallicRoughness
{
    public Color BaseColorFactor { get; init; } = Color.White;
    public GltfTextureInfo? BaseColorTexture { get; init; }
    public float MetallicFactor { get; init; } = 1f;
    public float RoughnessFactor { get; init; } = 1f;
    public GltfTextureInfo? MetallicRoughnessTexture { get; init; }
}
