/*
 * Turns a parsed glTF material into an engine material on one of two registered shaders.
 * GenerateMaterial picks the alpha mode, fills in either the specular-glossiness or the
 * metallic-roughness values, adds the maps, lets transmission change alpha and mode, adds clear
 * coat, and applies the mode and base colour near the end. Each map goes through TrySetTexture,
 * which also writes its tiling, UV set and rotation. The base map has to be set before the others,
 * since their transforms are compared with it. Shaders are cached in each generator, while the
 * default material is shared by all of them.
 */
using System.Globalization;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;

namespace Talven.Foundation.Models;

/// <summary>
/// Builds the application's glTF materials on "TalvenXR/glTF/Lit" and "TalvenXR/glTF/Unlit":
/// metallic-roughness and specular-glossiness, maps with texture transforms and UV sets, alpha
/// modes, clear coat and a transmission approximation.
/// </summary>
public class PipelineMaterialGenerator : GltfMaterialGenerator
{
    /// <summary>
    /// Picks which of the four Set methods runs near the end of GenerateMaterial; transmission may
    /// still change the choice before that.
    /// </summary>
    private enum MaterialMode { Opaque, Mask, Blend, PremultipliedTransparent }

    private const string TextureTransformKeyword = "_TEXTURE_TRANSFORM";

    public static readonly int p_WorkflowMode = Shader.PropertyToID("_WorkflowMode");
    public static readonly int p_BaseMap = Shader.PropertyToID("_BaseMap");
    public static readonly int p_BaseColor = Shader.PropertyToID("_BaseColor");
    /// <summary>
    /// Receives the alpha cutoff as soon as the mask mode is read; "_Clip" receives the same number
    /// later, in SetAlphaModeMask.
    /// </summary>
    public static readonly int p_Cutoff = Shader.PropertyToID("_Cutoff");
    public static readonly int p_Smoothness = Shader.PropertyToID("_Smoothness");
    public static readonly int p_SmoothnessTextureChannel = Shader.PropertyToID("_SmoothnessTextureChannel");
    public static readonly int p_Metallic = Shader.PropertyToID("_Metallic");
    public static readonly int p_MetallicGlossMap = Shader.PropertyToID("_MetallicGlossMap");
    public static readonly int p_SpecColor = Shader.PropertyToID("_SpecColor");
    public static readonly int p_SpecGlossMap = Shader.PropertyToID("_SpecGlossMap");
    public static readonly int p_SpecularHighlights = Shader.PropertyToID("_SpecularHighlights");
    public static readonly int p_EnvironmentReflections = Shader.PropertyToID("_EnvironmentReflections");
    public static readonly int p_BumpScale = Shader.PropertyToID("_BumpScale");
    public static readonly int p_BumpMap = Shader.PropertyToID("_BumpMap");
    public static readonly int p_Parallax = Shader.PropertyToID("_Parallax");
    public static readonly int p_ParallaxMap = Shader.PropertyToID("_ParallaxMap");
    public static readonly int p_OcclusionStrength = Shader.PropertyToID("_OcclusionStrength");
    public static readonly int p_OcclusionMap = Shader.PropertyToID("_OcclusionMap");
    public static readonly int p_EmissionColor = Shader.PropertyToID("_EmissionColor");
    public static readonly int p_EmissionMap = Shader.PropertyToID("_EmissionMap");
    public static readonly int p_DetailMask = Shader.PropertyToID("_DetailMask");
    public static readonly int p_DetailAlbedoMapScale = Shader.PropertyToID("_DetailAlbedoMapScale");
    public static readonly int p_DetailAlbedoMap = Shader.PropertyToID("_DetailAlbedoMap");
    public static readonly int p_DetailNormalMapScale = Shader.PropertyToID("_DetailNormalMapScale");
    public static readonly int p_DetailNormalMap = Shader.PropertyToID("_DetailNormalMap");
    public static readonly int p_ClearCoat = Shader.PropertyToID("_ClearCoat");
    public static readonly int p_ClearCoatMap = Shader.PropertyToID("_ClearCoatMap");
    public static readonly int p_ClearCoatMask = Shader.PropertyToID("_ClearCoatMask");
    public static readonly int p_ClearCoatSmoothness = Shader.PropertyToID("_ClearCoatSmoothness");
    public static readonly int p_Surface = Shader.PropertyToID("_Surface");
    public static readonly int p_Blend = Shader.PropertyToID("_Blend");
    public static readonly int p_Cull = Shader.PropertyToID("_Cull");
    public static readonly int p_AlphaClip = Shader.PropertyToID("_AlphaClip");
    public static readonly int p_Clip = Shader.PropertyToID("_Clip");
    public static readonly int p_AlphaToMask = Shader.PropertyToID("_AlphaToMask");
    public static readonly int p_DstBlendAlpha = Shader.PropertyToID("_DstBlendAlpha");
    public static readonly int p_SrcBlendAlpha = Shader.PropertyToID("_SrcBlendAlpha");
    public static readonly int p_BaseMap_texCoord = Shader.PropertyToID("_BaseMap_texCoord");
    public static readonly int p_MetallicGlossMap_texCoord = Shader.PropertyToID("_MetallicGlossMap_texCoord");
    public static readonly int p_SpecGlossMap_texCoord = Shader.PropertyToID("_SpecGlossMap_texCoord");
    public static readonly int p_BumpMap_texCoord = Shader.PropertyToID("_BumpMap_texCoord");
    public static readonly int p_OcclusionMap_texCoord = Shader.PropertyToID("_OcclusionMap_texCoord");
    public static readonly int p_EmissionMap_texCoord = Shader.PropertyToID("_EmissionMap_texCoord");
    public static readonly int p_ClearCoatMap_texCoord = Shader.PropertyToID("_ClearCoatMap_texCoord");
    /// <summary>
    /// The rotation vectors hold the sine terms of a texture transform; the cosine terms are folded
    /// into the texture's scale.
    /// </summary>
    public static readonly int p_BaseMap_texRotation = Shader.PropertyToID("_BaseMap_texRotation");
    public static readonly int p_MetallicGlossMap_texRotation = Shader.PropertyToID("_MetallicGlossMap_texRotation");
    public static readonly int p_SpecGlossMap_texRotation = Shader.PropertyToID("_SpecGlossMap_texRotation");
    public static readonly int p_BumpMap_texRotation = Shader.PropertyToID("_BumpMap_texRotation");
    public static readonly int p_OcclusionMap_texRotation = Shader.PropertyToID("_OcclusionMap_texRotation");
    public static readonly int p_EmissionMap_texRotation = Shader.PropertyToID("_EmissionMap_texRotation");
    public static readonly int p_ClearCoatMap_texRotation = Shader.PropertyToID("_ClearCoatMap_texRotation");

