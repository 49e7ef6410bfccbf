using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// The room as the window's renderer draws it: a hidden camera that sees only the room's layer renders
/// the lens's view into a texture, which is read back. Each frame shows the newest read-back, so a
/// picture trails its lens pose by a frame or two.
/// </summary>
public sealed class RenderedRoomCameraFeed : CameraFeed
{
    private readonly LatestPicture _latest = new();
    private readonly SceneObject _host;
    private readonly Camera _camera;
    private RenderTexture? _target;
    private bool _reading;

    public RenderedRoomCameraFeed()
    {
        _host = new SceneObject("Passthrough Lens");
        EngineObject.DontDestroyOnLoad(_host);
        _camera = _host.AddComponent<Camera>();
        _camera.Enabled = false;
        _camera.CullingMask = SimulatedRoom.Mask;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        _camera.NearClipPlane = 0.05f;
        _camera.FarClipPlane = 50f;
    }

    public override void Prepare(Pose lensPose, PinholeLens lens)
    {
        if (_reading || _host.IsDestroyed) return;
        if (_target is null || _target.Width != lens.Width || _target.Height != lens.Height)
        {
            _target?.Release();
            _target = new RenderTexture(lens.Width, lens.Height, 24);
            _target.Create();
        }
        _camera.TargetTexture = _target;
        _camera.FieldOfView = 2f * MathF.Atan(lens.Height / 2f / lens.Fy) * 180f / MathF.PI;
        _camera.Aspect = lens.Width / lens.Fx / (lens.Height / lens.Fy);
        _camera.Transform.SetPositionAndRotation(lensPose.Position, lensPose.Rotation);
        _camera.Render();
        _reading = true;
        AsyncReadback.Request(_target, Collect);
    }

    public override bool Render(Pose lensPose, PinholeLens lens, FrameBuffer target) => _latest.CopyTo(target);

    public override void Dispose()
    {
        _target?.Release();
        if (!_host.IsDestroyed) EngineObject.Destroy(_host);
        base.Dispose();
    }

    private void Collect(ReadbackRequest request)
    {
        _reading = false;
        if (request.HasError) return;
        _latest.Store(request.GetData(), request.Width, request.Height);
    }
}
