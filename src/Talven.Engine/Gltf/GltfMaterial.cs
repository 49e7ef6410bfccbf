using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>
/// One material record of a glTF file with the extensions a material generator reads. Values are
/// the file's (linear colours, glTF UV space); turning them into an engine material is the generator's job.
/// </summary>
public sealed record GltfMaterial
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public GltfAlphaMode AlphaMode { get; init; } = GltfAlphaMode.Opaque;
    public float AlphaCutoff { get; init; } = 0.5f;
    public bool DoubleSided { get; init; }

    /// <summary>Null when the file has no metallic-roughness block.</summary>
    public GltfPbrMetallicRoughness? PbrMetallicRoughness { get; init; }

    public GltfTextureInfo? NormalTexture { get; init; }
    public GltfTextureInfo? OcclusionTexture { get; init; }
    public GltfTextureInfo? EmissiveTexture { get; init; }
    public Vector3 EmissiveFactor { get; init; }

    /// <summary>KHR_materials_emissive_strength (1 without it).</summary>
    public float EmissiveStrength { get; init; } = 1f;

    /// <summary>KHR_materials_unlit.</summary>
    public bool Unlit { get; init; }

    public GltfSpecularGlossiness? SpecularGlossiness { get; init; }
    public GltfClearCoat? ClearCoat { get; init; }
    public GltfTransmission? Transmission { get; init; }

    /// <summary>Names of every extension on the material, known or not.</summary>
    public IReadOnlyList<string> Extensions { get; init; } = Array.Empty<string>();
}
