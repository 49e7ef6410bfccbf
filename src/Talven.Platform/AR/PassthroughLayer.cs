using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// A headset maker's passthrough object: while active it draws the newest camera picture behind the
/// scene, on a far quad before the main camera placed where the lens sees it. Quest's shows the passthrough
/// camera's picture; PICO's takes its own pictures while video see-through is on.
/// </summary>
public sealed class PassthroughLayer : Component
{
    private readonly DeviceFeed _feed = new();
    private CameraFrameProducer? _producer;
    private SceneObject? _quad;
    private Material? _material;
    private Texture2D? _own;
    private long _shown = -1;
    private PassthroughCameraAccess? _access;

    public PassthroughKind Kind { get; set; }

    /// <summary>How far before the camera the picture is drawn.</summary>
    public float Distance { get; set; } = 50f;

    public bool IsShowing => _quad is { IsDestroyed: false } q && q.ActiveSelf && _material?.MainTexture is not null;

    protected override void OnEnable() => _producer = new CameraFrameProducer();

    protected override void OnDisable()
    {
        _producer?.Dispose();
        _producer = null;
        if (_quad is { IsDestroyed: false }) _quad.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _feed.Dispose();
        if (_quad is { IsDestroyed: false }) Destroy(_quad);
        if (_material is not null) Destroy(_material);
        if (_own is not null) Destroy(_own);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var picture = Picture(camera);
        if (camera is null || picture is null)
        {
            if (_quad is { IsDestroyed: false }) _quad.SetActive(false);
            return;
        }
        var quad = Quad();
        _material!.MainTexture = picture;
        quad.SetActive(true);
        Place(quad.Transform, camera, picture);
    }

    private Texture2D? Picture(Camera? camera)
    {
        if (Kind == PassthroughKind.Quest)
        {
            if (_access is null || _access.IsDestroyed) _access = FindFirstObjectByType<PassthroughCameraAccess>();
            return _access?.CurrentTexture;
        }
        if (!PicoVideoSeeThrough.IsOn || camera is null || _producer is null || ArDeviceScript.CameraStopped) return null;
        var feed = _feed.Current();
        if (feed is null) return null;
        feed.Tick();
        if (_producer.Collect() && _producer.Latest is { } frame && frame.Number != _shown)
        {
            _shown = frame.Number;
            _own = FrameTexture.Upload(frame.Buffer, _own, "See-through");
        }
        _producer.TryStart(feed, PassthroughCameraAccess.LensPoseFor(new Pose(camera.Transform.Position, camera.Transform.Rotation)), PinholeLens.Passthrough);
        return _own;
    }

    private SceneObject Quad()
    {
        if (_quad is { IsDestroyed: false }) return _quad;
        _quad = Primitives.Create(PrimitiveType.Quad);
        _quad.Name = "Passthrough Picture";
        // The picture's rows run top first, so it is drawn flipped; first, behind everything else.
        _material = new Material(Shader.Find("Unlit/Texture")!) { MainTextureScale = new Vector2(1f, -1f), MainTextureOffset = new Vector2(0f, 1f), RenderQueue = 1000 };
        _quad.GetComponent<MeshRenderer>()!.SharedMaterial = _material;
        return _quad;
    }

    /// <summary>
    /// Where a point of the shown picture is in the world: (0, 0) is its top-left corner, (1, 1) its
    /// bottom-right; null while nothing is shown.
    /// </summary>
    public Vector3? PicturePoint(Vector2 fromTopLeft)
    {
        if (!IsShowing) return null;
        var t = _quad!.Transform;
        return t.TransformPoint(new Vector3(fromTopLeft.X - 0.5f, 0.5f - fromTopLeft.Y, 0f));
    }

    // The quad covers what the lens sees, at the lens's pose, far out but inside the camera's far plane;
    // a picture of another shape (a file's) keeps its own aspect at the lens's height.
    private void Place(Transform quad, Camera camera, Texture2D picture)
    {
        var lens = PinholeLens.Passthrough;
        var pose = PassthroughCameraAccess.LensPoseFor(new Pose(camera.Transform.Position, camera.Transform.Rotation));
        float d = MathF.Min(Distance, camera.FarClipPlane * 0.9f);
        float height = d * lens.Height / lens.Fy;
        float width = picture.Width == lens.Width && picture.Height == lens.Height ? d * lens.Width / lens.Fx : height * picture.Width / picture.Height;
        var offset = new Vector3((lens.Width / 2f - lens.Cx) / lens.Fx * d, (lens.Height / 2f - lens.Cy) / lens.Fy * d, d);
        // A quad faces −Z, so with the lens's rotation it faces the lens.
        quad.SetPositionAndRotation(pose.Position + Vector3.Transform(offset, pose.Rotation), pose.Rotation);
        quad.LocalScale = new Vector3(width, height, 1f);
    }
}
