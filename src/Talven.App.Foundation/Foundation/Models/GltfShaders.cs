/*
 * Registers the lit and unlit shaders under fixed names, each with its properties, defaults and
 * passes. EnsureRegistered has to run before a material is made from either name, and
 * PipelineMaterialGenerator calls it from its constructor. The unlit shader takes the common
 * properties; the lit shader takes those and adds its own. The property names are a contract with
 * the ids in PipelineMaterialGenerator, so a rename must be made in both places.
 */
using Talven.Engine;

namespace Talven.Foundation.Models;

/// <summary>
/// The application's two glTF shader kinds. Their "_Smoothness" and "_ClearCoatSmoothness" hold a
/// roughness in the metallic workflow and a glossiness in the specular one, which the tag
/// "SmoothnessReads" tells the renderer.
/// </summary>
public static class GltfShaders
{
    public const string LitName = "TalvenXR/glTF/Lit";
    public const string UnlitName = "TalvenXR/glTF/Unlit";

    private static bool _registered;

    /// <summary>
    /// The callback clears the flag, so the next EnsureRegistered call registers both shaders
    /// again.
    /// </summary>
    static GltfShaders() => StaticResets.Register("Foundation.GltfShaders", () => _registered = false);

    public static void EnsureRegistered()
    {
        // The flag alone does not suffice: the shader found under the lit name must also carry the
        // smoothness tag. If an untagged shader has taken that name, the call goes on and
        // registers both again.
        if (_registered && Shader.Find(LitName) is { } lit && lit.Tags.ContainsKey(SurfaceResolver.SmoothnessTag)) return;
        Shader.Register(new Shader(LitName, ShaderKind.Lit, LitProperties(), colorProperty: "_BaseColor", mainTextureProperty: "_BaseMap",
            passes: new[] { "UniversalForward", "ShadowCaster", "DepthOnly", "Meta" },
            tags: new Dictionary<string, string>
            {
                [SurfaceResolver.SmoothnessTag] = "RoughnessUnlessSpecularWorkflow",
                [SurfaceResolver.MetallicMapTag] = "MetallicRoughness",
            }));
        // The common properties hold no smoothness or metallic map, so this shader needs neither
        // tag.
        Shader.Register(new Shader(UnlitName, ShaderKind.Unlit, Common(), colorProperty: "_BaseColor", mainTextureProperty: "_BaseMap",
            passes: new[] { "UniversalForward", "DepthOnly" }));
        // Set last, so if a registration throws, the next call tries again.
        _registered = true;
    }

    private static IEnumerable<ShaderProperty> Common()
    {
        yield return ShaderProperty.Color("_BaseColor", Color.White);
        yield return ShaderProperty.Texture("_BaseMap");
        // Number of the UV set the base map samples; the other maps get theirs in LitProperties.
        yield return ShaderProperty.Float("_BaseMap_texCoord", 0f);
        yield return ShaderProperty.Vector("_BaseMap_texRotation", default);
        yield return ShaderProperty.Float("_Cutoff", 0.5f);
        yield return ShaderProperty.Float("_Surface", 0f);
        yield return ShaderProperty.Float("_Blend", 0f);
        // The generator writes the same 2 for single-sided materials and 0 for double-sided ones.
        yield return ShaderProperty.Float("_Cull", 2f);
        yield return ShaderProperty.Float("_AlphaClip", 0f);
        yield return ShaderProperty.Float("_Clip", 0.5f);
        yield return ShaderProperty.Float("_AlphaToMask", 0f);
        // Together with "_Surface" 0 and "_ZWrite" 1, these four blend defaults equal what
        // SetOpaqueMode writes, so an untouched material starts out opaque.
        yield return ShaderProperty.Float("_SrcBlend", 1f);
        yield return ShaderProperty.Float("_DstBlend", 0f);
        yield return ShaderProperty.Float("_SrcBlendAlpha", 1f);
        yield return ShaderProperty.Float("_DstBlendAlpha", 0f);
        yield return ShaderProperty.Float("_ZWrite", 1f);
        // 1 is the metallic workflow; the generator writes 0 for specular-glossiness materials.
        yield return ShaderProperty.Float("_WorkflowMode", 1f);
        yield return ShaderProperty.Color("_EmissionColor", Color.Black);
        yield return ShaderProperty.Texture("_EmissionMap", "black");
    }

    private static IEnumerable<ShaderProperty> LitProperties()
    {
        foreach (var p in Common()) yield return p;
        yield return ShaderProperty.Float("_Smoothness", 0.5f);
        yield return ShaderProperty.Float("_SmoothnessTextureChannel", 0f);
        yield return ShaderProperty.Float("_Metallic", 0f);
        yield return ShaderProperty.Texture("_MetallicGlossMap");
        yield return ShaderProperty.Color("_SpecColor", new Color(0.2f, 0.2f, 0.2f, 1f));
        yield return ShaderProperty.Texture("_SpecGlossMap");
        yield return ShaderProperty.Float("_SpecularHighlights", 1f);
        yield return ShaderProperty.Float("_EnvironmentReflections", 1f);
        yield return ShaderProperty.Float("_BumpScale", 1f);
        yield return ShaderProperty.Texture("_BumpMap", "bump");
        yield return ShaderProperty.Float("_Parallax", 0.005f);
        yield return ShaderProperty.Texture("_ParallaxMap", "black");
        yield return ShaderProperty.Float("_OcclusionStrength", 1f);
        yield return ShaderProperty.Texture("_OcclusionMap");
        yield return ShaderProperty.Texture("_DetailMask");
        yield return ShaderProperty.Float("_DetailAlbedoMapScale", 1f);
        yield return ShaderProperty.Texture("_DetailAlbedoMap", "linearGrey");
        yield return ShaderProperty.Float("_DetailNormalMapScale", 1f);
        yield return ShaderProperty.Texture("_DetailNormalMap", "bump");
        yield return ShaderProperty.Float("_ClearCoat", 0f);
        yield return ShaderProperty.Texture("_ClearCoatMap");
        yield return ShaderProperty.Float("_ClearCoatMask", 0f);
        yield return ShaderProperty.Float("_ClearCoatSmoothness", 0f);
        // Declares the two extra properties the generator writes for each map: "_BumpMap" yields
        // "_BumpMap_texCoord" and "_BumpMap_texRotation". "_BaseMap" is not in the list because
        // Common already declares its pair. A further map that needs its own UV set or rotation
        // has to be added here.
        foreach (var map in new[] { "_MetallicGlossMap", "_SpecGlossMap", "_BumpMap", "_OcclusionMap", "_EmissionMap", "_ClearCoatMap" })
        {
            yield return ShaderProperty.Float(map + "_texCoord", 0f);
            yield return ShaderProperty.Vector(map + "_texRotation", default);
        }
    }
}
