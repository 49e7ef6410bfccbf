/*
 * Checks the smoothness that reaches drawing, for materials generated from glTF data and for
 * materials converted between shader families. Expected values are read through SurfaceResolver,
 * because the raw property may hold either smoothness or roughness. Each test runs inside its own
 * engine host, which is disposed afterwards.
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
    /// Offers no materials or textures, so the generated values come from the factors alone.
    /// </summary>
    private sealed class NoTextures : IGltfReadable
    {
        public IReadOnlyList<GltfMaterial> Materials => Array.Empty<GltfMaterial>();
        public IReadOnlyList<GltfTexture> SourceTextures => Array.Empty<GltfTexture>();
        public Texture2D? GetTexture(int index) => null;
        public bool IsTextureYFlipped(int index) => false;
    }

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
        // The property keeps the roughness itself, while the resolver draws its complement: 0.8 is
        // stored and 0.2 is drawn.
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
        PipelineMaterialConverter.ConvertToPipelineShaders(root);
        // The conversion edits this same material object: smoothness 0.8 is now stored as
        // roughness 1 - 0.8 = 0.2, yet draws as before.
        Assert.Equal(0.2f, standard.GetFloat("_Smoothness"), 5);
        Assert.Equal(0.8f, Drawn(standard), 5);

        PipelineMaterialConverter.ConvertToStandardShaders(root);
        // The material is fetched from the renderer again, so the check holds even if the
        // conversion assigned another object.
        var back = root.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(0.8f, Drawn(back), 5);
    }
}
