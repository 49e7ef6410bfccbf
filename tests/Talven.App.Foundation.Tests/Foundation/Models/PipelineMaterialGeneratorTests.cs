/*
 * Checks how PipelineMaterialGenerator maps a glTF material description onto engine materials:
 * shader choice, factors, textures, keywords and blend state. Each test describes a material in
 * code, and Make hands it to a new generator together with a small fake glTF source that supplies
 * textures by index. Problems the generator can work around go to a collecting logger, which the
 * tests then search by code, while malformed data throws. Roughness is stored as it stands in
 * _Smoothness, so expected values there are not inverted.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Foundation.Models;

namespace Talven.Tests.Foundation.Models;

public class PipelineMaterialGeneratorTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly CollectingGltfLogger _gltfLog = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Three loaded textures; index 1 is stored upside down; index 3 exists in the file but was not loaded.</summary>
    private sealed class Readable : IGltfReadable
    {
        public readonly Texture2D[] Loaded = { new(1, 1), new(1, 1), new(1, 1) };
        public IReadOnlyList<GltfMaterial> Materials => Array.Empty<GltfMaterial>();
        /// <summary>
        /// One more entry than Loaded has, which makes index 3 valid in the file while GetTexture
        /// returns null for it.
        /// </summary>
        public IReadOnlyList<GltfTexture> SourceTextures { get; } = Enumerable.Range(0, 4).Select(_ => new GltfTexture()).ToArray();
        /// <summary>
        /// A negative index would fail on the array access, so the generator has to sort out -1
        /// before it asks for a texture.
        /// </summary>
        public Texture2D? GetTexture(int index) => index < Loaded.Length ? Loaded[index] : null;
        public bool IsTextureYFlipped(int index) => index == 1;
    }

    private readonly Readable _gltf = new();

    /// <summary>
    /// The generator is new on each call but the logger is shared, so log entries from several
    /// calls within one test add up.
    /// </summary>
    private Material Make(GltfMaterial m, bool points = false)
    {
        var generator = new PipelineMaterialGenerator { Logger = _gltfLog };
        return generator.GenerateMaterial(m, _gltf, points)!;
    }

    /// <summary>
    /// The defaults are neutral: first UV set, no transform and strength 1, so a test names just
    /// what it is about.
    /// </summary>
    private static GltfTextureInfo Tex(int index, int uv = 0, GltfTextureTransform? t = null, float scale = 1f) =>
        new() { Index = index, TexCoord = uv, Transform = t, Scale = scale };

    [Fact]
    public void Metallic_roughness_goes_onto_the_lit_shader_as_written()
    {
        var m = Make(new GltfMaterial
        {
            Name = "Steel",
            DoubleSided = true,
            PbrMetallicRoughness = new GltfPbrMetallicRoughness
            {
                BaseColorFactor = new Color(0.5f, 0.5f, 0.5f, 0.4f), MetallicFactor = 0.9f, RoughnessFactor = 0.8f,
                BaseColorTexture = Tex(0), MetallicRoughnessTexture = Tex(2),
            },
            EmissiveFactor = new Vector3(0.2f, 0, 0),
        });
        Assert.Equal("TalvenXR/glTF/Lit", m.Shader.Name);
        Assert.Equal("Steel", m.Name);
        Assert.Equal(0f, m.GetFloat("_Cull"));
        Assert.Equal(1f, m.GetFloat("_WorkflowMode"));
        // The roughness factor 0.8 is written unchanged; 1 - 0.8 would be wrong for this shader's
        // convention.
        Assert.Equal(0.8f, m.GetFloat("_Smoothness"));
        Assert.Equal(0.9f, m.GetFloat("_Metallic"));
        var baseColor = m.GetVector("_BaseColor");
        // Colour channels go from linear to gamma while alpha stays 0.4. The sRGB curve takes 0.5
        // to about 0.735, and the check for more than 0.7 below makes sure that the helper really
        // converts.
        float g = Color.LinearToGamma(0.5f);
        Assert.Equal(new Vector4(g, g, g, 0.4f), baseColor);
        Assert.True(g > 0.7f);
        Assert.Same(_gltf.Loaded[0], m.GetTexture("_BaseMap"));
        Assert.Same(_gltf.Loaded[2], m.GetTexture("_MetallicGlossMap"));
        Assert.True(m.IsKeywordEnabled("_METALLICSPECGLOSSMAP"));
        Assert.Equal(new Color(0.2f, 0, 0, 1), m.GetColor("_EmissionColor"));
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal("Opaque", m.GetTag("RenderType", false));
        // Opaque materials leave the queue to the shader, so the 2000 expected in AlphaModes is
        // not set on the material.
        Assert.False(m.HasCustomRenderQueue);
        Assert.False(m.IsKeywordEnabled("_TEXTURE_TRANSFORM"));
        // A single-sided material gets 2, against 0 for the double-sided one above.
        Assert.Equal(2f, Make(new GltfMaterial()).GetFloat("_Cull"));
    }

    [Fact]
    public void Specular_glossiness_uses_the_specular_workflow()
    {
        // Both descriptions are present on purpose. The specular one wins: _Smoothness becomes its
        // glossiness 0.7 and not the roughness 0.1.
        var m = Make(new GltfMaterial
        {
            SpecularGlossiness = new GltfSpecularGlossiness
            {
                DiffuseFactor = new Color(1, 0, 0, 1), SpecularFactor = new Vector3(0.1f, 0.2f, 0.3f), GlossinessFactor = 0.7f,
                DiffuseTexture = Tex(0), SpecularGlossinessTexture = Tex(2),
            },
            PbrMetallicRoughness = new GltfPbrMetallicRoughness { RoughnessFactor = 0.1f },
        });
        Assert.Equal(0f, m.GetFloat("_WorkflowMode"));
        Assert.Equal(0.7f, m.GetFloat("_Smoothness"));
        // Unlike the base colour, the specular factor is stored without gamma conversion, and
        // alpha is filled with 1.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), m.GetVector("_SpecColor"));
        Assert.True(m.IsKeywordEnabled("_SPECULAR_SETUP"));
        Assert.True(m.IsKeywordEnabled("_METALLICSPECGLOSSMAP"));
        Assert.Same(_gltf.Loaded[2], m.GetTexture("_SpecGlossMap"));
        // Compared with a tolerance because the diffuse colour passes through the gamma
        // conversion, which need not return 0 and 1 exactly.
        Assert.True(Vector4.Distance(new Vector4(1, 0, 0, 1), m.GetVector("_BaseColor")) < 1e-5f);
    }

    /// <summary>
    /// The queues here are the plain 2000, 2450 and 3000, without the extra 50 that
    /// PipelineMaterialConverter adds, and blending uses the tag Fade where the converter writes
    /// Transparent.
    /// </summary>
    public static TheoryData<GltfAlphaMode, string, int, float, float, float, float> AlphaModes() => new()
    {
        // mode -> tag, queue, surface, src, dst, zwrite
        { GltfAlphaMode.Opaque, "Opaque", 2000, 0, 1, 0, 1 },
        { GltfAlphaMode.Mask, "TransparentCutout", 2450, 0, 1, 0, 1 },
        { GltfAlphaMode.Blend, "Fade", 3000, 1, 5, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(AlphaModes))]
    public void Alpha_modes_set_blend_state(GltfAlphaMode mode, string tag, int queue, float surface, float src, float dst, float zWrite)
    {
        // The cutoff is given for each mode, but its effect is checked for Mask, where it lands in
        // two properties while _AlphaClip is the switch.
        var m = Make(new GltfMaterial { AlphaMode = mode, AlphaCutoff = 0.3f });
        Assert.Equal(tag, m.GetTag("RenderType", false));
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(surface, m.GetFloat("_Surface"));
        Assert.Equal(src, m.GetFloat("_SrcBlend"));
        Assert.Equal(dst, m.GetFloat("_DstBlend"));
        Assert.Equal(zWrite, m.GetFloat("_ZWrite"));
        Assert.Equal(mode == GltfAlphaMode.Mask, m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(mode == GltfAlphaMode.Blend, m.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"));
        if (mode == GltfAlphaMode.Mask)
        {
            Assert.Equal(0.3f, m.GetFloat("_Cutoff"));
            Assert.Equal(0.3f, m.GetFloat("_Clip"));
            Assert.Equal(1f, m.GetFloat("_AlphaClip"));
        }
    }

    /// <summary>
    /// With full transmission, white glass ends at alpha 0 and uses premultiplied blending. A
    /// saturated red keeps alpha 0.5 under Fade, so its tint stays visible.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, "Transparent")]
    [InlineData(1f, 0f, 0f, 0.5f, "Fade")]
    public void Transmission_becomes_transparency(float r, float g, float b, float alpha, string tag)
    {
        var m = Make(new GltfMaterial
        {
            PbrMetallicRoughness = new GltfPbrMetallicRoughness { BaseColorFactor = new Color(r, g, b, 1) },
            Transmission = new GltfTransmission { TransmissionFactor = 1f },
        });
        Assert.Equal(alpha, m.GetVector("_BaseColor").W, 5);
        Assert.Equal(tag, m.GetTag("RenderType", false));
        Assert.Equal(tag == "Transparent", m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
    }

    [Fact]
    public void Clear_coat_with_and_without_a_map()
    {
        var plain = Make(new GltfMaterial { ClearCoat = new GltfClearCoat { ClearcoatFactor = 0.6f, ClearcoatRoughnessFactor = 0.3f } });
        Assert.Equal(0.6f, plain.GetFloat("_ClearCoatMask"));
        // The clear coat's roughness is also stored as given, despite the property's name: 0.3 and
        // not 0.7.
        Assert.Equal(0.3f, plain.GetFloat("_ClearCoatSmoothness"));
        Assert.Equal(1f, plain.GetFloat("_ClearCoat"));
        Assert.True(plain.IsKeywordEnabled("_CLEARCOAT"));
        Assert.False(plain.IsKeywordEnabled("_CLEARCOATMAP"));

        // A roughness texture alone is enough to choose the map variant. The two keywords exclude
        // each other, so _CLEARCOAT must be off here.
        var mapped = Make(new GltfMaterial { ClearCoat = new GltfClearCoat { ClearcoatFactor = 1f, ClearcoatRoughnessTexture = Tex(2) } });
        Assert.Same(_gltf.Loaded[2], mapped.GetTexture("_ClearCoatMap"));
        Assert.True(mapped.IsKeywordEnabled("_CLEARCOATMAP"));
        Assert.False(mapped.IsKeywordEnabled("_CLEARCOAT"));

        // A clear coat that is described but has factor 0 counts as absent.
        var off = Make(new GltfMaterial { ClearCoat = new GltfClearCoat { ClearcoatFactor = 0f } });
        Assert.False(off.IsKeywordEnabled("_CLEARCOAT"));
    }

    [Fact]
    public void Texture_transforms_flips_and_uv_sets()
    {
        // Texture 1 is stored upside down. Scale -1 with offset 1 mirrors v, so 0.25 is sampled at
        // 1 - 0.25 = 0.75.
        var flipped = Make(new GltfMaterial { PbrMetallicRoughness = new GltfPbrMetallicRoughness { BaseColorTexture = Tex(1) } });
        Assert.Equal(new Vector2(0, 1), flipped.GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector2(1, -1), flipped.GetTextureScale("_BaseMap"));

        var transform = new GltfTextureTransform { Offset = new[] { 0.25f, 0.5f }, Scale = new[] { 2f, 2f } };
        var m = Make(new GltfMaterial
        {
            PbrMetallicRoughness = new GltfPbrMetallicRoughness { BaseColorTexture = Tex(0) },
            NormalTexture = Tex(2, t: transform, scale: 0.5f),
        });
        // glTF measures v from the top, so the offset becomes 1 - offset - scale = 1 - 0.5 - 2 =
        // -1.5. The u offset 0.25 is taken over as it is.
        Assert.Equal(new Vector2(0.25f, -1.5f), m.GetTextureOffset("_BumpMap"));
        Assert.Equal(new Vector2(2, 2), m.GetTextureScale("_BumpMap"));
        Assert.Equal(0.5f, m.GetFloat("_BumpScale"));
        Assert.True(m.IsKeywordEnabled("_NORMALMAP"));
        Assert.True(m.IsKeywordEnabled("_TEXTURE_TRANSFORM"));

        var rotated = Make(new GltfMaterial { PbrMetallicRoughness = new GltfPbrMetallicRoughness { BaseColorTexture = Tex(0, t: new GltfTextureTransform { Rotation = MathF.PI / 2 }) } });
        Assert.True(rotated.IsKeywordEnabled("_TEXTURE_TRANSFORM"));
        // Rotation has a property of its own beside scale and offset. A quarter turn has sine 1,
        // which appears here once as 1 and once negated.
        var rot = rotated.GetVector("_BaseMap_texRotation");
        Assert.Equal(1f, rot.X, 5);
        Assert.Equal(-1f, rot.Y, 5);

        // The second UV set is supported and turns on _TEXTURE_TRANSFORM even though no transform
        // is given. For occlusion the texture's scale serves as the strength.
        var uv1 = Make(new GltfMaterial { OcclusionTexture = Tex(0, uv: 1, scale: 0.7f) });
        Assert.Equal(1f, uv1.GetFloat("_OcclusionMap_texCoord"));
        Assert.Equal(0.7f, uv1.GetFloat("_OcclusionStrength"));
        Assert.True(uv1.IsKeywordEnabled("_OCCLUSIONMAP"));
        Assert.True(uv1.IsKeywordEnabled("_TEXTURE_TRANSFORM"));

        // Set 2 is not supported: the material falls back to set 0 and a log entry names the set
        // that was asked for.
        var uv2 = Make(new GltfMaterial { OcclusionTexture = Tex(0, uv: 2) });
        Assert.Equal(0f, uv2.GetFloat("_OcclusionMap_texCoord"));
        Assert.Contains(_gltfLog.Items, i => i.Code == GltfLogCode.UvMulti && i.Message.Contains("2"));

        // An offset needs two numbers; one is refused with an exception where a missing texture
        // would just be logged or skipped.
        Assert.Throws<InvalidDataException>(() => Make(new GltfMaterial { EmissiveTexture = Tex(0, t: new GltfTextureTransform { Offset = new[] { 1f } }) }));
    }

    [Fact]
    public void Missing_textures_are_logged_or_skipped()
    {
        // Three ways to lack a texture: 9 lies beyond the four source textures and is logged, 3 is
        // listed but not loaded, and -1 refers to nothing. The last two are skipped quietly, hence
        // the single entry below.
        var m = Make(new GltfMaterial { NormalTexture = Tex(9), EmissiveTexture = Tex(3), OcclusionTexture = Tex(-1) });
        Assert.Null(m.GetTexture("_BumpMap"));
        Assert.False(m.IsKeywordEnabled("_NORMALMAP"));
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        Assert.Single(_gltfLog.Items, i => i.Code == GltfLogCode.MissingTexture);
    }

    [Fact]
    public void Unlit_default_and_points()
    {
        // The unlit material accepts point topology, so no entry may appear, whereas the default
        // material asked for the same support logs one.
        var unlit = Make(new GltfMaterial { Unlit = true }, points: true);
        Assert.Equal("TalvenXR/glTF/Unlit", unlit.Shader.Name);
        Assert.Empty(_gltfLog.Items);
        var generator = new PipelineMaterialGenerator { Logger = _gltfLog };
        var d = generator.GenerateDefaultMaterial(pointsSupport: true);
        Assert.Equal("glTF-Default-Material", d.Name);
        // A different generator returns the same object, so the default material is shared between
        // generators, and changing it for one model would change it for others.
        Assert.Same(d, new PipelineMaterialGenerator().GenerateDefaultMaterial());
        Assert.Single(_gltfLog.Items, i => i.Code == GltfLogCode.TopologyPointsMaterialUnsupported);
    }
}
