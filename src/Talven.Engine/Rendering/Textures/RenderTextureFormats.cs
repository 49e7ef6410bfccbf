namespace Talven.Engine;

/// <summary>Which render-texture formats a device renders into, as the back end reports it.</summary>
public static class RenderTextureFormats
{
    /// <summary>The current back end's answer for this format, as a render target and, when asked, with blending.</summary>
    public static bool Supports(RenderTextureFormat format, bool blending = false) => RenderSystem.Backend.SupportsRenderTextureFormat(format, blending);

    /// <summary>The answer of a back end whose targets are 8-bit RGBA: colour formats of 8 bits blend; depth renders but does not blend.</summary>
    public static bool EightBitOnly(RenderTextureFormat format, bool blending) => format switch
    {
        RenderTextureFormat.ARGB32 or RenderTextureFormat.RGBA32 or RenderTextureFormat.BGRA32 or RenderTextureFormat.Default => true,
        RenderTextureFormat.Depth => !blending,
        _ => false,
    };
}
