using System.Numerics;

namespace Talven.Engine.Gltf;

/// <summary>
/// The engine's own generator, on its "Lit" and "Unlit" shaders: base colour and map (with the
/// texture transform's offset and scale), metallic, smoothness, normal, occlusion and emission
/// maps, alpha modes and culling. Applications with their own shaders plug in their own.
/// </summary>
public sealed class DefaultGltfMaterialGenerator : GltfMaterialGenerator
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";

    private Material? _default;

    public override Material GenerateDefaultMaterial(bool pointsSupport = false)
    {
        if (_default is { IsDestroyed: false }) return _default;
        var shader = FindShader(LitShader) ?? throw new InvalidOperationException($"The shader \"{LitShader}\" is not registered.");
        return _default = new Material(shader) { Name = "glTF-Default-Material" };
    }

    public override Material? GenerateMaterial(GltfMaterial gltfMaterial, IGltfReadable gltf, bool pointsSupport = false)
    {
        var shader = FindShader(gltfMaterial.Unlit ? UnlitShader : LitShader);
        if (shader is null) return null;
        var m = new Material(shader) { Name = gltfMaterial.Name };
        m.SetFloat("_Cull", gltfMaterial.DoubleSided ? 0f : 2f);

        var baseColor = Color.White;
        GltfTextureInfo? baseMap = null;
        if (gltfMaterial.SpecularGlossiness is { } sg)
        {
            baseColor = sg.DiffuseFactor;
            baseMap = sg.DiffuseTexture;
            m.SetFloat("_Smoothness", sg.GlossinessFactor);
        }
        else if (gltfMaterial.PbrMetallicRoughness is { } pbr)
        {
            baseColor = pbr.BaseColorFactor;
            baseMap = pbr.BaseColorTexture;
            m.SetFloat("_Metallic", pbr.MetallicFactor);
            m.SetFloat("_Smoothness", 1f - pbr.RoughnessFactor);
            SetMap(m, "_MetallicGlossMap", pbr.MetallicRoughnessTexture, gltf);
        }
        m.SetColor("_BaseColor", baseColor.Gamma);
        SetMap(m, "_BaseMap", baseMap, gltf);
        if (SetMap(m, "_BumpMap", gltfMaterial.NormalTexture, gltf))
        {
            m.EnableKeyword("_NORMALMAP");
            m.SetFloat("_BumpScale", gltfMaterial.NormalTexture!.Scale);
        }
        if (SetMap(m, "_OcclusionMap", gltfMaterial.OcclusionTexture, gltf))
            m.SetFloat("_OcclusionStrength", gltfMaterial.OcclusionTexture!.Scale);
        var emissive = gltfMaterial.EmissiveFactor * gltfMaterial.EmissiveStrength;
        bool emissiveMap = SetMap(m, "_EmissionMap", gltfMaterial.EmissiveTexture, gltf);
        if (emissiveMap || emissive != Vector3.Zero)
        {
            m.SetColor("_EmissionColor", new Color(emissive.X, emissive.Y, emissive.Z, 1f).Gamma);
            m.EnableKeyword("_EMISSION");
        }

        switch (gltfMaterial.AlphaMode)
        {
            case GltfAlphaMode.Mask:
                m.SetFloat("_AlphaClip", 1f);
                m.SetFloat("_Cutoff", gltfMaterial.AlphaCutoff);
                m.EnableKeyword("_ALPHATEST_ON");
                m.SetOverrideTag("RenderType", "TransparentCutout");
                m.RenderQueue = RenderQueue.AlphaTest;
                break;
            case GltfAlphaMode.Blend:
                m.SetFloat("_Surface", 1f);
                m.SetFloat("_SrcBlend", 5f);
                m.SetFloat("_DstBlend", 10f);
                m.SetFloat("_ZWrite", 0f);
                m.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
                m.SetOverrideTag("RenderType", "Transparent");
                m.RenderQueue = RenderQueue.Transparent;
                break;
        }
        if (pointsSupport) Logger?.Log(LogType.Warning, GltfLogCode.TopologyPointsMaterialUnsupported);
        return m;
    }

    /// <summary>Puts a map's texture on the property with its transform; false when there is none.</summary>
    private bool SetMap(Material m, string property, GltfTextureInfo? info, IGltfReadable gltf)
    {
        if (info is null || info.Index < 0) return false;
        if (info.Index >= gltf.SourceTextures.Count)
        {
            Logger?.Log(LogType.Error, GltfLogCode.MissingTexture, info.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        var texture = gltf.GetTexture(info.Index);
        if (texture is null) return false;
        m.SetTexture(property, texture);
        var (offset, scale) = UvTransform(info.Transform, gltf.IsTextureYFlipped(info.Index));
        m.SetTextureOffset(property, offset);
        m.SetTextureScale(property, scale);
        return true;
    }

    /// <summary>
    /// The texture transform in the engine's UV space (V turned), rotation left out:
    /// v' = 1 - v, so a glTF offset oy and scale sy become offset 1 - oy - sy and scale sy.
    /// </summary>
    internal static (Vector2 Offset, Vector2 Scale) UvTransform(GltfTextureTransform? t, bool flipY)
    {
        float ox = 0f, oy = 0f, sx = 1f, sy = 1f;
        if (t?.Offset is { Length: >= 2 } o) { ox = o[0]; oy = o[1]; }
        if (t?.Scale is { Length: >= 2 } s) { sx = s[0]; sy = s[1]; }
        var offset = new Vector2(ox, 1f - oy - sy);
        var scale = new Vector2(sx, sy);
        if (flipY)
        {
            offset.Y = 1f - offset.Y;
            scale.Y = -scale.Y;
        }
        return (offset, scale);
    }
}
