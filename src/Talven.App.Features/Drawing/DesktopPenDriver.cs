using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Drawing;

/// <summary>
/// Drives a pen with the mouse on the desktop: each frame the mouse ray and what it hits on drawable surfaces go to the
/// pen tip's desktop pose, and the left button holds the draw input. A script may stand in for the mouse.
/// </summary>
public class DesktopPenDriver : MouseToolDriver
{
    [SerializeField] internal DrawingPenTip? _tip;
    [SerializeField] internal LayerMask _surfaceMask;

    private bool _pressed;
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
        // Put away with the button still down (its menu's press): the stroke ends with the pen.
        if (_pressed && _tip) _tip!.Deactivate();
        _pressed = false;
    }

    protected override void Update()
    {
        var camera = ViewCamera;
        if (!_tip || camera is null) return;
        AnnounceHeld();
        _tip!.Puppeteered = true;
        var ray = PointerRay(camera);
        bool found = Physics.Raycast(ray.Origin, ray.Direction, out var hit, _maxDistance, _surfaceMask.Value);
        var surface = found ? hit.Collider!.SceneObject.GetComponentInChildren<Projection2DSurface>(true) : null;
        // The tip goes where the mouse is before the press is decided: a slow frame reads the move onto a surface and
        // the press together, and the press must meet that surface, not where the tip was a frame ago.
        _tip.UpdatePCMode(ray, hit, found, surface);
        bool pressed = PressHeld;
        if (pressed && !_pressed) _tip.Activate();
        // A reset starts tracing on its own (the colour the pen takes when it is taken): with the button up, that tracing
        // would keep its first point and join it to the next press's stroke.
        else if (!pressed && (_pressed || _tip.Tracing)) _tip.Deactivate();
        _pressed = pressed;
    }
}
