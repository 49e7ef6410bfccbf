using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class MaterialTests : EngineTestBase
{
    [Theory]
    [InlineData("Standard", "_Color", "_MainTex", ShaderKind.Lit)]
    [InlineData("TalvenXR/glTF/Lit", "_BaseColor", "_BaseMap", ShaderKind.Lit)]
    [InlineData("TalvenXR/glTF/Unlit", "_BaseColor", "_BaseMap", ShaderKind.Unlit)]
    [InlineData("Unlit/Color", "_Color", "_MainTex", ShaderKind.Unlit)]
    [InlineData("Lit", "_BaseColor", "_BaseMap", ShaderKind.Lit)]
    public void Named_shaders_map_colour_and_main_texture_to_their_properties(string shaderName, string colorProp, string texProp, ShaderKind kind)
    {
        var shader = Shader.Find(shaderName);
        Assert.NotNull(shader);
        Assert.Equal(kind, shader!.Kind);
        var m = new Material(shader);
        var tex = new Texture2D(2, 2);
        m.Color = Color.Red;
        m.MainTexture = tex;
        Assert.Equal(Color.Red, m.GetColor(colorProp));
        Assert.Same(tex, m.GetTexture(texProp));
        Assert.True(m.HasProperty(colorProp));
    }

    [Fact]
    public void Unknown_shader_is_not_found_and_a_material_refuses_none()
    {
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
    }

    [Fact]
    public void Values_by_name_and_id_are_the_same_and_defaults_come_from_the_shader()
    {
        var m = new Material(Shader.Find("Standard")!);
        Assert.Equal(0.5f, m.GetFloat("_Cutoff"));
        Assert.Equal(Color.White, m.Color);
        int id = Shader.PropertyToID("_Glossiness");
        m.SetFloat(id, 0.8f);
        Assert.Equal(0.8f, m.GetFloat("_Glossiness"));
        m.SetInt("_ZWrite", 0);
        Assert.Equal(0, m.GetInt("_ZWrite"));
        m.SetVector("_Custom", new Vector4(1, 2, 3, 4));
        Assert.True(m.HasProperty("_Custom"));
        Assert.False(m.HasProperty("_NeverSet"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Custom"));
    }

    [Fact]
    public void Texture_scale_and_offset_are_kept_per_property()
    {
        var m = new Material(Shader.Find("TalvenXR/glTF/Lit")!);
        m.MainTextureScale = new Vector2(2, 3);
        m.SetTextureOffset("_BaseMap", new Vector2(0.25f, 0.5f));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_BaseMap"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.Equal(new Vector2(1, 1), m.GetTextureScale("_EmissionMap"));
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), SurfaceResolver.Resolve(m).MainTextureST);
    }

    [Fact]
    public void Keywords_tags_passes_and_queue_are_bookkept()
    {
        var m = new Material(Shader.Find("Standard")!);
        m.EnableKeyword("_EMISSION");
        m.EnableKeyword("_ALPHATEST_ON");
        m.EnableKeyword("_EMISSION");
        m.DisableKeyword("_NOT_THERE");
        Assert.Equal(new[] { "_ALPHATEST_ON", "_EMISSION" }, m.ShaderKeywords);
        m.DisableKeyword("_ALPHATEST_ON");
        Assert.False(m.IsKeywordEnabled("_ALPHATEST_ON"));
        m.ShaderKeywords = new[] { "A", "", "B" };
        Assert.Equal(new[] { "A", "B" }, m.ShaderKeywords);

        Assert.Equal("Opaque", m.GetTag("RenderType", true));
        Assert.Equal("", m.GetTag("RenderType", false));
        Assert.Equal("fallback", m.GetTag("Missing", true, "fallback"));
        m.SetOverrideTag("RenderType", "Transparent");
        Assert.Equal("Transparent", m.GetTag("RenderType", false));

        Assert.True(m.GetShaderPassEnabled("ShadowCaster"));
        m.SetShaderPassEnabled("ShadowCaster", false);
        Assert.False(m.GetShaderPassEnabled("shadowcaster"));

        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        m.RenderQueue = 3100;
        Assert.Equal(3100, m.RenderQueue);
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
    }

    [Fact]
    public void Copy_is_independent_of_its_source()
    {
        var a = new Material(Shader.Find("Standard")!) { Color = Color.Blue };
        a.EnableKeyword("K");
        a.SetOverrideTag("T", "v");
        var b = new Material(a);
        b.Color = Color.Green;
        b.DisableKeyword("K");
        Assert.Equal(Color.Blue, a.Color);
        Assert.True(a.IsKeywordEnabled("K"));
        Assert.Equal("v", b.GetTag("T", false));
    }

    public static TheoryData<string, Action<Material>, SurfaceType> SurfaceCases => new()
    {
        { "Standard", _ => { }, SurfaceType.Opaque },
        { "Standard", m => m.SetFloat("_Mode", 1), SurfaceType.Cutout },
        { "Standard", m => m.SetFloat("_Mode", 3), SurfaceType.Transparent },
        { "TalvenXR/glTF/Lit", m => m.SetFloat("_Surface", 1), SurfaceType.Transparent },
        { "TalvenXR/glTF/Lit", m => { m.SetFloat("_Surface", 1); m.SetFloat("_Blend", 2); }, SurfaceType.Additive },
        { "TalvenXR/glTF/Lit", m => m.SetFloat("_AlphaClip", 1), SurfaceType.Cutout },
        { "Standard", m => m.EnableKeyword("_ALPHABLEND_ON"), SurfaceType.Transparent },
        { "Transparent/Diffuse", _ => { }, SurfaceType.Transparent },
        { "Transparent/Diffuse", m => { m.SetFloat("_SrcBlend", 1); m.SetFloat("_DstBlend", 0); }, SurfaceType.Opaque },
        { "Standard", m => { m.SetFloat("_SrcBlend", 5); m.SetFloat("_DstBlend", 10); }, SurfaceType.Transparent },
    };

    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void Properties_and_keywords_resolve_to_the_blending_drawn(string shader, Action<Material> setup, SurfaceType expected)
    {
        var m = new Material(Shader.Find(shader)!);
        setup(m);
        var s = SurfaceResolver.Resolve(m);
        Assert.Equal(expected, s.Surface);
        Assert.Equal(expected is SurfaceType.Opaque or SurfaceType.Cutout, s.ZWrite);
    }

    [Fact]
    public void Property_block_overrides_colour_and_texture_without_touching_the_material()
    {
        var m = new Material(Shader.Find("TalvenXR/glTF/Lit")!) { Color = Color.Red };
        var block = new MaterialPropertyBlock();
        var tex = new Texture2D(2, 2);
        block.SetColor("_BaseColor", Color.Green);
        block.SetTexture("_BaseMap", tex);
        var s = SurfaceResolver.Resolve(m, block);
        Assert.Equal(Color.Green, s.BaseColor);
        Assert.Same(tex, s.MainTexture);
        Assert.Equal(Color.Red, m.Color);
    }

    [Fact]
    public void Renderer_instance_material_is_made_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.Find("Standard")!) { Name = "Shared", Color = Color.White };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var own = a.Material!;
        own.Color = Color.Red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal("Shared (Instance)", own.Name);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        b.SetPropertyBlock(block);
        block.Clear();
        var readBack = new MaterialPropertyBlock();
        b.GetPropertyBlock(readBack);
        Assert.Equal(Color.Blue, readBack.GetColor("_Color"));
    }
}
