namespace Talven.Engine;

/// <summary>
/// A render back end that turns a cube map into an equirectangular picture on the GPU for <see cref="Equirect"/>;
/// back ends without it (the null one) get the conversion over the faces' read-backs.
/// </summary>
public interface ICubemapConversionBackend
{
    /// <summary>
    /// Draws the cube map's mono equirectangular picture over the whole target, each pixel the nearest texel of
    /// the face its direction leaves through, as <see cref="Equirect.ToEquirectPixels"/> picks it. False when the
    /// back end cannot (the caller falls back to the CPU).
    /// </summary>
    bool ConvertToEquirect(CubemapRenderTexture cube, RenderTexture target);
}
