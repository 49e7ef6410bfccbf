/*
 * Pairs a transmission factor with an optional texture; the default factor 0 transmits nothing,
 * even with a texture.
 */
namespace Talven.Engine.Gltf;

/// <summary>KHR_materials_transmission.</summary>
public sealed record GltfTransmission
{
    public float TransmissionFactor { get; init; }
    public GltfTextureInfo? TransmissionTexture { get; init; }
}
