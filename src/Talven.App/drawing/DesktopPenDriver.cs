using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// Drives a pen with the mouse on the desktop: each frame the mouse ray and what it hits on drawable surfaces go to the
/// pen tip's desktop pose, and the left button holds the draw input. A script may stand in for the mouse.
/// </summary>
public class DesktopPenDriver : Component
{
    public DrawingPenTip? _tip;
    public Camera? _camera;
    public LayerMask _surfaceMask;
    public float _maxDistance = 20f;

    /// <summary>Where the pointer is on the screen; the mouse when unset.</summary>
    public Func<Vector2>? PointerSource;

    /// <summary>Whether the draw input is held; the left mouse button when unset.</summary>
    public Func<bool>? PressSource;

    private bool _pressed;

    /// <summary>Before the pen tip's own step, so the pen sees this frame's pose.</summary>
    public override int ExecutionOrder => -1001;

    protected override void Update()
    {
        var camera = _camera ? _camera : Camera.Main;
        if (!_tip || camera is null) return;
        _tip!.Puppeteered = true;
        var pointer = PointerSource?.Invoke() ?? new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var ray = camera.ScreenPointToRay(pointer);
        bool found = Physics.Raycast(ray.Origin, ray.Direction, out var hit, _maxDistance, _surfaceMask.Value);
        var surface = found ? hit.Collider!.SceneObject.GetComponentInChildren<Projection2DSurface>(true) : null;
        bool pressed = PressSource?.Invoke() ?? Input.GetMouseButton(0);
        if (pressed && !_pressed) _tip.Activate();
        else if (!pressed && _pressed) _tip.Deactivate();
        _pressed = pressed;
        _tip.UpdatePCMode(ray, hit, found, surface);
    }
}
