using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.RenderChecks;

/// <summary>Fills its picture with the panorama of a cube map whose faces are cleared to six colours.</summary>
public sealed class PanoramaCheck : Component
{
    /// <summary>+X red, -X green, +Y blue, -Y yellow, +Z cyan, -Z magenta.</summary>
    public static readonly Color[] FaceColours =
    {
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(0f, 1f, 1f), new(1f, 0f, 1f),
    };

    private RenderTexture? _target;

    protected override void Start()
    {
        var cam = new SceneObject("Cube Camera").AddComponent<Camera>();
        cam.Enabled = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        var cube = new CubemapRenderTexture(64);
        try
        {
            for (int face = 0; face < 6; face++)
            {
                cam.BackgroundColor = FaceColours[face];
                cam.RenderToCubemap(cube, 1 << face);
            }
            _target = new RenderTexture(512, 256, 0) { Name = "Panorama check" };
            Equirect.ConvertToEquirect(cube, _target);
            if (GetComponent<RawImage>() is { } picture) picture.Texture = _target;
        }
        finally
        {
            cube.Release();
            DestroyImmediate(cube);
            Destroy(cam.SceneObject);
        }
    }

    protected override void OnDestroy() => _target?.Release();
}