    private static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    private static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    private static readonly int ZWrite = Shader.PropertyToID("_ZWrite");

    private static bool _defaultMaterialGenerated;
    /// <summary>
    /// Shared by all generators, so a change to this material shows on every mesh that uses it.
    /// </summary>
    private static Material? _defaultMaterial;

    /// <summary>
    /// Filled on first use. A lookup that found nothing leaves null here, so the next material
    /// tries again.
    /// </summary>
    private Shader? _pbrShader;
    private Shader? _unlitShader;

    /// <summary>
    /// The callback drops the shared default material together with its flag, so the next request
    /// builds a new one.
    /// </summary>
    static PipelineMaterialGenerator() => StaticResets.Register("Foundation.PipelineMaterialGenerator", () =>
    {
        _defaultMaterialGenerated = false;
        _defaultMaterial = null;
    });

    /// <summary>
    /// Registration comes first, because NewMaterial looks the shaders up by name.
    /// </summary>
    public PipelineMaterialGenerator() => GltfShaders.EnsureRegistered();

    public override Material GenerateDefaultMaterial(bool pointsSupport = false)
    {
        // Points get the same lit material as other meshes; the warning is the sole difference.
        if (pointsSupport) Logger?.Log(LogType.Warning, GltfLogCode.TopologyPointsMaterialUnsupported);
        // The null test rebuilds the material if the cached one is gone although the flag is still
        // set.
        if (!_defaultMaterialGenerated || _defaultMaterial == null)
        {
            _defaultMaterial = NewMaterial(unlit: false) ?? throw new InvalidOperationException("The glTF lit shader is missing.");
            _defaultMaterial.Name = "glTF-Default-Material";
            _defaultMaterialGenerated = true;
        }
        return _defaultMaterial;
    }

