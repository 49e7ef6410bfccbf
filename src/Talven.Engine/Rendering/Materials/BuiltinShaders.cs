
/*
 * Registers the shader definitions that materials find by name. RegisterAll passes each one to
 * Shader.Register; Lit and Unlit build the surface shaders on the property list from Common, while
 * the skies are constructed directly without it. Nothing here holds shading code: a definition is
 * a name, a kind, property defaults, pass names and, for the glTF-style lit shaders, a tag
 * describing the map layout. The defaults matter at run time, because Material falls back to them
 * for any value it has not been given. The class keeps no state, and its helpers build new arrays
 * and dictionaries on each call.
 */
namespace Talven.Engine;

/// <summary>The engine's own shader kinds and the named shaders the application asks for.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// The names are a contract with code elsewhere. Material's shared defaults look up "Standard",
    /// "Unlit/Color", "Hidden/Internal-Colored" and "Sprites/Default", and the Material constructor
    /// throws on a null shader, so these must be registered before those getters are first used.
    /// Renaming one here breaks its getter.
    /// </summary>
    public static void RegisterAll()
    {
        // Our own three kinds.
        Shader.Register(Lit("Lit", "_BaseColor", "_BaseMap", extra: LitMaps(), tags: GltfMapLayout));
        Shader.Register(Unlit("Unlit", "_BaseColor", "_BaseMap"));
        Shader.Register(Unlit("Transparent", "_BaseColor", "_BaseMap", SurfaceType.Transparent));

        // The classic names (colour in "_Color", texture in "_MainTex").
        Shader.Register(Lit("Standard", "_Color", "_MainTex", extra: new[]
        {
            ShaderProperty.Float("_Mode", 0f), ShaderProperty.Float("_Glossiness", 0.5f), ShaderProperty.Float("_Metallic", 0f),
            ShaderProperty.Texture("_MetallicGlossMap"), ShaderProperty.Texture("_BumpMap", "bump"), ShaderProperty.Float("_BumpScale", 1f),
            ShaderProperty.Texture("_OcclusionMap"), ShaderProperty.Float("_OcclusionStrength", 1f),
            ShaderProperty.Float("_SrcBlend", 1f), ShaderProperty.Float("_DstBlend", 0f),
            ShaderProperty.Float("_GlossyReflections", 1f),
        }));
        // Material.DefaultUnlit is built from this name.
        Shader.Register(Unlit("Unlit/Color", "_Color", "_MainTex"));
        Shader.Register(Unlit("Unlit/Texture", "_Color", "_MainTex"));
        Shader.Register(Unlit("Unlit/Transparent", "_Color", "_MainTex", SurfaceType.Transparent));
        // Cutout keeps "_Surface" at 0 and "_ZWrite" at 1 like an opaque shader, but sets
        // "_AlphaClip" to 1 beside the shared "_Cutoff" of 0.5.
        Shader.Register(Unlit("Unlit/Transparent Cutout", "_Color", "_MainTex", SurfaceType.Cutout));
        // With no extra list, the bump, occlusion and metallic maps are undeclared here, so
        // Material.HasProperty is false for them until a material sets one.
        Shader.Register(Lit("Transparent/Diffuse", "_Color", "_MainTex", SurfaceType.Transparent));
        Shader.Register(Lit("Legacy Shaders/Transparent/Diffuse", "_Color", "_MainTex", SurfaceType.Transparent));
        Shader.Register(Lit("Legacy Shaders/Diffuse", "_Color", "_MainTex"));
        Shader.Register(Unlit("Sprites/Default", "_Color", "_MainTex", SurfaceType.Transparent));
        Shader.Register(Unlit("UI/Default", "_Color", "_MainTex", SurfaceType.Transparent));
        // The name comes from the UI code's constant, so registration and look-up cannot drift
        // apart.
        Shader.Register(Unlit(UI.UIMaterials.GreyscaleShaderName, "_Color", "_MainTex", SurfaceType.Transparent));
        Shader.Register(Unlit("Hidden/Internal-Colored", "_Color", "_MainTex", SurfaceType.Transparent));
        Shader.Register(Unlit("Text", "_Color", "_MainTex", SurfaceType.Transparent));

        // Render-pipeline style names (colour in "_BaseColor", texture in "_BaseMap").
        Shader.Register(Lit("Universal Render Pipeline/Lit", "_BaseColor", "_BaseMap", extra: PipelineLitExtras()));
        Shader.Register(Unlit("Universal Render Pipeline/Unlit", "_BaseColor", "_BaseMap"));

        // The application's named shaders.
        Shader.Register(Lit("TalvenXR/glTF/Lit", "_BaseColor", "_BaseMap", extra: LitMaps(), tags: GltfMapLayout));
        Shader.Register(Unlit("TalvenXR/glTF/Unlit", "_BaseColor", "_BaseMap"));
        // The scene picking draws each part unlit in the colour of its id ("_ObjectColor"), culled by "_Cull".
        Shader.Register(Unlit("TalvenXR/ColorPickerShader", "_ObjectColor", "_MainTex"));
        // "_ZTest" is not among the declared properties, so a material has to set it itself;
        // HasProperty tells a stored 0 from an unset value, which also reads as 0.
        Shader.Register(Unlit("Tarnwick/Unlit/Transparent/HighlightBehindSolids", "_Color", "_MainTex", SurfaceType.Transparent));

        // Skies.
        foreach (var sky in new[] { "Skybox/Procedural", "Skybox/Panoramic", "Skybox/Cubemap", "Skybox/6 Sided" })
            Shader.Register(new Shader(sky, ShaderKind.Skybox, new[]
            {
                ShaderProperty.Color("_Tint", new Color(0.5f, 0.5f, 0.5f, 0.5f)), ShaderProperty.Color("_SkyTint", new Color(0.5f, 0.5f, 0.5f)),
                ShaderProperty.Color("_GroundColor", new Color(0.369f, 0.349f, 0.341f)), ShaderProperty.Float("_Exposure", 1.3f),
                ShaderProperty.Float("_AtmosphereThickness", 1f), ShaderProperty.Float("_Rotation", 0f), ShaderProperty.Texture("_MainTex", "grey"),
                ShaderProperty.Texture("_Tex", "grey"),
            }, colorProperty: "_Tint", mainTextureProperty: "_MainTex", passes: new[] { "Skybox" }));
    }

    // The maps our own lit kinds draw (the glTF importer fills them), declared so that a look-up of them finds them.
    private static ShaderProperty[] LitMaps() => new[]
    {
        ShaderProperty.Texture("_MetallicGlossMap"), ShaderProperty.Texture("_BumpMap", "bump"), ShaderProperty.Float("_BumpScale", 1f),
        ShaderProperty.Texture("_OcclusionMap"), ShaderProperty.Float("_OcclusionStrength", 1f), ShaderProperty.Float("_GlossyReflections", 1f),
    };

    // The pipeline lit family: metallic or specular workflow, maps, blend and queue controls.
    private static ShaderProperty[] PipelineLitExtras() => new[]
    {
        ShaderProperty.Float("_WorkflowMode", 1f), ShaderProperty.Texture("_MetallicGlossMap"), ShaderProperty.Texture("_SpecGlossMap"),
        ShaderProperty.Color("_SpecColor", new Color(0.2f, 0.2f, 0.2f, 1f)), ShaderProperty.Float("_SmoothnessTextureChannel", 0f),
        ShaderProperty.Float("_GlossyReflections", 1f), ShaderProperty.Float("_SpecularHighlights", 1f), ShaderProperty.Float("_EnvironmentReflections", 1f),
        ShaderProperty.Texture("_BumpMap", "bump"), ShaderProperty.Float("_BumpScale", 1f),
        ShaderProperty.Texture("_OcclusionMap"), ShaderProperty.Float("_OcclusionStrength", 1f),
        ShaderProperty.Float("_EmissionEnabled", 0f), ShaderProperty.Float("_Blend", 0f), ShaderProperty.Float("_QueueOffset", 0f),
        ShaderProperty.Float("_ReceiveShadows", 1f), ShaderProperty.Float("_SrcBlend", 1f), ShaderProperty.Float("_DstBlend", 0f),
    };

    /// <summary>
    /// The surface type decides three defaults, in the order "_Surface", "_AlphaClip", "_ZWrite":
    /// Opaque gives 0, 0, 1; Cutout 0, 1, 1; Transparent and Additive 1, 0, 0. They are only
    /// defaults, so a material that sets "_ZWrite" overrides its own value without changing the
    /// shader.
    /// </summary>
    private static IEnumerable<ShaderProperty> Common(string color, string tex, SurfaceType surface) => new[]
    {
        ShaderProperty.Color(color, Color.White),
        ShaderProperty.Texture(tex),
        ShaderProperty.Float("_Cutoff", 0.5f),
        ShaderProperty.Float("_Surface", surface is SurfaceType.Transparent or SurfaceType.Additive ? 1f : 0f),
        ShaderProperty.Float("_AlphaClip", surface == SurfaceType.Cutout ? 1f : 0f),
        ShaderProperty.Float("_Cull", 2f),
        ShaderProperty.Float("_ZWrite", surface is SurfaceType.Transparent or SurfaceType.Additive ? 0f : 1f),
        ShaderProperty.Color("_EmissionColor", Color.Black),
        ShaderProperty.Texture("_EmissionMap", "black"),
    };

    // glTF importers put the metallic-roughness texture (blue metallic, green roughness) in "_MetallicGlossMap" as it is.
    private static Dictionary<string, string> GltfMapLayout => new() { [SurfaceResolver.MetallicMapTag] = "MetallicRoughness" };

    /// <summary>
    /// The colour and texture names are both declared as properties and passed on as the shader's
    /// main ones, which is what lets Material.Color and Material.MainTexture reach a declared
    /// property whichever naming style is used.
    /// </summary>
    private static Shader Lit(string name, string color, string tex, SurfaceType surface = SurfaceType.Opaque, IEnumerable<ShaderProperty>? extra = null,
        IReadOnlyDictionary<string, string>? tags = null)
    {
        var props = Common(color, tex, surface).Concat(new[]
        {
            ShaderProperty.Float("_Smoothness", 0.5f), ShaderProperty.Float("_Metallic", 0f),
        });
        // An extra property replaces a shared one of the same name, so its default wins and the
        // name is not listed twice. "Standard" supplies its own "_Metallic": 11 shared entries
        // lose one, then 11 extras follow, giving 21. Repeats inside the extra list itself are not
        // removed.
        if (extra is not null) props = props.Where(p => extra.All(e => e.Name != p.Name)).Concat(extra);
        // Material.GetPassName indexes this list, so reordering it changes which name each index
        // returns.
        return new Shader(name, ShaderKind.Lit, props, surface, colorProperty: color, mainTextureProperty: tex,
            passes: new[] { "ForwardBase", "ShadowCaster", "DepthOnly", "Meta" }, tags: tags);
    }

    /// <summary>
    /// Unlike Lit, this lists no "ShadowCaster" or "Meta" pass and declares no smoothness or
    /// metallic values.
    /// </summary>
    private static Shader Unlit(string name, string color, string tex, SurfaceType surface = SurfaceType.Opaque) =>
        new(name, ShaderKind.Unlit, Common(color, tex, surface), surface, colorProperty: color, mainTextureProperty: tex,
            passes: new[] { "ForwardBase", "DepthOnly" });

}
