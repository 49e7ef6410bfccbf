/*
 * Carries a material's specular-glossiness inputs as factors with optional textures; null means
 * the factor stands alone.
 */
using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>KHR_materials_pbrSpecularGlossiness (linear colours).</summary>
public sealed record GltfSpecularGlossiness
{
    public Color DiffuseFactor { get; init; } = Color.White;
    public GltfTextureInfo? DiffuseTexture { get; init; }
    /// <summary>
    /// RGB only; defaults to one, so an omitted factor leaves the texture's values unscaled.
    /// </summary>
    public Vector3 SpecularFactor { get; init; } = Vector3.One;
    public float GlossinessFactor { get; init; } = 1f;
    public GltfTextureInfo? SpecularGlossinessTexture { get; init; }
}