    /// <summary>
    /// Throws when the shader is missing or a texture transform is malformed. A missing texture
    /// does not stop it; the material is then built without that map.
    /// </summary>
    public override Material? GenerateMaterial(GltfMaterial gltfMaterial, IGltfReadable gltf, bool pointsSupport = false)
    {
        bool unlit = gltfMaterial.Unlit;
        // A clear coat with a factor of 0 has no effect and is treated as absent.
        bool clearCoat = gltfMaterial.ClearCoat is { ClearcoatFactor: > 0f };

        var material = NewMaterial(unlit)
            ?? throw new InvalidOperationException($"The shader for glTF material '{gltfMaterial.Name}' is missing.");
        material.SetFloat(p_Cull, gltfMaterial.DoubleSided ? 0f : 2f);
        // Tells the shader how to read "_Smoothness": 0 means the glossiness written below, 1
        // means a roughness.
        material.SetFloat(p_WorkflowMode, gltfMaterial.SpecularGlossiness is not null ? 0f : 1f);
        if (!unlit && pointsSupport) Logger?.Log(LogType.Warning, GltfLogCode.TopologyPointsMaterialUnsupported);
        material.Name = gltfMaterial.Name;

        // Kept linear while transmission works on it and converted once at the end. White remains
        // if the material has neither set of colour values.
        var baseColorLinear = Color.White;
        MaterialMode mode;
        switch (gltfMaterial.AlphaMode)
        {
            case GltfAlphaMode.Mask:
                material.SetFloat(p_Cutoff, gltfMaterial.AlphaCutoff);
                mode = MaterialMode.Mask;
                break;
            case GltfAlphaMode.Blend:
                // The mode switch further down writes this state again, or replaces it fully if
                // transmission picks the premultiplied mode.
                SetAlphaModeBlend(material);
                mode = MaterialMode.Blend;
                break;
            default:
                mode = MaterialMode.Opaque;
                break;
        }

        // When a material carries both descriptions, specular-glossiness wins and the metallic
        // values are ignored.
        if (gltfMaterial.SpecularGlossiness is { } specGloss)
        {
            baseColorLinear = specGloss.DiffuseFactor;
            var specular = specGloss.SpecularFactor;
            material.SetVector(p_SpecColor, new Vector4(specular, 1f));
            // Stored without inversion, because the specular workflow reads a glossiness here.
            material.SetFloat(p_Smoothness, specGloss.GlossinessFactor);
            material.EnableKeyword("_SPECULAR_SETUP");
            TrySetTexture(specGloss.DiffuseTexture, material, gltf, p_BaseMap, p_BaseMap_texCoord, p_BaseMap_texRotation);
            // Both workflows use this keyword, and it is enabled just when the map was really set;
            // otherwise the plain factors apply.
            if (TrySetTexture(specGloss.SpecularGlossinessTexture, material, gltf, p_SpecGlossMap, p_SpecGlossMap_texCoord, p_SpecGlossMap_texRotation))
                material.EnableKeyword("_METALLICSPECGLOSSMAP");
        }
        else if (gltfMaterial.PbrMetallicRoughness is { } pbr)
        {
            baseColorLinear = pbr.BaseColorFactor;
            material.SetFloat(p_Metallic, pbr.MetallicFactor);
            material.SetFloat(p_Smoothness, pbr.RoughnessFactor); // the lit shader reads a roughness here (metallic workflow)
            TrySetTexture(pbr.BaseColorTexture, material, gltf, p_BaseMap, p_BaseMap_texCoord, p_BaseMap_texRotation);
            if (TrySetTexture(pbr.MetallicRoughnessTexture, material, gltf, p_MetallicGlossMap, p_MetallicGlossMap_texCoord, p_MetallicGlossMap_texRotation))
                material.EnableKeyword("_METALLICSPECGLOSSMAP");
        }

        if (TrySetTexture(gltfMaterial.NormalTexture, material, gltf, p_BumpMap, p_BumpMap_texCoord, p_BumpMap_texRotation))
        {
            material.EnableKeyword("_NORMALMAP");
            // The null-forgiving mark holds, as TrySetTexture returns true only for a texture info
            // that is not null.
            material.SetFloat(p_BumpScale, gltfMaterial.NormalTexture!.Scale);
        }
        if (TrySetTexture(gltfMaterial.OcclusionTexture, material, gltf, p_OcclusionMap, p_OcclusionMap_texCoord, p_OcclusionMap_texRotation))
        {
            material.EnableKeyword("_OCCLUSIONMAP");
            material.SetFloat(p_OcclusionStrength, gltfMaterial.OcclusionTexture!.Scale);
        }
        if (TrySetTexture(gltfMaterial.EmissiveTexture, material, gltf, p_EmissionMap, p_EmissionMap_texCoord, p_EmissionMap_texRotation))
            material.EnableKeyword("_EMISSION");

        // Approximates transmission by lowering the alpha. With a transmission texture the amount
        // varies over the surface, so the step is skipped and the alpha mode stays as read.
        if (gltfMaterial.Transmission is { TransmissionFactor: > 0f, TransmissionTexture: null } transmission)
        {
            float factor = transmission.TransmissionFactor;
            float max = MathF.Max(baseColorLinear.R, MathF.Max(baseColorLinear.G, baseColorLinear.B));
            float min = MathF.Min(baseColorLinear.R, MathF.Min(baseColorLinear.G, baseColorLinear.B));
            // A spread below 0.1 between the largest and smallest channel counts as colourless.
            // (0.9, 0.9, 0.9) has spread 0 and takes the first branch; (0.8, 0.2, 0.2) has 0.6 and
            // takes the second.
            if (max - min < 0.1f)
            {
                // Full reduction: alpha 1 with a factor of 0.8 becomes 0.2. The mode replaces the
                // one from the file, mask included.
                baseColorLinear.A *= 1f - factor;
                mode = MaterialMode.PremultipliedTransparent;
            }
            else
            {
                // Tinted materials lose half as much, so that more of their colour stays visible:
                // alpha 1 with a factor of 0.8 becomes 0.6.
                baseColorLinear.A *= 1f - factor * 0.5f;
                mode = MaterialMode.Blend;
            }
        }

        if (clearCoat)
        {
            var coat = gltfMaterial.ClearCoat!;
            material.SetFloat(p_ClearCoatMask, coat.ClearcoatFactor);
            material.SetFloat(p_ClearCoatSmoothness, coat.ClearcoatRoughnessFactor); // read as a roughness, like "_Smoothness"
            material.SetFloat(p_ClearCoat, 1f);
            material.EnableKeyword("_CLEARCOAT");
            // Both textures compete for one slot: the roughness texture is tried just when the
            // coat texture is absent or could not be set.
            bool mapped = TrySetTexture(coat.ClearcoatTexture, material, gltf, p_ClearCoatMap, p_ClearCoatMap_texCoord, p_ClearCoatMap_texRotation)
                || TrySetTexture(coat.ClearcoatRoughnessTexture, material, gltf, p_ClearCoatMap, p_ClearCoatMap_texCoord, p_ClearCoatMap_texRotation);
            if (mapped)
            {
                // The two keywords exclude each other, so the mapped one replaces the plain one
                // set above.
                material.EnableKeyword("_CLEARCOATMAP");
                material.DisableKeyword("_CLEARCOAT");
            }
        }

        // Runs after transmission, which may have changed the mode, and brings keywords, blend
        // factors, tag and queue in line with it.
        switch (mode)
        {
            case MaterialMode.PremultipliedTransparent: SetAlphaModeTransparent(material); break;
            case MaterialMode.Blend: SetAlphaModeBlend(material); break;
            case MaterialMode.Mask: SetAlphaModeMask(material, gltfMaterial.AlphaCutoff); break;
            default: SetOpaqueMode(material); break;
        }

        var gamma = baseColorLinear.Gamma;
        // Colour channels are converted to gamma, but alpha is an opacity and stays linear. It
        // already includes the transmission step, which is why the colour is written this late.
        material.SetVector(p_BaseColor, new Vector4(gamma.R, gamma.G, gamma.B, baseColorLinear.A));

        var emission = new Color(gltfMaterial.EmissiveFactor.X, gltfMaterial.EmissiveFactor.Y, gltfMaterial.EmissiveFactor.Z, 1f);
        // A black factor is not written. With an emissive texture the keyword is then already on,
        // while the colour stays at the shader's default of black.
        if (Vector4.DistanceSquared((Vector4)emission, new Vector4(0, 0, 0, 1)) >= 1e-10f)
        {
            material.SetColor(p_EmissionColor, emission);
            material.EnableKeyword("_EMISSION");
        }
        return material;
    }

