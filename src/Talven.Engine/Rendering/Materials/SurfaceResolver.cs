/*
 * Reduces a material, its shader and an optional property block to one SurfaceParams value.
 * Resolve is the entry: it returns the result cached on the material, lays a lone tint over it, or
 * runs ResolveNow. ResolveNow settles the surface type first, because depth writing, blend factors
 * and features depend on it, then fills in maps and lighting values through the helpers. The cache
 * lives on the material and holds only while its version matches and its textures are alive. A
 * block is consulted for base colour, main texture and emission colour only.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Turns a material's named properties and keywords into drawing parameters. The conventions of
/// both property families are understood: "_Mode" (0 opaque, 1 cut-out, 2 fade, 3 transparent),
/// "_Surface" (1 transparent) with "_AlphaClip" and "_Blend" (2 additive), explicit "_SrcBlend" /
/// "_DstBlend" factors, the alpha keywords, "_Cull", "_ZWrite", "_ZTest", "_Cutoff" and "_EmissionColor".
/// </summary>
public static class SurfaceResolver
{
    /// <summary>
    /// Ids are looked up once, when the class initialises, so reading these properties skips the
    /// locked name table. They outlive a reset of the shader registry, which clears shaders and
    /// globals but keeps the table of ids.
    /// </summary>
    private static readonly int Mode = Shader.PropertyToID("_Mode");
    private static readonly int SurfaceId = Shader.PropertyToID("_Surface");
    private static readonly int AlphaClip = Shader.PropertyToID("_AlphaClip");
    private static readonly int Blend = Shader.PropertyToID("_Blend");
    private static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    private static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    private static readonly int Cutoff = Shader.PropertyToID("_Cutoff");
    private static readonly int Cull = Shader.PropertyToID("_Cull");
    private static readonly int ZWrite = Shader.PropertyToID("_ZWrite");
    private static readonly int ZTest = Shader.PropertyToID("_ZTest");
    private static readonly int Emission = Shader.PropertyToID("_EmissionColor");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    private static readonly int Glossiness = Shader.PropertyToID("_Glossiness");
    private static readonly int Smoothness = Shader.PropertyToID("_Smoothness");
    private static readonly int Metallic = Shader.PropertyToID("_Metallic");
    private static readonly int WorkflowMode = Shader.PropertyToID("_WorkflowMode");
    private static readonly int MetallicGlossMap = Shader.PropertyToID("_MetallicGlossMap");
    private static readonly int SpecGlossMap = Shader.PropertyToID("_SpecGlossMap");
    private static readonly int SpecColor = Shader.PropertyToID("_SpecColor");
    private static readonly int BumpMap = Shader.PropertyToID("_BumpMap");
    private static readonly int BumpScale = Shader.PropertyToID("_BumpScale");
    private static readonly int OcclusionMap = Shader.PropertyToID("_OcclusionMap");
    private static readonly int OcclusionStrength = Shader.PropertyToID("_OcclusionStrength");
    private static readonly int EmissionMap = Shader.PropertyToID("_EmissionMap");
    private static readonly int SpecularHighlights = Shader.PropertyToID("_SpecularHighlights");
    private static readonly int EnvironmentReflections = Shader.PropertyToID("_EnvironmentReflections");
    private static readonly int GlossyReflections = Shader.PropertyToID("_GlossyReflections");
    private static readonly int ReceiveShadows = Shader.PropertyToID("_ReceiveShadows");
    private static readonly int SmoothnessChannel = Shader.PropertyToID("_SmoothnessTextureChannel");
    private static readonly int ClearCoatMask = Shader.PropertyToID("_ClearCoatMask");
    private static readonly int ClearCoatSmoothness = Shader.PropertyToID("_ClearCoatSmoothness");

    /// <summary>The shader tag naming how "_MetallicGlossMap" stores its channels ("MetallicRoughness": the glTF layout).</summary>
    // Built once per texture property so resolving a surface allocates nothing per frame.
    private static readonly Dictionary<string, string> UvSetNames = new(StringComparer.Ordinal);

    /// <summary>
    /// ResolveFeatures looks for this tag on the shader: the value "MetallicRoughness" sets the
    /// MetallicRoughnessMap feature, and a missing tag or another value leaves it unset.
    /// </summary>
    public const string MetallicMapTag = "MetallicMapLayout";

    /// <summary>
    /// Results that include a block's overrides are not stored on the material, so renderers
    /// sharing it do not see each other's values.
    /// </summary>
    public static SurfaceParams Resolve(Material material, MaterialPropertyBlock? block = null)
    {
        // A material without a block resolves the same until it changes: most draws reuse the last result.
        if (block is null || block.IsEmpty)
        {
            if (material.ResolvedVersion == material.Version && TexturesAlive(material.ResolvedSurface)) return material.ResolvedSurface;
            var s = ResolveNow(material, null);
            material.ResolvedSurface = s;
            material.ResolvedVersion = material.Version;
            return s;
        }
        // A block that only tints (one colour per renderer, as picking and highlights set) reuses the material's result.
        if (OnlyTint(block, material.Shader, out var tint)) return Resolve(material) with { BaseColor = tint };
        // Nothing is cached on this path, so a block with more than a single colour costs a full
        // resolve on each call.
        return ResolveNow(material, block);
    }

    /// <summary>
    /// Accepts a block only if its sole entry is one of the three colour ids Pick would read, so
    /// the shortcut gives the same base colour as ResolveNow. A lone float or emission colour fails
    /// the id test. If Pick learns another id, this test must learn it too.
    /// </summary>
    private static bool OnlyTint(MaterialPropertyBlock block, Shader shader, out Color tint)
    {
        tint = default;
        var sheet = block.Sheet;
        if (sheet.Values.Count != 1 || sheet.Textures.Count != 0 || sheet.TextureST.Count != 0 || block.HasProbeCoefficients) return false;
        // The count is exactly one here; the loop is just a way to reach that entry.
        foreach (var (id, (_, value)) in sheet.Values)
        {
            if (id != Shader.PropertyToID(shader.ColorProperty) && id != ColorId && id != BaseColorId) return false;
            tint = value;
        }
        return true;
    }

    // A destroyed texture reads as none, so a cached surface holding one is resolved again.
    private static bool TexturesAlive(in SurfaceParams s) =>
        Alive(s.MainTexture) && Alive(s.MetallicMap.Texture) && Alive(s.NormalMap.Texture) && Alive(s.OcclusionMap.Texture) && Alive(s.EmissionMap.Texture);

    /// <summary>
    /// Null counts as alive, because a surface without that map has nothing that could go stale.
    /// </summary>
    private static bool Alive(Texture? t) => t is null || !t.IsDestroyed;

    /// <summary>
    /// The surface type runs through a chain in which later rules override earlier ones: shader
    /// default, "_Mode", "_Surface", "_Blend", explicit factors, alpha keywords, alpha clip. For
    /// example, "_Mode" 0, "_Surface" 1 and "_Blend" 2 give Opaque, then Transparent, then
    /// Additive; factors 5 and 10 would turn that back into Transparent.
    /// </summary>
    private static SurfaceParams ResolveNow(Material material, MaterialPropertyBlock? block)
    {
        var shader = material.Shader;
        var sheet = material.Sheet;
        var surface = shader.Surface;

        // The number is truncated, so 2.9 counts as 2. Values other than 1, 2 and 3 give Opaque
        // even when the shader's default is transparent.
        if (sheet.TryGet(Mode, out var mode))
            surface = (int)mode.X switch { 1 => SurfaceType.Cutout, 2 or 3 => SurfaceType.Transparent, _ => SurfaceType.Opaque };
        // A value below 0.5 removes blending only: Transparent and Additive become Opaque, while a
        // Cutout from the shader or "_Mode" survives.
        if (sheet.TryGet(SurfaceId, out var s))
            surface = s.X >= 0.5f ? SurfaceType.Transparent : surface is SurfaceType.Transparent or SurfaceType.Additive ? SurfaceType.Opaque : surface;
        // "_Blend" refines a surface that is already Transparent; on an opaque one the value 2 has
        // no effect here.
        if (surface == SurfaceType.Transparent && sheet.TryGet(Blend, out var blend) && (int)blend.X == 2) surface = SurfaceType.Additive;
        // Both factors must be present. Three patterns change the type: 1/1 is additive, a
        // destination of 10 is transparent, and 1/0 makes a blended surface opaque. Another pair,
        // such as 2/0, keeps the type found so far and matters only in ResolveBlend.
        if (sheet.TryGet(SrcBlend, out var src) && sheet.TryGet(DstBlend, out var dst))
        {
            int sf = (int)src.X, df = (int)dst.X;
            if (sf == 1 && df == 1) surface = SurfaceType.Additive;
            else if (df == 10) surface = SurfaceType.Transparent;
            else if (sf == 1 && df == 0 && surface is SurfaceType.Transparent or SurfaceType.Additive) surface = SurfaceType.Opaque;
        }
        // Checked after the factors, so one of these keywords turns even a 1/1 surface into
        // Transparent; ResolveBlend still returns the explicit 1/1 pair.
        if (material.IsKeywordEnabled("_ALPHABLEND_ON") || material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") || material.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"))
            surface = SurfaceType.Transparent;
        // Clipping turns an opaque surface into Cutout. A blended one keeps its type and gets the
        // AlphaClip feature further down instead.
        bool clip = material.IsKeywordEnabled("_ALPHATEST_ON") || (sheet.TryGet(AlphaClip, out var ac) && ac.X >= 0.5f);
        if (clip && surface == SurfaceType.Opaque) surface = SurfaceType.Cutout;

        var color = Pick(block, material, shader.ColorProperty, ColorId, BaseColorId);
        var tex = PickTexture(block, material, shader.MainTextureProperty, MainTexId, BaseMapId);
        var st = material.GetTextureST(shader.MainTextureProperty);

        // Clamping keeps the cast inside CullMode, so 7 becomes Back. Without a "_Cull" property
        // the number is discarded and Back is used.
        var cull = (CullMode)Math.Clamp((int)material.GetFloat(Cull), 0, 2);
        if (!material.HasProperty("_Cull")) cull = CullMode.Back;
        // An explicit "_ZWrite" wins; otherwise opaque and cutout surfaces write depth and blended
        // ones do not.
        bool zwrite = sheet.TryGet(ZWrite, out var zw) ? zw.X >= 0.5f : surface is SurfaceType.Opaque or SurfaceType.Cutout;

        Color emission = Color.Black;
        // The material's colour is read only if the keyword is on or its own sheet has an entry.
        // The block is checked afterwards, so its colour replaces this one even with the keyword
        // off.
        if (material.IsKeywordEnabled("_EMISSION") || sheet.Has(Emission)) emission = material.GetColor(Emission);
        if (block is not null && block.Sheet.TryGet(Emission, out var be)) emission = be;

        // These values serve lit and unlit shaders alike. A shader that is not Lit returns with
        // just blending, features and UV set added, so its map slots stay empty and NormalScale
        // and OcclusionStrength keep their initial 1.
        var basic = new SurfaceParams(shader.Kind, color, tex, st, surface, material.GetFloat(Cutoff), cull, zwrite, emission, material.RenderQueue,
            ResolveSmoothness(material), Math.Clamp(material.GetFloat(Metallic), 0f, 1f));
        // Only "off" and "always" change anything: every other comparison draws with the usual test.
        if (sheet.TryGet(ZTest, out var zt) && (CompareFunction)(int)zt.X is CompareFunction.Disabled or CompareFunction.Always)
            basic = basic with { DepthTest = false };
        var (srcBlend, dstBlend, blendFeatures) = ResolveBlend(material, surface);
        var features = blendFeatures | ResolveFeatures(material);
        if (clip && surface is SurfaceType.Transparent or SurfaceType.Additive) features |= SurfaceFeatures.AlphaClip;
        if (shader.Kind != ShaderKind.Lit)
            return basic with { BlendSrc = srcBlend, BlendDst = dstBlend, Features = features, MainUvSet = UvSet(material, shader.MainTextureProperty) };

        // The pipeline family (with "_WorkflowMode") reads a map only when its keyword is on; the classic one whenever it is set.
        bool keywordGated = shader.HasProperty("_WorkflowMode");
        // The workflow decides which property fills the metallic slot, so the features have to be
        // resolved before the slots.
        bool specular = features.HasFlag(SurfaceFeatures.SpecularWorkflow);
        var metalMap = Slot(material, specular ? SpecGlossMap : MetallicGlossMap, st, keywordGated, "_METALLICSPECGLOSSMAP");
        var normalMap = Slot(material, BumpMap, st, keywordGated, "_NORMALMAP");
        var occlusionMap = Slot(material, OcclusionMap, st, keywordGated, "_OCCLUSIONMAP");
        // The map is dropped when emission is black and the keyword is off; the keyword alone is
        // enough to keep it.
        var emissionMap = emission == Color.Black && !material.IsKeywordEnabled("_EMISSION") ? default : Slot(material, EmissionMap, st, keywordGated, "_EMISSION");
        if (emissionMap.IsSet && !sheet.Has(Emission)) emission = Color.White;
        // Either keyword enables the coat. With both off, its strength and smoothness are 0
        // whatever the properties hold.
        bool clearCoat = material.IsKeywordEnabled("_CLEARCOAT") || material.IsKeywordEnabled("_CLEARCOATMAP");
        // Missing properties get fixed values here: 0.2 grey specular, normal scale 1, occlusion
        // strength 1. Occlusion and clear coat strengths are clamped to 0..1, but the normal scale
        // is not, so a negative or larger scale passes through.
        return basic with
        {
            Emission = emission,
            MainUvSet = UvSet(material, shader.MainTextureProperty),
            BlendSrc = srcBlend,
            BlendDst = dstBlend,
            Features = features,
            SpecularColor = material.HasProperty(SpecColor) ? material.GetColor(SpecColor) : new Color(0.2f, 0.2f, 0.2f),
            MetallicMap = metalMap,
            NormalMap = normalMap,
            NormalScale = material.HasProperty(BumpScale) ? material.GetFloat(BumpScale) : 1f,
            OcclusionMap = occlusionMap,
            OcclusionStrength = material.HasProperty(OcclusionStrength) ? Math.Clamp(material.GetFloat(OcclusionStrength), 0f, 1f) : 1f,
            EmissionMap = emissionMap,
            ClearCoat = clearCoat ? Math.Clamp(material.GetFloat(ClearCoatMask), 0f, 1f) : 0f,
            ClearCoatSmoothness = clearCoat ? ResolveClearCoatSmoothness(material) : 0f,
        };
    }

    /// <summary>
    /// Blend factors: explicit "_SrcBlend"/"_DstBlend" on the material win; otherwise they follow the
    /// surface and "_Blend" (0 alpha, 1 premultiply, 2 additive, 3 multiply) or the alpha keywords.
    /// </summary>
    private static (BlendFactor Src, BlendFactor Dst, SurfaceFeatures Features) ResolveBlend(Material material, SurfaceType surface)
    {
        var sheet = material.Sheet;
        int mode = sheet.TryGet(Blend, out var b) ? (int)b.X : 0;
        var features = SurfaceFeatures.None;
        // Opaque and cutout surfaces take neither flag from "_Blend" or the keywords, so a
        // leftover "_Blend" of 1 does nothing to them.
        if (surface is SurfaceType.Transparent or SurfaceType.Additive)
        {
            if (material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") || mode == 1) features |= SurfaceFeatures.Premultiply;
            if (material.IsKeywordEnabled("_ALPHAMODULATE_ON") || mode == 3) features |= SurfaceFeatures.Multiply;
        }
        if (sheet.TryGet(SrcBlend, out var src) && sheet.TryGet(DstBlend, out var dst))
        {
            // Clamping to 0..10 keeps the casts on defined BlendFactor members: 12 becomes
            // OneMinusSrcAlpha.
            var sf = (BlendFactor)Math.Clamp((int)src.X, 0, 10);
            var df = (BlendFactor)Math.Clamp((int)dst.X, 0, 10);
            // Factors alone can call for the matching colour step: 2/0 adds Multiply and 1/10 adds
            // Premultiply, as "_Blend" 3 and 1 do on a transparent surface.
            if (sf == BlendFactor.DstColor && df == BlendFactor.Zero) features |= SurfaceFeatures.Multiply;
            if (sf == BlendFactor.One && df == BlendFactor.OneMinusSrcAlpha) features |= SurfaceFeatures.Premultiply;
            return (sf, df, features);
        }
        // Multiply is tested before Premultiply, so it picks the factors when both flags are set.
        // For example, Transparent with "_Blend" 1 gives One and OneMinusSrcAlpha together with
        // the Premultiply flag.
        return surface switch
        {
            SurfaceType.Additive => (BlendFactor.SrcAlpha, BlendFactor.One, features),
            SurfaceType.Transparent when features.HasFlag(SurfaceFeatures.Multiply) => (BlendFactor.DstColor, BlendFactor.Zero, features),
            SurfaceType.Transparent when features.HasFlag(SurfaceFeatures.Premultiply) => (BlendFactor.One, BlendFactor.OneMinusSrcAlpha, features),
            SurfaceType.Transparent => (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, features),
            _ => (BlendFactor.One, BlendFactor.Zero, features),
        };
    }

    /// <summary>
    /// Highlights, reflections and received shadows are on until a keyword or property turns them
    /// off; the specular workflow, alpha smoothness and packed map layout are off until something
    /// asks for them.
    /// </summary>
    private static SurfaceFeatures ResolveFeatures(Material material)
    {
        var shader = material.Shader;
        var f = SurfaceFeatures.None;
        if (!material.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF") && !IsOff(material, SpecularHighlights)) f |= SurfaceFeatures.SpecularHighlights;
        if (!material.IsKeywordEnabled("_ENVIRONMENTREFLECTIONS_OFF") && !material.IsKeywordEnabled("_GLOSSYREFLECTIONS_OFF")
            && !IsOff(material, EnvironmentReflections) && !IsOff(material, GlossyReflections))
            f |= SurfaceFeatures.EnvironmentReflections;
        if (!material.IsKeywordEnabled("_RECEIVE_SHADOWS_OFF") && !IsOff(material, ReceiveShadows)) f |= SurfaceFeatures.ReceiveShadows;
        // Casting needs both a "ShadowCaster" pass listed by the shader and that pass enabled on
        // the material.
        if (shader.Passes.Contains("ShadowCaster") && material.GetShaderPassEnabled("ShadowCaster")) f |= SurfaceFeatures.CastShadows;
        // Zero is the specular value, so the number counts only if the shader declares
        // "_WorkflowMode"; other shaders need the keyword.
        if (material.IsKeywordEnabled("_SPECULAR_SETUP") || (shader.HasProperty("_WorkflowMode") && (int)material.GetFloat(WorkflowMode) == 0))
            f |= SurfaceFeatures.SpecularWorkflow;
        if (material.IsKeywordEnabled("_SMOOTHNESS_TEXTURE_ALBEDO_CHANNEL_A") || (material.HasProperty(SmoothnessChannel) && (int)material.GetFloat(SmoothnessChannel) == 1))
            f |= SurfaceFeatures.SmoothnessFromAlbedoAlpha;
        if (shader.Tags.TryGetValue(MetallicMapTag, out var layout) && layout == "MetallicRoughness") f |= SurfaceFeatures.MetallicRoughnessMap;
        return f;
    }

    /// <summary>
    /// A property the material lacks is not off, which keeps the feature on by default. Exactly 0.5
    /// counts as on.
    /// </summary>
    private static bool IsOff(Material material, int id) => material.HasProperty(id) && material.GetFloat(id) < 0.5f;

    /// <summary>
    /// Returns an empty slot, whose IsSet is false, when there is no texture or when a gated
    /// shader's keyword is off. With gating, a normal map without "_NORMALMAP" is therefore
    /// ignored.
    /// </summary>
    private static TextureSlot Slot(Material material, int id, Vector4 mainST, bool keywordGated, string keyword)
    {
        var tex = material.GetTexture(id);
        if (tex is null || (keywordGated && !material.IsKeywordEnabled(keyword))) return default;
        // UvSet builds its lookup from the property's name, so the id is turned back into text.
        string name = Shader.IdToName(id);
        // A map without its own scale/offset follows the base map's, as the classic shaders do.
        var st = material.Sheet.TextureST.TryGetValue(id, out var own) ? own : mainST;
        return new TextureSlot(tex, st, UvSet(material, name));
    }

    /// <summary>
    /// Reads a companion property named after the texture: for "_BumpMap" it is
    /// "_BumpMap_texCoord". A value of 0.5 or more selects set 1; a lower or missing one selects
    /// set 0.
    /// </summary>
    private static int UvSet(Material material, string textureProperty)
    {
        if (!UvSetNames.TryGetValue(textureProperty, out var name))
            UvSetNames[textureProperty] = name = textureProperty + "_texCoord";
        return material.HasProperty(name) && material.GetFloat(name) >= 0.5f ? 1 : 0;
    }

    private static float ResolveClearCoatSmoothness(Material material)
    {
        // Shaders that read "_Smoothness" as a roughness read the clear coat's the same way.
        float v = Math.Clamp(material.GetFloat(ClearCoatSmoothness), 0f, 1f);
        // The value is already clamped, so the inversion stays within 0..1: 0.2 becomes 0.8.
        return ReadsRoughness(material) ? 1f - v : v;
    }

    /// <summary>The shader tag that says how a shader kind reads its smoothness property.</summary>
    public const string SmoothnessTag = "SmoothnessReads";

    /// <summary>
    /// How glossy the surface is (0 rough, 1 mirror-like). "_Glossiness" where the shader declares it,
    /// else "_Smoothness". A shader tagged <see cref="SmoothnessTag"/> "Roughness" holds a roughness
    /// there; "RoughnessUnlessSpecularWorkflow" does so unless "_WorkflowMode" is 0.
    /// </summary>
    public static float ResolveSmoothness(Material material)
    {
        var shader = material.Shader;
        // The choice follows what the shader declares, not what the material has set.
        float value = shader.HasProperty("_Glossiness") ? material.GetFloat(Glossiness) : material.GetFloat(Smoothness);
        // Clamping comes after the inversion, so a stored roughness of 1.4 becomes -0.4 and then
        // 0.
        return Math.Clamp(ReadsRoughness(material) ? 1f - value : value, 0f, 1f);
    }

    /// <summary>
    /// Without the tag, or with another text in it, the stored number is taken as smoothness. In
    /// the conditional case a "_WorkflowMode" of 1 inverts it and 0 does not.
    /// </summary>
    private static bool ReadsRoughness(Material material) =>
        material.Shader.Tags.TryGetValue(SmoothnessTag, out var reads) && (reads == "Roughness"
            || (reads == "RoughnessUnlessSpecularWorkflow" && (int)material.GetFloat(WorkflowMode) != 0));

    /// <summary>
    /// Searches the block for the shader's own property, then a, then b, so a block that sets
    /// "_Color" also tints a shader that uses "_BaseColor". The material is asked for the shader's
    /// property only.
    /// </summary>
    private static Color Pick(MaterialPropertyBlock? block, Material m, string name, int a, int b)
    {
        int id = Shader.PropertyToID(name);
        if (block is not null)
        {
            if (block.Sheet.TryGet(id, out var v)) return v;
            if (block.Sheet.TryGet(a, out v) || block.Sheet.TryGet(b, out v)) return v;
        }
        return m.GetColor(id);
    }

    /// <summary>
    /// Uses Pick's search order and stops at the first entry, even a null one. A null or destroyed
    /// texture in the block therefore gives no texture and does not fall back to the material's.
    /// </summary>
    private static Texture? PickTexture(MaterialPropertyBlock? block, Material m, string name, int a, int b)
    {
        int id = Shader.PropertyToID(name);
        if (block is not null)
        {
            if (block.Sheet.Textures.TryGetValue(id, out var t) || block.Sheet.Textures.TryGetValue(a, out t) || block.Sheet.Textures.TryGetValue(b, out t))
                return t is null || t.IsDestroyed ? null : t;
        }
        return m.GetTexture(id);
    }

    /// <summary>
    /// Scale 1 in xy and offset 0 in zw leave texture coordinates unchanged.
    /// </summary>
    internal static Vector4 IdentityST => new(1, 1, 0, 0);
}
