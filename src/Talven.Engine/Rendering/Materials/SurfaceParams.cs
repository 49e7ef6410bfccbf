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

    /// <summary>False draws over whatever is already in the target ("_ZTest" off or always): handles, overlays.</summary>
    public bool DepthTest { get; init; } = true;

    /// <summary>The UV set the base map reads (0 or 1).</summary>
    public int MainUvSet { get; init; }

    /// <summary>Source and destination blend factors of a blended surface.</summary>
    public BlendFactor BlendSrc { get; init; } = BlendFactor.One;
    public BlendFactor BlendDst { get; init; } = BlendFactor.Zero;

    public SurfaceFeatures Features { get; init; } = SurfaceFeatures.Default;

    /// <summary>The specular colour of the specular workflow.</summary>
    public Color SpecularColor { get; init; }

    /// <summary>Metallic (or, in the specular workflow, specular-gloss) map.</summary>
    public TextureSlot MetallicMap { get; init; }
    public TextureSlot NormalMap { get; init; }
    public float NormalScale { get; init; } = 1f;
    public TextureSlot OcclusionMap { get; init; }
    public float OcclusionStrength { get; init; } = 1f;
    public TextureSlot EmissionMap { get; init; }

    /// <summary>Strength of the clear coat layer (0 none) and its smoothness.</summary>
    public float ClearCoat { get; init; }
    public float ClearCoatSmoothness { get; init; }

    public bool Has(SurfaceFeatures f) => (Features & f) == f;
}

/// <summary>A texture with its scale/offset (xy scale, zw offset) and UV set.</summary>
public readonly record struct TextureSlot(Texture? Texture, Vector4 ST, int UvSet)
{
    public bool IsSet => Texture is not null;
}

/// <summary>Blend factors, numbered as materials store them in "_SrcBlend" / "_DstBlend".</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

[Flags]
public enum SurfaceFeatures
{
    None = 0,
    SpecularHighlights = 1,
    EnvironmentReflections = 2,
    ReceiveShadows = 4,
    CastShadows = 8,
    SpecularWorkflow = 16,
    SmoothnessFromAlbedoAlpha = 32,
    /// <summary>Colour is multiplied by alpha in the shader (premultiplied blending).</summary>
    Premultiply = 64,
    /// <summary>Colour is blended toward white by (1 - alpha) for multiplicative blending.</summary>
    Multiply = 128,
    /// <summary>The metallic map holds metallic in blue and roughness in green (the glTF layout).</summary>
    MetallicRoughnessMap = 256,
    /// <summary>A blended surface that also drops texels below its cutoff, so its clear parts write no depth.</summary>
    AlphaClip = 512,
    Default = SpecularHighlights | EnvironmentReflections | ReceiveShadows | CastShadows,
}
