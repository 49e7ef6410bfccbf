namespace Talven.Engine.UI;

/// <summary>
/// A render back end that blurs the screen on the GPU for <see cref="TranslucentImageSource"/>; back ends
/// without it (the null one) get the CPU pass over their pixels.
/// </summary>
public interface IScreenBlurBackend
{
    /// <summary>
    /// Shrinks the screen's pixel rect to the target's size (averaging blocks of <paramref name="factor"/>
    /// pixels) and blurs it with two box passes of <paramref name="radius"/> target pixels along each axis
    /// (none when 0). The result is opaque. Only the parts of the target over <paramref name="regions"/>
    /// (screen pixels, inside the rect) need to be right: the back end may copy just those from the screen.
    /// False when the back end cannot (the caller falls back to the CPU).
    /// </summary>
    bool BlurScreen(Rect pixelRect, int factor, int radius, RenderTexture target, IReadOnlyList<Rect> regions);
}