    /// <summary>
    /// Returns null when the shader cannot be found; both callers turn that into an exception.
    /// </summary>
    private Material? NewMaterial(bool unlit)
    {
        if (unlit) return (_unlitShader ??= FindShader(GltfShaders.UnlitName)) is { } u ? new Material(u) : null;
        return (_pbrShader ??= FindShader(GltfShaders.LitName)) is { } s ? new Material(s) : null;
    }

    /// <summary>
    /// Returns true only if a texture was put on the material, and callers enable the matching
    /// keyword on that result. An absent texture info or a negative index is an ordinary "no map"
    /// and is not logged.
    /// </summary>
    private bool TrySetTexture(GltfTextureInfo? textureInfo, Material material, IGltfReadable gltf, int texturePropertyId, int texCoordPropertyId, int rotationPropertyId)
    {
        if (textureInfo is null || textureInfo.Index < 0) return false;
        // An index past the end points to a broken file, so it is logged and the map is left out.
        if (textureInfo.Index >= gltf.SourceTextures.Count)
        {
            Logger?.Log(LogType.Error, GltfLogCode.MissingTexture, textureInfo.Index.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var texture = gltf.GetTexture(textureInfo.Index);
        if (texture is null) return false;
        material.SetTexture(texturePropertyId, texture);
        // The flip state belongs to the texture and not to the material, so it is asked for by
        // index.
        TrySetTextureTransform(textureInfo, material, texturePropertyId, texCoordPropertyId, rotationPropertyId, gltf.IsTextureYFlipped(textureInfo.Index));
        return true;
    }

    /// <summary>
    /// Converts a glTF transform, whose v axis runs downwards, into the engine's scale and offset.
    /// An offset of (0.1, 0.2) with scale 0.5 gives b = 0.8 and y = 0.3, so the result is offset
    /// (0.1, 0.3) and scale (0.5, 0.5). For a flipped texture it is offset (0.1, 0.7) and scale
    /// (0.5, -0.5).
    /// </summary>
    private void TrySetTextureTransform(GltfTextureInfo textureInfo, Material material, int texturePropertyId, int texCoordPropertyId, int rotationPropertyId, bool flipY)
    {
        int uv = textureInfo.TexCoord;
        float x = 0f, b = 0f, sx = 1f, sy = 1f;
        bool rotated = false;
        Vector2 offset, scale;

        if (textureInfo.Transform is not { } transform)
        {
            // Without a transform a flipped texture is still turned over, since v becomes 1 - v.
            offset = new Vector2(0f, flipY ? 1f : 0f);
            scale = new Vector2(1f, flipY ? -1f : 1f);
        }
        else
        {
            // The UV set named in the transform overrides the one on the texture info.
            if (transform.TexCoord is >= 0) uv = transform.TexCoord.Value;
            if (transform.Offset is { } o)
            {
                // The exception leaves GenerateMaterial, so a short array fails the whole material
                // instead of being read partly.
                if (o.Length < 2) throw new InvalidDataException("A texture transform offset needs two numbers.");
                x = o[0];
                b = 1f - o[1];
            }
            if (transform.Scale is { } s2)
            {
                if (s2.Length < 2) throw new InvalidDataException("A texture transform scale needs two numbers.");
                sx = s2[0];
                sy = s2[1];
            }
            float r = transform.Rotation;
            // float.Epsilon is the smallest positive float, so in practice this skips an angle of
            // exactly zero.
            if (MathF.Abs(r) >= float.Epsilon)
            {
                float c = (float)Math.Cos(r);
                float s = (float)Math.Sin(r);
                // The sine terms and the shift of x need the unrotated scales, so they come before
                // the cosine is multiplied in. A quarter turn at scale 1 and offset (0, 0), not
                // flipped, gives rotation (1, -1), offset (1, 1) and scale close to 0.
                material.SetVector(rotationPropertyId, new Vector4(flipY ? -(sx * s) : sx * s, -(sy * s), 0f, 0f));
                x += sy * s;
                sx *= c;
                sy *= c;
                rotated = true;
            }
            // Uses sy after the cosine was applied; moved above the rotation block, it would shift
            // rotated maps.
            float y = b - sy;
            offset = new Vector2(x, flipY ? 1f - y : y);
            scale = new Vector2(sx, flipY ? -sy : sy);
        }

        string name = Shader.IdToName(texturePropertyId);
        material.SetTextureOffset(name, offset);
        material.SetTextureScale(name, scale);

        // Compares with the base map's current tiling, so the base map must already be set. For
        // the base map itself this compares equal values.
        bool differs = Vector2.DistanceSquared(scale, material.GetTextureScale("_BaseMap")) >= 1e-10f
            || Vector2.DistanceSquared(offset, material.GetTextureOffset("_BaseMap")) >= 1e-10f;

        if (uv != 0)
        {
            // UV sets 0 and 1 are supported; a higher number is logged and the property keeps its
            // default of set 0.
            if (texCoordPropertyId >= 0 && uv <= 1)
            {
                material.SetFloat(texCoordPropertyId, uv);
                differs = true;
            }
            else
            {
                Logger?.Log(LogType.Error, GltfLogCode.UvMulti, uv.ToString(CultureInfo.InvariantCulture));
            }
        }

        // The base map enables the keyword by rotation alone. Other maps also do so when their
        // tiling, offset or UV set departs from the base map's handling.
        if (rotated || (texturePropertyId != p_BaseMap && differs)) material.EnableKeyword(TextureTransformKeyword);
    }

    /// <summary>
    /// Alpha tested materials stay on the opaque surface type: they write depth and do not blend,
    /// and pixels are kept or dropped by the cutoff.
    /// </summary>
    public static void SetAlphaModeMask(Material material, float alphaCutoff)
    {
        material.SetFloat(p_AlphaClip, 1f);
        material.EnableKeyword("_ALPHATEST_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.SetOverrideTag("RenderType", "TransparentCutout");
        material.SetFloat(p_Surface, 0f);
        SetBlend(material, 1, 0, 1, 0, zWrite: true);
        material.SetFloat(p_Clip, alphaCutoff);
        material.RenderQueue = 2450;
    }

    /// <summary>
    /// Ordinary alpha blending without depth writes. It turns alpha test and premultiply off, so it
    /// can follow another mode on the same material.
    /// </summary>
    public static void SetAlphaModeBlend(Material material)
    {
        material.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.DisableKeyword("_ALPHATEST_ON");
        material.SetOverrideTag("RenderType", "Fade");
        material.SetFloat(p_Surface, 1f);
        SetBlend(material, 5, 10, 1, 10, zWrite: false);
        material.RenderQueue = 3000;
    }

    /// <summary>
    /// Differs from SetAlphaModeBlend in the source factor, 1 instead of 5, and in the premultiply
    /// keyword; the two must change together, since the factor expects colour already multiplied by
    /// alpha.
    /// </summary>
    public static void SetAlphaModeTransparent(Material material)
    {
        material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        material.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
        material.DisableKeyword("_ALPHATEST_ON");
        material.SetOverrideTag("RenderType", "Transparent");
        material.SetFloat(p_Surface, 1f);
        SetBlend(material, 1, 10, 1, 10, zWrite: false);
        material.RenderQueue = 3000;
    }

    /// <summary>
    /// The mode for materials that are neither masked, blended nor transmissive; its blend values
    /// repeat the shader's defaults.
    /// </summary>
    public static void SetOpaqueMode(Material material)
    {
        material.DisableKeyword("_ALPHATEST_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.SetOverrideTag("RenderType", "Opaque");
        material.SetFloat(p_Surface, 0f);
        SetBlend(material, 1, 0, 1, 0, zWrite: true);
        material.RenderQueue = -1;
    }

    /// <summary>
    /// Takes separate factors for colour and alpha, and stores them as floats because the shader
    /// declares them as float properties.
    /// </summary>
    private static void SetBlend(Material material, int src, int dst, int srcAlpha, int dstAlpha, bool zWrite)
    {
        material.SetFloat(SrcBlend, src);
        material.SetFloat(DstBlend, dst);
        material.SetFloat(p_SrcBlendAlpha, srcAlpha);
        material.SetFloat(p_DstBlendAlpha, dstAlpha);
        material.SetFloat(ZWrite, zWrite ? 1f : 0f);
    }
}
