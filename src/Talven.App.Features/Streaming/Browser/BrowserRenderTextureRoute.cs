using Talven.Engine;

namespace Talven.Streaming.Browser;

/// <summary>
/// The page's picture taken through a render texture: one blit of the web view's texture, then read back band by
/// band into a small helper texture, so a device can send the page in pieces rather than one large read.
/// </summary>
public sealed class BrowserRenderTextureRoute : IDisposable
{
    private RenderTexture? _streamingTexture;

    /// <summary>The target of the copy; made once, at the size of the first texture copied.</summary>
    public RenderTexture? StreamingTexture => _streamingTexture;

    /// <summary>Blits the page's texture over the whole target; false when there is no texture yet.</summary>
    public bool CopyBrowserTexToRenderTex(Texture? source)
    {
        if (source is null || source.IsDestroyed) return false;
        _streamingTexture ??= new RenderTexture(source.Width, source.Height, 0, RenderTextureFormat.BGRA32)
        {
            Name = "Browser stream", SRGB = false,
        };
        Graphics.Blit(source, _streamingTexture);
        return true;
    }

    /// <summary>
    /// Reads band <paramref name="currentSection"/> (bands are the helper's height, counted from the bottom) into the
    /// helper and its bytes into <paramref name="miniBuffer"/>; false, with nothing read, when there is no target yet
    /// or the band lies outside it.
    /// </summary>
    public bool ReadPixelsFromRenderTexture(int currentSection, byte[] miniBuffer, ref Texture2D helperTex)
    {
        ArgumentNullException.ThrowIfNull(miniBuffer);
        ArgumentNullException.ThrowIfNull(helperTex);
        if (_streamingTexture is not { IsDestroyed: false } target) return false;
        int width = helperTex.Width, height = helperTex.Height;
        long y = (long)currentSection * height;
        if (currentSection < 0 || width > target.Width || y + height > target.Height)
        {
            Log.Warning($"[Webbrowser] band {currentSection} of {width}x{height} lies outside the {target.Width}x{target.Height} stream texture.");
            return false;
        }
        RenderTexture.Active = target;
        try
        {
            helperTex.ReadPixels(new Rect(0, y, width, height), 0, 0, false);
            helperTex.Apply(false);
            helperTex.CopyRawTextureData(miniBuffer);
        }
        finally
        {
            // The default target again, whatever the read did.
            RenderTexture.Active = null;
        }
        return true;
    }

    public void Dispose()
    {
        if (_streamingTexture is { IsDestroyed: false } t) EngineObject.Destroy(t);
        _streamingTexture = null;
    }
}
