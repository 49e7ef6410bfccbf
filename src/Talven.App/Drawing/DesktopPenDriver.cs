using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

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

    private ToolInteractionState? _heldIn;

    // The mouse holds the pen for as long as the driver runs: surfaces take strokes only while a tool is held.
    private void AnnounceHeld()
    {
        if (_heldIn is not null || !_tip || TalvenStateManager.GetSingleton<ToolInteractionState>(true) is not { } tools) return;
        tools.DrawingPenToolGrabbed.Set(_tip);
        _heldIn = tools;
    }

    protected override void OnDisable()
    {
        if (_heldIn is not null && ReferenceEquals(_heldIn.DrawingPenToolGrabbed.Value, _tip)) _heldIn.DrawingPenToolGrabbed.Set(null);
        _heldIn = null;
    }

    protected override void Update()
    {
        var camera = _camera ? _camera : Camera.Main;
        if (!_tip || camera is null) return;
        AnnounceHeld();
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
