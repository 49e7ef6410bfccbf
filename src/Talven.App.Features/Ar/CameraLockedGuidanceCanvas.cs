/*
 * Moves its own object to a point before the camera in LateUpdate and, if enabled, once more in
 * OnBeforeRender, which picks up camera movement made in between. Both go through FollowCamera,
 * which uses the camera cached by OnEnable.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Ar;

/// <summary>Keeps a guidance canvas fixed before the camera, after the updates and again just before rendering.</summary>
public class CameraLockedGuidanceCanvas : Component
{
    [SerializeField] internal Camera? _targetCamera;
    [SerializeField] internal float _distanceFromCamera = 1.5f;
    [SerializeField] internal Vector3 _localOffset = Vector3.Zero;
    [SerializeField] internal bool _matchCameraRotation = true;
    [SerializeField] internal bool _useBeforeRenderUpdate = true;

    private Camera? _camera;

    protected override void OnEnable() => _camera = ResolveCamera();

    protected override void LateUpdate() => FollowCamera();

    protected override void OnBeforeRender()
    {
        if (_useBeforeRenderUpdate) FollowCamera();
    }

    public Camera? ResolveCamera() => _targetCamera is { IsDestroyed: false } target ? target : Camera.Main;

    public void FollowCamera()
    {
        // A camera that is missing or destroyed is looked up again; if none is found, the canvas
        // stays where it was.
        if (_camera is not { IsDestroyed: false }) _camera = ResolveCamera();
        if (_camera is null) return;
        var eye = _camera.Transform;
        // The offset is given in the camera's own axes, so it turns with the camera.
        Transform.Position = eye.Position + eye.Forward * _distanceFromCamera + eye.TransformVector(_localOffset);
        if (_matchCameraRotation) Transform.Rotation = eye.Rotation;
    }
}
