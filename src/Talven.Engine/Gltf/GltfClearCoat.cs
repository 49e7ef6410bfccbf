/*
 * Carries one material's clear-coat values from GltfDocument.ReadMaterial; factors default to 0
 * and a texture the file omits stays null.
 */
namespace Talven.Engine.Gltf;

/// <summary>KHR_materials_clearcoat.</summary>
public sealed record GltfClearCoat
{
    public float ClearcoatFactor { get; init; }
    public GltfTextureInfo? ClearcoatTexture { get; init; }
    public float ClearcoatRoughnessFactor { get; init; }
    public GltfTextureInfo? ClearcoatRoughnessTexture { get; init; }
    public GltfTextureInfo? ClearcoatNormalTexture { get; init; }
}
