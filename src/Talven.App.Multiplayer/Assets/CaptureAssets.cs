using Talven.Engine;
using Talven.Multiplayer.Loading;

namespace Talven.Assets;

/// <summary>The save pictures' camera templates and the scene component that takes them.</summary>
public static class CaptureAssets
{
    public static SceneObject BuildThumbnailCamera()
    {
        var root = SceneObject.CreateTemplate("Thumbnail Camera");
        var camera = root.AddComponent<Camera>();
        // Rendered once on demand, never by the frame loop.
        camera.Enabled = false;
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.05f;
        return root;
    }

    public static SceneObject BuildPanoramaCamera()
    {
        var root = SceneObject.CreateTemplate("Panorama Camera");
        var camera = root.AddComponent<Camera>();
        camera.Enabled = false;
        camera.NearClipPlane = 0.05f;
        root.AddComponent<TVQPanoramaCapture>();
        return root;
    }

    /// <summary>The capture component with both camera templates, on the given object.</summary>
    public static SpawnVRPanorama AddCapture(SceneObject host)
    {
        var capture = host.AddComponent<SpawnVRPanorama>();
        capture._thumbnailCamera = BuildThumbnailCamera();
        capture._VRPanoramaCamera = BuildPanoramaCamera();
        return capture;
    }
}
