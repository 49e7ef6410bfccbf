using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>
/// The inverse of <see cref="DefaultGltfMaterialGenerator"/>: the shader's colour and main texture,
/// metallic, smoothness, normal, occlusion and emission maps, culling, and the blend mode the
/// material draws with.
/// </summary>
public sealed class DefaultGltfMaterialExporter : IGltfMaterialExporter
{
    public GltfMaterial Export(Material material, Func<Texture, int> addTexture)
    {
        var surface = SurfaceResolver.Resolve(material);
        var shader = material.Shader;
        var alpha = surface.Surface switch
        {
            SurfaceType.Cutout => GltfAlphaMode.Mask,
            SurfaceType.Transparent or SurfaceType.Additive => GltfAlphaMode.Blend,
            _ => GltfAlphaMode.Opaque,
        };
        var emission = material.HasProperty("_EmissionColor") ? material.GetColor("_EmissionColor").Linear : Color.Black;
        return new GltfMaterial
        {
            Name = material.Name,
            AlphaMode = alpha,
            AlphaCutoff = alpha == GltfAlphaMode.Mask ? material.GetFloat("_Cutoff") : 0.5f,
            DoubleSided = material.HasProperty("_Cull") && material.GetFloat("_Cull") < 0.5f,
            Unlit = shader.Kind == ShaderKind.Unlit,
            PbrMetallicRoughness = new GltfPbrMetallicRoughness
            {
                BaseColorFactor = material.GetColor(shader.ColorProperty).Linear,
                BaseColorTexture = Map(material, shader.MainTextureProperty, addTexture),
                MetallicFactor = material.HasProperty("_Metallic") ? material.GetFloat("_Metallic") : 0f,
                // Read as the renderer reads it, so kinds that keep a roughness there export it unchanged.
                RoughnessFactor = material.HasProperty("_Smoothness") || material.HasProperty("_Glossiness") ? 1f - SurfaceResolver.ResolveSmoothness(material) : 1f,
                MetallicRoughnessTexture = Map(material, "_MetallicGlossMap", addTexture),
            },
            NormalTexture = Map(material, "_BumpMap", addTexture, material.HasProperty("_BumpScale") ? material.GetFloat("_BumpScale") : 1f),
            OcclusionTexture = Map(material, "_OcclusionMap", addTexture, material.HasProperty("_OcclusionStrength") ? material.GetFloat("_OcclusionStrength") : 1f),
            EmissiveTexture = Map(material, "_EmissionMap", addTexture),
            EmissiveFactor = new Vector3(emission.R, emission.G, emission.B),
        };
    }

    private static GltfTextureInfo? Map(Material material, string property, Func<Texture, int> addTexture, float scale = 1f)
    {
        if (material.GetTexture(property) is not { } texture) return null;
        int index = addTexture(texture);
        if (index < 0) return null;
        var offset = material.GetTextureOffset(property);
        var uvScale = material.GetTextureScale(property);
        GltfTextureTransform? transform = null;
        if (offset != Vector2.Zero || uvScale != Vector2.One)
            // Back from the engine's turned V: v = 1 - v', so offset oy = 1 - oy' - sy.
            transform = new GltfTextureTransform
            {
                Offset = new[] { offset.X, 1f - offset.Y - uvScale.Y },
                Scale = new[] { uvScale.X, uvScale.Y },
            };
        return new GltfTextureInfo { Index = index, Scale = scale, Transform = transform };
    }
}
