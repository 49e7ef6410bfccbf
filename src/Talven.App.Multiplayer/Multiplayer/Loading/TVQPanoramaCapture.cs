using Talven.Engine;

namespace Talven.Multiplayer.Loading;

/// <summary>Renders everything around its camera into a cube map and gives it back as one equirectangular JPEG.</summary>
public sealed class TVQPanoramaCapture : Component
{
    [SerializeField] internal int _imageWidth = 2048;
    [SerializeField] internal int _imageHeight = 1024;

    /// <summary>The panorama's JPEG bytes, or none when it could not be taken; its render targets are freed either way.</summary>
    public byte[]? Capture()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("[TVQPanoramaCapture] TVQPanoramaCapture must be placed on an object with a camera");
            return null;
        }
        CubemapRenderTexture? cube = null;
        Texture2D? picture = null;
        var active = RenderTexture.Active;
        try
        {
            cube = new CubemapRenderTexture(_imageHeight, 24);
            camera.RenderToCubemap(cube, 63);
            // The picture is made from the faces' read-backs, so it is encoded from those pixels: no upload and read-back again.
            picture = new Texture2D(_imageWidth, _imageHeight, TextureFormat.RGBA32, false) { Name = "Panorama" };
            picture.LoadRawTextureData(Equirect.ToEquirectPixels(cube, _imageWidth, _imageHeight));
            return picture.EncodeToJPG(100);
        }
        catch (Exception e)
        {
            Log.Warning("[TVQPanoramaCapture] The panorama could not be taken: " + e.Message);
            return null;
        }
        finally
        {
            RenderTexture.Active = active;
            cube?.Release();
            if (cube is not null) DestroyImmediate(cube);
            if (picture is not null) DestroyImmediate(picture);
        }
    }
}
