using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>The origin of the tracked space: its camera and the parent of the trackables it finds.</summary>
public sealed class ArSessionOrigin : Component
{
    private Camera? _camera;
    private Transform? _trackables;

    /// <summary>The AR camera; the main camera when none was set.</summary>
    public Camera? Camera
    {
        get => _camera is { IsDestroyed: false } ? _camera : Camera.Main;
        set => _camera = value;
    }

    /// <summary>Where planes and point clouds are put.</summary>
    public Transform TrackablesParent
    {
        get
        {
            if (_trackables is { IsDestroyed: false }) return _trackables;
            var t = new SceneObject("Trackables").Transform;
            t.SetParent(Transform, false);
            return _trackables = t;
        }
    }
}
