/*
 * Moves the materials under a model root from one shader family to the other and back. Each
 * conversion reads the old values into locals, switches the shader, then writes them under the new
 * names, turning glossiness into roughness or the reverse by 1 - x. The conversion to lit ends in
 * SetMaterialKeywords, which rebuilds keywords, blend state and queue from the values just
 * written. It edits shared materials, whereas the conversion to Standard and the mass setters work
 * on each renderer's own instances. The tagged lit shader is built once and kept in static fields.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Models;

/// <summary>
/// Rewrites a model's materials between "Standard" and the pipeline's lit shader, copying colours,
/// maps with tiling and scalars across the two property families, then setting the keywords, blend
/// state and queue the lit shader expects.
/// </summary>
public static class PipelineMaterialConverter
{
    private const string LitShaderOldName = "Lightweight Render Pipeline/Lit";
    private const string LitShaderName = "Universal Render Pipeline/Lit";
    private const string StandardShaderName = "Standard";

    public static readonly int MainTex = Shader.PropertyToID("_MainTex");
    /// <summary>
    /// In expressions inside this class the bare name Color means this id and not the colour type.
    /// </summary>
    public static readonly int Color = Shader.PropertyToID("_Color");
    public static readonly int MetallicGlossMap = Shader.PropertyToID("_MetallicGlossMap");
    public static readonly int Metallic = Shader.PropertyToID("_Metallic");
    public static readonly int Glossiness = Shader.PropertyToID("_Glossiness");
    public static readonly int Smoothness = Shader.PropertyToID("_Smoothness");
    public static readonly int GlossyReflections = Shader.PropertyToID("_GlossyReflections");
    public static readonly int BumpMap = Shader.PropertyToID("_BumpMap");
    public static readonly int BumpScale = Shader.PropertyToID("_BumpScale");
    public static readonly int OcclusionMap = Shader.PropertyToID("_OcclusionMap");
    public static readonly int EmissionMap = Shader.PropertyToID("_EmissionMap");
    public static readonly int OcclusionStrength = Shader.PropertyToID("_OcclusionStrength");
    public static readonly int BaseMap = Shader.PropertyToID("_BaseMap");
    public static readonly int BaseColor = Shader.PropertyToID("_BaseColor");
    public static readonly int EmissionColor = Shader.PropertyToID("_EmissionColor");
    /// <summary>
    /// Carries the emissive state past the keyword wipe in SetMaterialKeywords, which reads it
    /// back.
    /// </summary>
    public static readonly int EmissionEnabled = Shader.PropertyToID("_EmissionEnabled");

    public static void ConvertToPipelineShaders(SceneObject modelRoot)
    {
        // Looked up once, so each material of this walk gets the same shader object.
        var lit = FindLitShader();
        if (lit is null)
        {
            Log.Error("[PipelineMaterialConverter] The lit shader is missing; materials stay as they are.");
            return;
        }
        // A material used by several renderers turns up once for each of them; the set makes sure
        // that its values are moved and inverted a single time.
        var converted = new HashSet<Material>();
        foreach (var renderer in modelRoot.GetComponentsInChildren<Renderer>())
        {
            // These are the shared materials, so a renderer outside this model that uses the same
            // one changes with it.
            foreach (var material in renderer.SharedMaterials)
            {
                // By name: a material made with the registered lit kind is on the target already, like a converted one.
                if (material == null || material.Shader.Name == lit.Name || !converted.Add(material)) continue;

                // Everything is read before the shader is switched, because names such as
                // "_Color", "_MainTex" and "_Glossiness" belong to the old shader.
                var color = material.GetColor(Color);
                var emissionColor = material.GetColor(EmissionColor);
                var mainTex = GetTextureSettings(material, MainTex);
                var metallicGloss = GetTextureSettings(material, MetallicGlossMap);
                var bump = GetTextureSettings(material, BumpMap);
                var occlusion = GetTextureSettings(material, OcclusionMap);
                var emissionMap = GetTextureSettings(material, EmissionMap);
                float metallic = material.GetFloat(Metallic);
                float glossiness = material.GetFloat(Glossiness);
                float glossyReflections = material.GetFloat(GlossyReflections);
                float bumpScale = material.GetFloat(BumpScale);
                float occlusionStrength = material.GetFloat(OcclusionStrength);
                bool instancing = material.EnableInstancing;
                // The keywords have to be read now, since SetMaterialKeywords disables them all at
                // the end.
                bool alphaBlend = material.IsKeywordEnabled("_ALPHABLEND_ON");
                var black = new Vector4(0, 0, 0, 1);
                // Counts as emissive by keyword or by colour; the limit on the squared distance
                // means a colour about 0.00001 away from opaque black is enough.
                bool emissive = material.IsKeywordEnabled("_EMISSION") || Vector4.DistanceSquared((Vector4)emissionColor, black) >= 1e-10f;

                material.Shader = lit;

                material.SetColor(BaseColor, color);
                material.SetColor(EmissionColor, emissionColor);
                SetTextureSettings(material, BaseMap, mainTex);
                SetTextureSettings(material, MetallicGlossMap, metallicGloss);
                SetTextureSettings(material, BumpMap, bump);
                SetTextureSettings(material, OcclusionMap, occlusion);
                SetTextureSettings(material, EmissionMap, emissionMap);
                material.SetFloat(Metallic, metallic);
                // The converted lit shader reads a roughness here, so a glossiness of 0.75 is
                // stored as 0.25.
                material.SetFloat(Smoothness, 1f - glossiness);
                material.SetFloat(GlossyReflections, glossyReflections);
                material.SetFloat(BumpScale, bumpScale);
                material.SetFloat(OcclusionStrength, occlusionStrength);
                material.EnableInstancing = instancing;

                if (alphaBlend)
                {
                    // Surface 1 with blend 0 leads SetupMaterialBlendMode into its transparent
                    // branch, case 0. A material without the keyword keeps the surface value it
                    // has.
                    material.SetFloat("_Surface", 1f);
                    material.SetFloat("_Blend", 0f);
                }
                if (emissive)
                {
                    material.EnableKeyword("_EMISSION");
                    // The keyword enabled above is wiped again by SetMaterialKeywords. This value
                    // is what brings it back when the material's flags mark its emission as black.
                    material.SetFloat(EmissionEnabled, 1f);
                }
                // Has to come last, as it derives its results from the properties written above.
                // The method passed in is the overload with one parameter, which adds the lit
                // model's keywords.
                SetMaterialKeywords(material, SetMaterialKeywords, null);
            }
        }
    }

    public static void ConvertToStandardShaders(SceneObject modelRoot)
    {
        var standard = Shader.Find(StandardShaderName);
        if (standard is null)
        {
            Log.Error("[PipelineMaterialConverter] The shader \"Standard\" is missing; materials stay as they are.");
            return;
        }
        // Works on each renderer's own instances, so other users of a shared material keep their
        // shader.
        foreach (var material in ModelMaterials(modelRoot))
        {
            // Compared by shader and not by name; a material already on Standard has nothing to
            // invert and is left alone.
            if (material.Shader == standard) continue;

            // As in the other direction, the old values are taken before the switch, here under
            // the lit names "_BaseColor", "_BaseMap" and "_Smoothness".
            var baseColor = material.GetColor(BaseColor);
            var emissionColor = material.GetColor(EmissionColor);
            var baseMap = GetTextureSettings(material, BaseMap);
            var metallicGloss = GetTextureSettings(material, MetallicGlossMap);
            var bump = GetTextureSettings(material, BumpMap);
            var occlusion = GetTextureSettings(material, OcclusionMap);
            var emissionMap = GetTextureSettings(material, EmissionMap);
            float metallic = material.GetFloat(Metallic);
            float smoothness = material.GetFloat(Smoothness);
            float glossyReflections = material.GetFloat(GlossyReflections);
            float bumpScale = material.GetFloat(BumpScale);
            float occlusionStrength = material.GetFloat(OcclusionStrength);
            bool instancing = material.EnableInstancing;

            material.Shader = standard;

            material.SetColor(Color, baseColor);
            material.SetColor(EmissionColor, emissionColor);
            SetTextureSettings(material, MainTex, baseMap);
            SetTextureSettings(material, MetallicGlossMap, metallicGloss);
            SetTextureSettings(material, BumpMap, bump);
            SetTextureSettings(material, OcclusionMap, occlusion);
            SetTextureSettings(material, EmissionMap, emissionMap);
            material.SetFloat(Metallic, metallic);
            // Undoes the inversion made on the way to lit: a stored 0.25 becomes a glossiness of
            // 0.75 again.
            material.SetFloat(Glossiness, 1f - smoothness);
            material.SetFloat(GlossyReflections, glossyReflections);
            material.SetFloat(BumpScale, bumpScale);
            material.SetFloat(OcclusionStrength, occlusionStrength);
            material.EnableInstancing = instancing;
        }
    }

    /// <summary>
    /// The registered shader that the cached copy was made from; a different one means the copy is
    /// out of date.
    /// </summary>
    private static Shader? _litSource;
    private static Shader? _litConverted;

    // Conversions write 1 - glossiness into "_Smoothness", so converted materials read a roughness there. They get
    // a tagged copy of the lit kind of their own; the registered kind stays as it is, so lit materials made
    // elsewhere draw the same before and after a conversion.
    private static Shader? FindLitShader()
    {
        // The older name wins when both are registered.
        var lit = Shader.Find(LitShaderOldName) ?? Shader.Find(LitShaderName);
        // A shader that already carries the tag says itself how its smoothness is read, so it is
        // used without a copy.
        if (lit is null || lit.Tags.ContainsKey(SurfaceResolver.SmoothnessTag)) return lit;
        // Builds the copy on first use, and again when another shader object has been registered
        // under the name.
        if (!ReferenceEquals(_litSource, lit) || _litConverted is null)
        {
            // Tags go into a new dictionary, so adding one does not touch the registered shader.
            var tags = lit.Tags.ToDictionary(t => t.Key, t => t.Value);
            tags[SurfaceResolver.SmoothnessTag] = "Roughness";
            // The copy keeps the registered name, and the conversion loop relies on that to
            // recognise materials already converted.
            _litConverted = new Shader(lit.Name, lit.Kind, lit.Properties, lit.Surface, lit.RenderQueue, lit.ColorProperty, lit.MainTextureProperty, lit.Passes, tags);
            _litSource = lit;
        }
        return _litConverted;
    }

    public static TextureSettings GetTextureSettings(Material material, int propertyId)
    {
        // A shader without the property gives a warning and an empty result, so one missing map
        // does not stop the conversion.
        if (!material.HasProperty(propertyId))
        {
            Log.Warning(string.Format("Property {0} not found on {1}", propertyId, material.Shader.Name));
            return new TextureSettings(null, Vector2.Zero, Vector2.Zero);
        }
        // The texture is read by id, but scale and offset are read by name, hence the lookup.
        string name = Shader.IdToName(propertyId);
        return new TextureSettings(material.GetTexture(propertyId), material.GetTextureScale(name), material.GetTextureOffset(name));
    }

    public static void SetTextureSettings(Material material, int propertyId, TextureSettings settings)
    {
        // The target shader may lack a map that the source had; that map is dropped with a
        // warning.
        if (!material.HasProperty(propertyId))
        {
            Log.Warning(string.Format("Property {0} not found on {1}", propertyId, material.Shader.Name));
            return;
        }
        string name = Shader.IdToName(propertyId);
        material.SetTexture(propertyId, settings.Texture);
        material.SetTextureScale(name, settings.Scale);
        material.SetTextureOffset(name, settings.Offset);
    }

    /// <summary>
    /// Rebuilds the keywords from the material's properties, so call it after those are final. The
    /// two callbacks run at the end, shading model first, so shaderFunc can override what came
    /// before it; null skips either one.
    /// </summary>
    public static void SetMaterialKeywords(Material material, Action<Material>? shadingModelFunc, Action<Material>? shaderFunc)
    {
        // Starting from none keeps keywords of the previous shader from surviving. Any keyword
        // that should stay on must therefore be set again further down or in a callback.
        foreach (var keyword in material.ShaderKeywords) material.DisableKeyword(keyword);

        // Must follow the wipe, because it enables alpha test and premultiply keywords of its own.
        SetupMaterialBlendMode(material);

        if (material.HasProperty("_ReceiveShadows"))
            SetKeyword(material, "_RECEIVE_SHADOWS_OFF", material.GetFloat("_ReceiveShadows") == 0f);

        // Emission is on unless the flags call it black; in that case "_EmissionEnabled" of at
        // least 0.5 still turns it on.
        bool emission = (material.GlobalIlluminationFlags & MaterialGlobalIlluminationFlags.EmissiveIsBlack) == 0;
        if (!emission && material.HasProperty("_EmissionEnabled"))
            emission = material.GetFloat("_EmissionEnabled") >= 0.5f;
        SetKeyword(material, "_EMISSION", emission);

        if (material.HasProperty("_BumpMap"))
            SetKeyword(material, "_NORMALMAP", material.GetTexture("_BumpMap") != null);

        shadingModelFunc?.Invoke(material);
        shaderFunc?.Invoke(material);
    }

    /// <summary>The lit shading model's keywords.</summary>
    public static void SetMaterialKeywords(Material material)
    {
        float surface = material.GetFloat("_Surface");
        // A shader without "_WorkflowMode" is treated as metallic.
        bool specular = material.HasProperty("_WorkflowMode") && (int)material.GetFloat("_WorkflowMode") == 0;

        // One keyword serves both workflows, so the map it is tested on depends on which workflow
        // is active.
        string glossMap = specular ? "_SpecGlossMap" : "_MetallicGlossMap";
        SetKeyword(material, "_SPECULAR_SETUP", specular);
        SetKeyword(material, "_METALLICSPECGLOSSMAP", material.GetTexture(glossMap) != null);

        if (material.HasProperty("_SpecularHighlights"))
            SetKeyword(material, "_SPECULARHIGHLIGHTS_OFF", material.GetFloat("_SpecularHighlights") == 0f);
        if (material.HasProperty("_EnvironmentReflections"))
            SetKeyword(material, "_ENVIRONMENTREFLECTIONS_OFF", material.GetFloat("_EnvironmentReflections") == 0f);
        if (material.HasProperty("_OcclusionMap"))
            SetKeyword(material, "_OCCLUSIONMAP", material.GetTexture("_OcclusionMap") != null);

        // Smoothness is taken from the albedo's alpha just for opaque surfaces; on a transparent
        // one that alpha already serves as opacity.
        if (material.HasProperty("_SmoothnessTextureChannel"))
            SetKeyword(material, "_SMOOTHNESS_TEXTURE_ALBEDO_CHANNEL_A", GetSmoothnessMapChannel(material) == SmoothnessMapChannel.AlbedoAlpha && (int)surface == 0);
    }

    public static void SetKeyword(Material material, string keyword, bool state)
    {
        if (state) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }

    /// <summary>
    /// Sets blend factors, depth writes, render queue, type tag and shadow pass from "_Surface",
    /// "_Blend", "_AlphaClip" and "_QueueOffset". Those inputs must hold their final values before
    /// the call.
    /// </summary>
    public static void SetupMaterialBlendMode(Material material)
    {
        if (material is null) throw new ArgumentNullException(nameof(material));

        bool alphaClip = material.GetFloat("_AlphaClip") == 1f;
        // Follows "_AlphaClip" alone, so a transparent surface can be alpha tested as well.
        SetKeyword(material, "_ALPHATEST_ON", alphaClip);

        int queueOffset = 0;
        // A larger "_QueueOffset" gives a smaller queue number: 10 yields 40, so opaque lands on
        // 2040, clipped on 2490 and transparent on 3040. Without the property nothing is added.
        if (material.HasProperty("_QueueOffset")) queueOffset = 50 - (int)material.GetFloat("_QueueOffset");

        bool opaque = (int)material.GetFloat("_Surface") == 0;
        if (opaque)
        {
            material.RenderQueue = alphaClip ? 2450 : 2000;
            material.SetOverrideTag("RenderType", alphaClip ? "TransparentCutout" : "Opaque");
            material.RenderQueue += queueOffset;
            material.SetFloat("_SrcBlend", 1f);
            material.SetFloat("_DstBlend", 0f);
            material.SetFloat("_ZWrite", 1f);
            material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        }
        else
        {
            // A value outside 0 to 3 matches no case and leaves the blend factors as they were.
            switch ((int)material.GetFloat("_Blend"))
            {
                case 0:
                    material.SetFloat("_SrcBlend", 5f);
                    material.SetFloat("_DstBlend", 10f);
                    material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
                    break;
                // Case 1 is the only one that enables the premultiply keyword; the others switch
                // it off.
                case 1:
                    material.SetFloat("_SrcBlend", 1f);
                    material.SetFloat("_DstBlend", 10f);
                    material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
                    break;
                case 2:
                    material.SetFloat("_SrcBlend", 5f);
                    material.SetFloat("_DstBlend", 1f);
                    material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
                    break;
                case 3:
                    material.SetFloat("_SrcBlend", 2f);
                    material.SetFloat("_DstBlend", 0f);
                    material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
                    // The other cases do not turn this keyword off; the wipe in
                    // SetMaterialKeywords does so before it calls this method.
                    material.EnableKeyword("_ALPHAMODULATE_ON");
                    break;
            }
            material.SetOverrideTag("RenderType", "Transparent");
            // Transparent surfaces do not write depth, so they do not hide what is drawn behind
            // them later.
            material.SetFloat("_ZWrite", 0f);
            material.RenderQueue = 3000 + queueOffset;
        }
        // Clipped materials count as opaque here and keep their shadows; transparent ones cast
        // none.
        material.SetShaderPassEnabled("ShadowCaster", opaque);
    }

    /// <summary>
    /// The cast drops fractions, and any value other than 1 selects the specular or metallic alpha.
    /// The property has to exist, which the caller checks first.
    /// </summary>
    public static SmoothnessMapChannel GetSmoothnessMapChannel(Material material) =>
        (int)material.GetFloat("_SmoothnessTextureChannel") == 1 ? SmoothnessMapChannel.AlbedoAlpha : SmoothnessMapChannel.SpecularMetallicAlpha;

    /// <summary>
    /// Writes to the renderers' own material instances, so models that share the material are not
    /// affected. The value is set as it is, with no keyword or blend update afterwards.
    /// </summary>
    public static void MassSetProperty(SceneObject modelRoot, string propertyName, float value) =>
        SetPropery(modelRoot, m => m.SetFloat(propertyName, value));

    public static void MassSetProperty(SceneObject modelRoot, string propertyName, Color value) =>
        SetPropery(modelRoot, m => m.SetColor(propertyName, value));

    private static void SetPropery(SceneObject modelRoot, Action<Material> set)
    {
        foreach (var material in ModelMaterials(modelRoot)) set(material);
    }

    // The engine is always playing, so walks take each renderer's own material instances.
    private static IEnumerable<Material> ModelMaterials(SceneObject modelRoot)
    {
        // Walks lazily, one material at a time, and skips empty slots so that callers need no null
        // check.
        foreach (var renderer in modelRoot.GetComponentsInChildren<Renderer>())
            foreach (var material in renderer.Materials)
                if (material != null) yield return material;
    }
}
