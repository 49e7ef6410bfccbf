/*
 * Compares the number stored in _Smoothness with the smoothness SurfaceResolver reports for
 * drawing. The two can differ: generated glTF roughness materials and materials converted from
 * Standard store roughness there, while a plain Lit material stores smoothness. The tests build
 * materials by generation, by conversion and by hand, then check both the stored and the drawn
 * value.
 */
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Foundation.Models;

namespace Talven.Tests.Foundation.Models;

/// <summary>Rough materials must draw rough and glossy ones glossy, whatever the property holds.</summary>
public class SmoothnessReadingTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A glTF source with no materials or textures, so the generated values come from the factors
    /// alone.
    /// </summary>
    private sealed class NoTextures : IGltfReadable
    {
        public IReadOnlyList<GltfMaterial> Materials => Array.Empty<GltfMaterial>();
        public IReadOnlyList<GltfTexture> SourceTextures => Array.Empty<GltfTexture>();
        public Texture2D? GetTexture(int index) => null;
        public bool IsTextureYFlipped(int index) => false;
    }

    /// <summary>
    /// Goes through the resolver rather than the property, since the property alone does not tell
    /// which meaning it has.
    /// </summary>
    private static float Drawn(Material m) => SurfaceResolver.Resolve(m).Smoothness;

    [Theory]
    [InlineData(0.8f, 0.2f)]
    [InlineData(0.1f, 0.9f)]
    public void Gltf_roughness_draws_as_its_complement(float roughness, float drawn)
    {
        var m = new PipelineMaterialGenerator().GenerateMaterial(new GltfMaterial
        {
            PbrMetallicRoughness = new GltfPbrMetallicRoughness { RoughnessFactor = roughness, MetallicFactor = 0.3f },
            ClearCoat = new GltfClearCoat { ClearcoatFactor = 1f, ClearcoatRoughnessFactor = roughness },
        }, new NoTextures())!;
        // The roughness is stored unchanged and inverted only on reading: 0.8 stays 0.8 in the
        // property and draws as 1 - 0.8 = 0.2. The drawn value is compared to five decimals
        // because the float subtraction can round.
        Assert.Equal(roughness, m.GetFloat("_Smoothness"));
        Assert.Equal(drawn, Drawn(m), 5);
        Assert.Equal(0.3f, SurfaceResolver.Resolve(m).Metallic, 5);
    }

    [Fact]
    public void Gltf_glossiness_draws_as_written()
    {
        var m = new PipelineMaterialGenerator().GenerateMaterial(new GltfMaterial
        {
            SpecularGlossiness = new GltfSpecularGlossiness { GlossinessFactor = 0.7f },
        }, new NoTextures())!;
        Assert.Equal(0.7f, Drawn(m), 5);
    }

    [Fact]
    public void Converted_materials_keep_their_look_both_ways()
    {
        var standard = new Material(Shader.Find("Standard")!);
        standard.SetFloat("_Glossiness", 0.8f);
        Assert.Equal(0.8f, Drawn(standard), 5);

        var root = Primitives.Create(PrimitiveType.Cube);
        root.GetComponent<MeshRenderer>()!.SharedMaterial = standard;
        // Conversion changes the stored number but not the look: glossiness 0.8 becomes 0.2 in
        // _Smoothness and is still drawn as 0.8.
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        Assert.Equal(0.2f, standard.GetFloat("_Smoothness"), 5);
        Assert.Equal(0.8f, Drawn(standard), 5);

        PipelineMaterialConverter.ConvertToStandardShaders(root);
        // The material is fetched from the renderer again, so the check covers whatever the
        // renderer holds after the way back.
        var back = root.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(0.8f, Drawn(back), 5);
    }

    [Fact]
    public void Lit_materials_draw_the_same_before_and_after_a_conversion_and_a_second_conversion_changes_nothing()
    {
        var lit = Shader.Find("Universal Render Pipeline/Lit")!;
        var before = new Material(lit);
        before.SetColor("_BaseColor", new Color(1f, 0f, 0f, 1f));
        before.SetFloat("_Smoothness", 0.7f);
        var standard = new Material(Shader.Find("Standard")!);
        standard.SetFloat("_Glossiness", 0.8f);
        var root = new SceneObject("Model");
        foreach (var material in new[] { before, standard })
        {
            var part = Primitives.Create(PrimitiveType.Cube);
            part.Transform.SetParent(root.Transform, false);
            part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        }

        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        // The second pass must leave converted materials alone. Inverting again would turn the
        // stored 0.2 into 0.8, and the material would then draw as 0.2.
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        // Made after the conversion from the same Lit shader, to show that converting one model
        // does not change how other Lit materials are read: 0.7 still draws as 0.7.
        var after = new Material(Shader.Find("Universal Render Pipeline/Lit")!);
        after.SetFloat("_Smoothness", 0.7f);

        Assert.Equal(new Color(1f, 0f, 0f, 1f), before.GetColor("_BaseColor"));
        Assert.Equal(0.7f, before.GetFloat("_Smoothness"), 5);
        Assert.Equal(0.7f, Drawn(before), 5);
        Assert.Equal(0.7f, Drawn(after), 5);
        Assert.Equal(0.2f, standard.GetFloat("_Smoothness"), 5);
        // Both materials sit under one root with _Smoothness read in opposite ways: 0.7 draws as
        // 0.7 on the Lit one, 0.2 draws as 0.8 on the converted one.
        Assert.Equal(0.8f, Drawn(standard), 5);
    }
}
