/*
 * Checks how `SurfaceResolver.Resolve` turns a material into the surface description used for
 * drawing: blend factors, feature flags, maps with their tiling, colours and queue. Each test
 * makes a material from a named shader, sets properties, keywords or passes on it, resolves it and
 * inspects the result. The two `TheoryData` tables carry the setup as an action beside the
 * expected outcome, so a new case needs only a new row. Feature flags are masked before they are
 * compared, because a lit surface carries other flags at the same time.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>What a material's properties, keywords and passes mean for drawing, as every back end reads it.</summary>
public class SurfaceFeatureTests : EngineTestBase
{
    private static Material PipelineLit() => new(Shader.Find("Universal Render Pipeline/Lit")!);

    /// <summary>
    /// A row holds a name, the setup, the expected source and destination factors, and the flag
    /// expected beside them. Premultiply and multiply are not told by factors alone and need a
    /// flag; alpha and additive need none.
    /// </summary>
    public static TheoryData<string, Action<Material>, BlendFactor, BlendFactor, SurfaceFeatures> BlendCases => new()
    {
        { "alpha", m => { m.SetFloat("_Surface", 1); m.SetFloat("_Blend", 0); }, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, SurfaceFeatures.None },
        { "premultiply", m => { m.SetFloat("_Surface", 1); m.SetFloat("_Blend", 1); }, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, SurfaceFeatures.Premultiply },
        { "additive", m => { m.SetFloat("_Surface", 1); m.SetFloat("_Blend", 2); }, BlendFactor.SrcAlpha, BlendFactor.One, SurfaceFeatures.None },
        { "multiply", m => { m.SetFloat("_Surface", 1); m.SetFloat("_Blend", 3); }, BlendFactor.DstColor, BlendFactor.Zero, SurfaceFeatures.Multiply },
        {
            "explicit factors with the premultiply keyword", m =>
            {
                // `_Blend` is left unset here: the factors come from `_SrcBlend` and `_DstBlend`,
                // and the premultiply flag from the keyword. The result must equal that of the
                // "premultiply" row.
                m.SetFloat("_Surface", 1); m.SetFloat("_SrcBlend", 1); m.SetFloat("_DstBlend", 10); m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
            }, BlendFactor.One, BlendFactor.OneMinusSrcAlpha, SurfaceFeatures.Premultiply
        },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Blend_modes_become_blend_factors(string _, Action<Material> setup, BlendFactor src, BlendFactor dst, SurfaceFeatures shaderSide)
    {
        var m = PipelineLit();
        setup(m);
        var s = SurfaceResolver.Resolve(m);
        Assert.True(s.Blended);
        Assert.Equal((src, dst), (s.BlendSrc, s.BlendDst));
        // The mask keeps the two blend flags and drops the default ones, which are set here too.
        // It also proves that the flag of the other mode is absent.
        Assert.Equal(shaderSide, s.Features & (SurfaceFeatures.Premultiply | SurfaceFeatures.Multiply));
    }

    [Fact]
    public void Opaque_surfaces_do_not_blend_and_keep_every_default_switch()
    {
        var s = SurfaceResolver.Resolve(PipelineLit());
        Assert.False(s.Blended);
        // Masking with `Default` and comparing with `Default` requires all its bits to be set,
        // while allowing bits outside it.
        Assert.Equal(SurfaceFeatures.Default, s.Features & SurfaceFeatures.Default);
        Assert.False(s.Has(SurfaceFeatures.SpecularWorkflow));
    }

    /// <summary>
    /// Highlights, reflections and received shadows can each be turned off by a keyword or by a
    /// property, and either one alone must be enough. Cast shadows follow the material's
    /// "ShadowCaster" pass.
    /// </summary>
    public static TheoryData<string, Action<Material>, SurfaceFeatures> SwitchCases => new()
    {
        { "highlights keyword", m => m.EnableKeyword("_SPECULARHIGHLIGHTS_OFF"), SurfaceFeatures.SpecularHighlights },
        { "highlights property", m => m.SetFloat("_SpecularHighlights", 0), SurfaceFeatures.SpecularHighlights },
        { "reflections keyword", m => m.EnableKeyword("_ENVIRONMENTREFLECTIONS_OFF"), SurfaceFeatures.EnvironmentReflections },
        { "reflections property", m => m.SetFloat("_EnvironmentReflections", 0), SurfaceFeatures.EnvironmentReflections },
        { "receive shadows keyword", m => m.EnableKeyword("_RECEIVE_SHADOWS_OFF"), SurfaceFeatures.ReceiveShadows },
        { "receive shadows property", m => m.SetFloat("_ReceiveShadows", 0), SurfaceFeatures.ReceiveShadows },
        { "shadow caster pass", m => m.SetShaderPassEnabled("ShadowCaster", false), SurfaceFeatures.CastShadows },
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Each_switch_turns_off_only_its_feature(string _, Action<Material> turnOff, SurfaceFeatures feature)
    {
        var m = PipelineLit();
        turnOff(m);
        var f = SurfaceResolver.Resolve(m).Features;
        // Comparing the whole default set, and not just the one bit, catches a switch that takes a
        // second feature with it. For `ReceiveShadows` the expected value is `Default` with that
        // single bit cleared.
        Assert.Equal(SurfaceFeatures.Default & ~feature, f & SurfaceFeatures.Default);
    }

    [Fact]
    public void Specular_workflow_reads_the_spec_gloss_map_and_colour()
    {
        var m = PipelineLit();
        var specMap = new Texture2D(2, 2);
        // In this test the value 0 selects the specular workflow, and with it which of the two
        // maps below is read.
        m.SetFloat("_WorkflowMode", 0);
        m.SetColor("_SpecColor", new Color(0.9f, 0.6f, 0.2f));
        m.SetTexture("_SpecGlossMap", specMap);
        // This second map is there to be ignored. One keyword enables both kinds of map, so only
        // the workflow decides between them.
        m.SetTexture("_MetallicGlossMap", new Texture2D(2, 2));
        m.EnableKeyword("_METALLICSPECGLOSSMAP");
        var s = SurfaceResolver.Resolve(m);
        Assert.True(s.Has(SurfaceFeatures.SpecularWorkflow));
        // The chosen map arrives in `MetallicMap` in either workflow, so a reader must check the
        // `SpecularWorkflow` flag to know what its channels mean.
        Assert.Same(specMap, s.MetallicMap.Texture);
        Assert.Equal(new Color(0.9f, 0.6f, 0.2f), s.SpecularColor);
    }

    [Fact]
    public void Pipeline_maps_need_their_keyword_classic_maps_do_not()
    {
        var bump = new Texture2D(4, 4, linear: true);
        var pipeline = PipelineLit();
        pipeline.SetTexture("_BumpMap", bump);
        pipeline.SetFloat("_BumpScale", 0.5f);
        // The texture and its scale are already set, but without `_NORMALMAP` the map counts as
        // not set.
        Assert.False(SurfaceResolver.Resolve(pipeline).NormalMap.IsSet);
        pipeline.EnableKeyword("_NORMALMAP");
        var s = SurfaceResolver.Resolve(pipeline);
        Assert.Same(bump, s.NormalMap.Texture);
        Assert.Equal(0.5f, s.NormalScale);

        // The "Standard" shader takes its occlusion map from the property alone; no keyword is
        // enabled here.
        var standard = new Material(Shader.Find("Standard")!);
        standard.SetTexture("_OcclusionMap", bump);
        Assert.Same(bump, SurfaceResolver.Resolve(standard).OcclusionMap.Texture);
    }

    [Fact]
    public void A_map_follows_the_base_maps_tiling_unless_it_has_its_own_and_reads_its_uv_set()
    {
        var m = new Material(Shader.Find("Standard")!);
        m.MainTexture = new Texture2D(2, 2);
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        var occlusion = new Texture2D(2, 2);
        var emission = new Texture2D(2, 2);
        m.SetTexture("_OcclusionMap", occlusion);
        m.SetTexture("_EmissionMap", emission);
        // Unlike the occlusion map, the emission map is given its keyword here before the surface
        // is resolved.
        m.EnableKeyword("_EMISSION");
        m.SetTextureOffset("_EmissionMap", new Vector2(0.5f, 0f));
        m.SetFloat("_OcclusionMap_texCoord", 1);
        var s = SurfaceResolver.Resolve(m);
        // `ST` holds scale x, scale y, offset x, offset y. The occlusion map has no tiling of its
        // own, so it takes the base map's (2, 3, 0, 0).
        Assert.Equal(new Vector4(2, 3, 0, 0), s.OcclusionMap.ST);
        Assert.Equal(1, s.OcclusionMap.UvSet);
        // Setting just an offset makes the tiling the map's own as a whole: the scale is its
        // default of 1, 1 and is not mixed with the base map's 2, 3.
        Assert.Equal(new Vector4(1, 1, 0.5f, 0), s.EmissionMap.ST);
        Assert.Equal(0, s.EmissionMap.UvSet);
        // A map alone makes the surface glow with the map's colours.
        Assert.Equal(Color.White, s.Emission);
    }

    [Theory]
    [InlineData("Lit", true)]
    [InlineData("TalvenXR/glTF/Lit", true)]
    [InlineData("Standard", false)]
    [InlineData("Universal Render Pipeline/Lit", false)]
    public void Gltf_shaders_read_the_metallic_map_in_the_gltf_channel_layout(string shader, bool gltfLayout)
    {
        // No map or keyword is set, so the channel layout must follow from the shader alone.
        var s = SurfaceResolver.Resolve(new Material(Shader.Find(shader)!));
        Assert.Equal(gltfLayout, s.Has(SurfaceFeatures.MetallicRoughnessMap));
    }

    [Fact]
    public void A_resolved_surface_follows_every_later_change_of_its_material()
    {
        // One material is resolved again after each change. A result held over from an earlier
        // call without noticing the change would fail the next assertion, so any new input to the
        // resolver deserves a step here.
        var m = PipelineLit();
        var tex = new Texture2D(2, 2);
        m.SetTexture("_BaseMap", tex);
        Assert.Same(tex, SurfaceResolver.Resolve(m).MainTexture);
        m.SetColor("_BaseColor", Color.Red);
        Assert.Equal(Color.Red, SurfaceResolver.Resolve(m).BaseColor);
        m.EnableKeyword("_SPECULARHIGHLIGHTS_OFF");
        Assert.False(SurfaceResolver.Resolve(m).Has(SurfaceFeatures.SpecularHighlights));
        m.SetShaderPassEnabled("ShadowCaster", false);
        Assert.False(SurfaceResolver.Resolve(m).Has(SurfaceFeatures.CastShadows));
        m.RenderQueue = 2100;
        Assert.Equal(2100, SurfaceResolver.Resolve(m).Queue);
        m.SetTextureOffset("_BaseMap", new Vector2(0.5f, 0));
        Assert.Equal(new Vector4(1, 1, 0.5f, 0), SurfaceResolver.Resolve(m).MainTextureST);
        // Destroying the texture does not touch the material's own properties, yet the resolved
        // surface must stop handing it out and give null.
        EngineObject.DestroyImmediate(tex);
        Assert.Null(SurfaceResolver.Resolve(m).MainTexture);
        m.Shader = Shader.Find("Unlit")!;
        Assert.False(SurfaceResolver.Resolve(m).Lit);
    }
}
