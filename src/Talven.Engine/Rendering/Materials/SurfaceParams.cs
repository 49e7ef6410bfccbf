using System.Numerics;

namespace Talven.Engine;

/// <summary>What a material (with an optional property block) means for drawing, as every back end reads it.</summary>
public readonly record struct SurfaceParams(
    ShaderKind Kind,
    Color BaseColor,
    Texture? MainTexture,
    Vector4 MainTextureST,
    SurfaceType Surface,
    float Cutoff,
    CullMode Cull,
    bool ZWrite,
    Color Emission,
    int Queue,
    float Smoothness = 0.5f,
    float Metallic = 0f)
{
    public bool Lit => Kind == ShaderKind.Lit;
    public bool Blended => Surface is SurfaceType.Transparent or SurfaceType.Additive;
}
