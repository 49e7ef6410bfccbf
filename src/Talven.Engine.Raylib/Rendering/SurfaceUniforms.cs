/*
 * Looks up the surface program's per-material uniform locations once, at construction, and writes
 * a resolved surface's values to them on each Apply. SurfaceProgram owns one instance per compiled
 * variant and calls Apply only when the surface or the linear flag differs from the last one set.
 * No values are remembered here, so a uniform that Apply skips keeps what an earlier surface gave
 * it. The locations belong to the shader given to the constructor, so Apply must be passed that
 * same shader.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The surface program's per-material uniforms: their locations, and setting them from a resolved surface.
/// The switches (lit, maps, alpha clip, highlights, reflections, shadows) are the variant's, not uniforms.
/// </summary>
internal sealed class SurfaceUniforms
{
    private readonly int _baseST, _baseUv, _baseLinear, _cutoff, _premultiply, _multiply, _emission, _emissionLinear, _baseColorLinear;
    private readonly int _smoothness, _metallic, _specColor, _gltfMetallic, _smoothnessFromAlbedo;
    private readonly int _clearCoat, _clearCoatSmoothness, _normalScale, _occlusionStrength;
    private readonly Map _metallicMap, _normalMap, _occlusionMap, _emissionMap;

    private readonly record struct Map(int ST, int Uv);

    public SurfaceUniforms(RShader shader)
    {
        // A variant without some part has no such uniform, and the lookup gives -1; OpenGL ignores
        // a write to location -1, so Apply need not know which variant it fills.
        int L(string name) => RL.GetShaderLocation(shader, name);
        // Joins the prefix to two fixed endings: "normal" looks up normalST and normalUv, so the
        // names in the shader source must keep that pattern.
        Map M(string prefix) => new(L(prefix + "ST"), L(prefix + "Uv"));
        _baseST = L("baseST");
        _baseUv = L("baseUv");
        _baseLinear = L("baseLinear");
        _cutoff = L("cutoff");
        _premultiply = L("premultiply");
        _multiply = L("multiply");
        _emission = L("emission");
        _emissionLinear = L("emissionLinear");
        _baseColorLinear = L("baseColorLinear");
        _smoothness = L("smoothness");
        _metallic = L("metallic");
        _specColor = L("specColor");
        _gltfMetallic = L("gltfMetallicMap");
        _smoothnessFromAlbedo = L("smoothnessFromAlbedo");
        _clearCoat = L("clearCoat");
        _clearCoatSmoothness = L("clearCoatSmoothness");
        _normalScale = L("normalScale");
        _occlusionStrength = L("occlusionStrength");
        _metallicMap = M("metallic");
        _normalMap = M("normal");
        _occlusionMap = M("occlusion");
        _emissionMap = M("emission");
    }

    public void Apply(RShader shader, in SurfaceParams s, bool baseLinear)
    {
        Vec4(shader, _baseST, s.MainTextureST);
        Int(shader, _baseUv, s.MainUvSet);
        Int(shader, _baseLinear, baseLinear ? 1 : 0);
        Float(shader, _cutoff, s.Cutoff);
        Int(shader, _premultiply, s.Has(SurfaceFeatures.Premultiply) ? 1 : 0);
        Int(shader, _multiply, s.Has(SurfaceFeatures.Multiply) ? 1 : 0);
        // Emission goes out as stored, before the unlit return; lit surfaces also get the decoded
        // colour in emissionLinear below.
        RL.SetShaderValue(shader, _emission, new Vector3(s.Emission.R, s.Emission.G, s.Emission.B), UniformType.Vec3);
        // An unlit surface's variant is compiled without the lit parts, so the rest would be
        // wasted calls. A uniform that unlit surfaces need must be set above this line.
        if (!s.Lit) return;
        Float(shader, _smoothness, s.Smoothness);
        Float(shader, _metallic, s.Metallic);
        // Colours are decoded here once rather than per pixel.
        Vec3(shader, _specColor, s.SpecularColor.Linear);
        Vec3(shader, _emissionLinear, s.Emission.Linear);
        Vec3(shader, _baseColorLinear, s.BaseColor.Linear);
        Int(shader, _gltfMetallic, s.Has(SurfaceFeatures.MetallicRoughnessMap) ? 1 : 0);
        Int(shader, _smoothnessFromAlbedo, s.Has(SurfaceFeatures.SmoothnessFromAlbedoAlpha) ? 1 : 0);
        Float(shader, _clearCoat, s.ClearCoat);
        Float(shader, _clearCoatSmoothness, s.ClearCoatSmoothness);
        Float(shader, _normalScale, s.NormalScale);
        Float(shader, _occlusionStrength, s.OcclusionStrength);
        SetMap(shader, _metallicMap, s.MetallicMap);
        SetMap(shader, _normalMap, s.NormalMap);
        SetMap(shader, _occlusionMap, s.OcclusionMap);
        SetMap(shader, _emissionMap, s.EmissionMap);
    }

    private static void SetMap(RShader shader, Map m, in TextureSlot slot)
    {
        // An unset slot leaves its map's old values in the program; SurfaceVariants.Of leaves that
        // map's define out for such a surface.
        if (!slot.IsSet) return;
        Vec4(shader, m.ST, slot.ST);
        Int(shader, m.Uv, slot.UvSet);
    }

    private static void Vec3(RShader shader, int loc, Color c) => RL.SetShaderValue(shader, loc, new Vector3(c.R, c.G, c.B), UniformType.Vec3);
    private static void Int(RShader shader, int loc, int value) => RL.SetShaderValue(shader, loc, value, UniformType.Int);
    private static void Float(RShader shader, int loc, float value) => RL.SetShaderValue(shader, loc, value, UniformType.Float);
    private static void Vec4(RShader shader, int loc, Vector4 value) => RL.SetShaderValue(shader, loc, value, UniformType.Vec4);
}
