/*
 * Covers the conversion of a model's materials between the Standard and Lit shaders, and the blend
 * state and keywords that go with it. Tests build a small model with Model, run a conversion over
 * its root and then read shader properties, queue, tag and keywords. Glossiness is turned round on
 * the way, because the lit materials here hold 1 minus glossiness in _Smoothness. Other tests call
 * the lower steps directly: blend mode setup, keyword update, texture settings and bulk property
 * writes. The captured log also matters, since a property that a shader lacks is reported as a
 * warning.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Models;

namespace Talven.Tests.Foundation.Models;

public class PipelineMaterialConverterTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looked up on each access and therefore inside a running test, after the host has been
    /// created; a static field could be filled earlier than that.
    /// </summary>
    private static Shader Lit => Shader.Find("Universal Render Pipeline/Lit")!;
    private static Shader Standard => Shader.Find("Standard")!;

    /// <summary>
    /// Both cubes point at the same material object. That lets tests see whether it is converted
    /// once or once per renderer, and whether the two still share it afterwards.
    /// </summary>
    private static (SceneObject Root, MeshRenderer A, MeshRenderer B) Model(Material shared)
    {
        var root = new SceneObject("Model");
        var a = Primitives.Create(PrimitiveType.Cube);
        a.Transform.SetParent(root.Transform, false);
        var b = Primitives.Create(PrimitiveType.Cube);
        b.Transform.SetParent(root.Transform, false);
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        ra.SharedMaterial = shared;
        rb.SharedMaterial = shared;
        return (root, ra, rb);
    }

    [Fact]
    public void Standard_to_lit_copies_maps_and_scalars_and_inverts_glossiness()
    {
        var texture = new Texture2D(2, 2);
        // A second texture object, so the identity checks below would notice a base map and a
        // normal map that were swapped.
        var normal = new Texture2D(2, 2);
        var m = new Material(Standard);
        m.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 1f));
        m.SetTexture("_MainTex", texture);
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        m.SetTexture("_BumpMap", normal);
        m.SetFloat("_Glossiness", 0.8f);
        m.SetFloat("_Metallic", 0.3f);
        m.SetFloat("_BumpScale", 0.7f);
        m.SetFloat("_OcclusionStrength", 0.4f);
        m.EnableInstancing = true;
        var (root, a, b) = Model(m);

        PipelineMaterialConverter.ConvertToPipelineShaders(root);

        // The converter changes the material in place: m is the object the test created, and it
        // now uses the lit shader.
        Assert.Equal(Lit.Name, m.Shader.Name);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), m.GetColor("_BaseColor"));
        Assert.Same(texture, m.GetTexture("_BaseMap"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_BaseMap"));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureOffset("_BaseMap"));
        Assert.Same(normal, m.GetTexture("_BumpMap"));
        // 1 - 0.8 = 0.2. Copying the value without inverting it would leave 0.8 here.
        Assert.Equal(0.2f, m.GetFloat("_Smoothness"), 5);
        Assert.Equal(0.3f, m.GetFloat("_Metallic"));
        Assert.Equal(0.7f, m.GetFloat("_BumpScale"));
        Assert.Equal(0.4f, m.GetFloat("_OcclusionStrength"));
        Assert.True(m.EnableInstancing);
        // The keyword is not copied; nothing set it on the source, so it follows from the normal
        // map being present.
        Assert.True(m.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal(2000, m.RenderQueue - 50); // opaque, no queue offset set: 2000 + 50
        Assert.Equal("Opaque", m.GetTag("RenderType", false));
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
        Assert.DoesNotContain(_log.Lines, l => l.Type == LogType.Warning);

        PipelineMaterialConverter.ConvertToStandardShaders(root);
        // The result is read from the renderer and not from m, so the check holds whether or not
        // this direction replaces the material object.
        var back = a.SharedMaterial!;
        Assert.Same(Standard, back.Shader);
        // The second inversion restores the start value: 1 - 0.2 = 0.8.
        Assert.Equal(0.8f, back.GetFloat("_Glossiness"), 5);
        Assert.Same(texture, back.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 3), back.GetTextureScale("_MainTex"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), back.GetColor("_Color"));
    }

    [Fact]
    public void A_shared_material_is_converted_once()
    {
        var m = new Material(Standard);
        m.SetFloat("_Glossiness", 0.8f);
        var (root, _, _) = Model(m);
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        Assert.Equal(0.2f, m.GetFloat("_Smoothness"), 5); // a second pass would have read the lit material again
        // A value that neither a copy nor an inversion would produce from the 0.8 glossiness, so a
        // repeated conversion would show up.
        m.SetFloat("_Smoothness", 0.9f);
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        Assert.Equal(0.9f, m.GetFloat("_Smoothness")); // already lit: untouched
    }

    /// <summary>
    /// Either sign is enough: the keyword with a black colour, or 0.01 in one channel without the
    /// keyword. Alpha is 1 in each case, including the one that does not glow, so it does not count
    /// as emission.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f, false)]
    [InlineData(false, 0.01f, 0f, 0f, true)]
    [InlineData(true, 0f, 0f, 0f, true)]
    public void Emission_is_detected_by_keyword_or_colour(bool keyword, float r, float g, float b, bool emissive)
    {
        var m = new Material(Standard);
        m.SetColor("_EmissionColor", new Color(r, g, b, 1f));
        if (keyword) m.EnableKeyword("_EMISSION");
        var (root, _, _) = Model(m);
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        Assert.Equal(emissive ? 1f : 0f, m.GetFloat("_EmissionEnabled"));
        Assert.Equal(emissive, m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void Alpha_blended_standard_becomes_transparent()
    {
        var m = new Material(Standard);
        // The keyword is the one hint given, so the transparent surface must be derived from it
        // and not from a queue or tag.
        m.EnableKeyword("_ALPHABLEND_ON");
        var (root, _, _) = Model(m);
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        Assert.Equal(1f, m.GetFloat("_Surface"));
        // 3000 for transparent plus the same 50 that opaque materials get when no queue offset is
        // set.
        Assert.Equal(3050, m.RenderQueue);
        Assert.Equal(5f, m.GetFloat("_SrcBlend"));
        Assert.Equal(10f, m.GetFloat("_DstBlend"));
        Assert.Equal("Transparent", m.GetTag("RenderType", false));
        Assert.False(m.GetShaderPassEnabled("ShadowCaster"));
    }

    /// <summary>
    /// The queue is a base plus 50 minus the offset. Alpha clipping has base 2450, so offset 0
    /// gives 2500 and offset 50 gives 2450; opaque is 2000 + 50 and transparent 3000 + 50. The last
    /// four rows differ just in blend, which changes the factors but neither queue nor tag.
    /// </summary>
    public static TheoryData<float, float, float, float, int, string, float, float> BlendCases() => new()
    {
        // surface, blend, alphaClip, queueOffset -> queue, tag, src, dst
        { 0, 0, 1, 0, 2500, "TransparentCutout", 1, 0 },
        { 0, 0, 1, 50, 2450, "TransparentCutout", 1, 0 },
        { 0, 0, 0, 0, 2050, "Opaque", 1, 0 },
        { 1, 0, 0, 0, 3050, "Transparent", 5, 10 },
        { 1, 1, 0, 0, 3050, "Transparent", 1, 10 },
        { 1, 2, 0, 0, 3050, "Transparent", 5, 1 },
        { 1, 3, 0, 0, 3050, "Transparent", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Blend_modes_set_factors_queue_and_tag(float surface, float blend, float alphaClip, float queueOffset, int queue, string tag, float src, float dst)
    {
        var m = new Material(Lit);
        m.SetFloat("_Surface", surface);
        m.SetFloat("_Blend", blend);
        m.SetFloat("_AlphaClip", alphaClip);
        m.SetFloat("_QueueOffset", queueOffset);
        PipelineMaterialConverter.SetupMaterialBlendMode(m);
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(tag, m.GetTag("RenderType", false));
        Assert.Equal(src, m.GetFloat("_SrcBlend"));
        Assert.Equal(dst, m.GetFloat("_DstBlend"));
        Assert.Equal(alphaClip == 1, m.IsKeywordEnabled("_ALPHATEST_ON"));
        // The blend number counts only on a transparent surface, so both this keyword and the
        // premultiply one need surface 1 as well.
        Assert.Equal(blend == 3 && surface == 1, m.IsKeywordEnabled("_ALPHAMODULATE_ON"));
        Assert.Equal(blend == 1 && surface == 1, m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(surface == 0 ? 1f : 0f, m.GetFloat("_ZWrite"));
    }

    [Fact]
    public void Lit_keywords_follow_workflow_maps_and_switches()
    {
        var m = new Material(Lit);
        // Workflow 0 selects the specular setup, which is why the map set next is _SpecGlossMap.
        // It raises the same _METALLICSPECGLOSSMAP keyword that a metallic map does.
        m.SetFloat("_WorkflowMode", 0);
        m.SetTexture("_SpecGlossMap", new Texture2D(1, 1));
        // Setting this switch to 0 raises an OFF keyword. Environment reflections are left at
        // their default, and the matching OFF keyword must then stay absent.
        m.SetFloat("_SpecularHighlights", 0);
        m.SetFloat("_SmoothnessTextureChannel", 1);
        // Stands for a keyword left over from earlier use. The update clears what is there before
        // it derives the new set, so a keyword enabled by hand does not survive unless the
        // properties call for it.
        m.EnableKeyword("_STALE");
        // The second argument passes a method of the same name as a callback, and the third may be
        // null.
        PipelineMaterialConverter.SetMaterialKeywords(m, PipelineMaterialConverter.SetMaterialKeywords, null);
        Assert.True(m.IsKeywordEnabled("_SPECULAR_SETUP"));
        Assert.True(m.IsKeywordEnabled("_METALLICSPECGLOSSMAP"));
        Assert.True(m.IsKeywordEnabled("_SPECULARHIGHLIGHTS_OFF"));
        Assert.False(m.IsKeywordEnabled("_ENVIRONMENTREFLECTIONS_OFF"));
        Assert.True(m.IsKeywordEnabled("_SMOOTHNESS_TEXTURE_ALBEDO_CHANNEL_A"));
        Assert.False(m.IsKeywordEnabled("_STALE"));
        Assert.Equal(SmoothnessMapChannel.AlbedoAlpha, PipelineMaterialConverter.GetSmoothnessMapChannel(m));
        Assert.Throws<ArgumentNullException>(() => PipelineMaterialConverter.SetupMaterialBlendMode(null!));
    }

    /// <summary>
    /// The first case has no maps and checks the neutral defaults; the other two carry maps, on the
    /// engine's own lit shader and on the glTF one, whose materials must convert just as quietly.
    /// </summary>
    [Theory]
    [InlineData("Lit", false)]
    [InlineData("Lit", true)]
    [InlineData("TalvenXR/glTF/Lit", true)]
    public void The_engines_lit_materials_convert_to_standard_with_their_maps_and_without_a_warning(string shader, bool maps)
    {
        var m = new Material(Shader.Find(shader)!);
        var normal = new Texture2D(2, 2);
        var occlusion = new Texture2D(2, 2);
        if (maps)
        {
            m.SetTexture("_BumpMap", normal);
            m.SetFloat("_BumpScale", 0.7f);
            m.SetTexture("_OcclusionMap", occlusion);
        }
        var (root, a, _) = Model(m);

        PipelineMaterialConverter.ConvertToStandardShaders(root);

        var standard = a.SharedMaterial!;
        Assert.Same(Standard, standard.Shader);
        Assert.DoesNotContain(_log.Lines, l => l.Type == LogType.Warning);
        Assert.Equal(maps ? normal : null, standard.GetTexture("_BumpMap"));
        Assert.Equal(maps ? occlusion : null, standard.GetTexture("_OcclusionMap"));
        // Scalars the lit material never set keep their neutral values rather than zero.
        Assert.Equal(maps ? 0.7f : 1f, standard.GetFloat("_BumpScale"));
        Assert.Equal(1f, standard.GetFloat("_OcclusionStrength"));
        Assert.Equal(1f, standard.GetFloat("_GlossyReflections"));
    }

    [Fact]
    public void A_missing_texture_property_warns_and_gives_the_default()
    {
        // This shader has no _BumpMap, which makes both the read and the write below take the
        // missing-property path.
        var m = new Material(Shader.Find("Unlit/Color")!);
        int id = Shader.PropertyToID("_BumpMap");
        var settings = PipelineMaterialConverter.GetTextureSettings(m, id);
        // The default has no texture and two zero vectors, so its scale is 0 and not the usual 1.
        Assert.Equal(new TextureSettings(null, Vector2.Zero, Vector2.Zero), settings);
        PipelineMaterialConverter.SetTextureSettings(m, id, new TextureSettings(new Texture2D(1, 1), Vector2.One, Vector2.Zero));
        Assert.Null(m.GetTexture("_BumpMap"));
        // One warning comes from the read and one from the write. The text holds the numeric
        // property id, not its name.
        Assert.Equal(2, _log.Lines.Count(l => l.Type == LogType.Warning && l.Text == $"Property {id} not found on Unlit/Color"));
    }

    [Fact]
    public void Bulk_setters_write_every_material_instance()
    {
        var m = new Material(Lit);
        var (root, a, b) = Model(m);
        // Each renderer ends up with a material of its own, so the values are read back through
        // the renderers and not from m.
        PipelineMaterialConverter.MassSetProperty(root, "_Metallic", 0.6f);
        PipelineMaterialConverter.MassSetProperty(root, "_BaseColor", Color.Red);
        Assert.Equal(0.6f, a.SharedMaterial!.GetFloat("_Metallic"));
        Assert.Equal(Color.Red, b.SharedMaterial!.GetColor("_BaseColor"));
        Assert.NotSame(m, a.SharedMaterial); // instances, the template material is left alone
        Assert.Equal(0f, m.GetFloat("_Metallic"));
    }
}
