namespace Talven.Engine;

/// <summary>How a back end draws a shader: with simple lighting, flat colour, or as a sky.</summary>
public enum ShaderKind
{
    Lit = 0,
    Unlit = 1,
    Skybox = 2,
}

/// <summary>The blending a material resolves to.</summary>
public enum SurfaceType
{
    Opaque = 0,
    Cutout = 1,
    Transparent = 2,
    Additive = 3,
}

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>The standard queue numbers; a material's queue decides draw order and blending.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

[Flags]
public enum MaterialGlobalIlluminationFlags
{
    None = 0,
    RealtimeEmissive = 1,
    BakedEmissive = 2,
    EmissiveIsBlack = 4,
    AnyEmissive = RealtimeEmissive | BakedEmissive,
}
