namespace Talven.Engine;

/// <summary>Colour formats of render textures; every back end stores them as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    BGRA32 = 20,
    RGBA32 = 24,
}
