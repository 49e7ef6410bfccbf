using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Drawing;

/// <summary>
/// Drives an eraser with the mouse on the desktop: each frame it sweeps from a little before what the mouse ray meets
/// (a stroke or a drawing surface) along the ray, and while the left button is held it erases what it touches, so a
/// drag over strokes erases each one it crosses. A script may stand in for the mouse.
/// </summary>
public class DesktopEraserDriver : MouseToolDriver
{
    /// <summary>How far before the ray's hit the sweep starts, and how far it reaches past it.</summary>
    public const float Lead = 0.25f;

    private const float Radius = 0.01f;

    [SerializeField] internal DrawingEraser? _eraser;
    [SerializeField] internal LayerMask _targetMask;

    private bool _pressed;
    private ToolInteractionState? _heldIn;
    private Transform? _erasing;

    // The mouse holds the eraser for as long as the driver runs: surfaces catch the pointer only while a tool is held.
    private void AnnounceHeld()
    {
        if (_heldIn is not null || !_eraser || TalvenStateManager.GetSingleton<ToolInteractionState>(true) is not { } tools) return;
        tools.EraserToolGrabbed.Set(_eraser);
        _heldIn = tools;
    }

    protected override void OnDisable()
    {
        if (_heldIn is not null && ReferenceEquals(_heldIn.EraserToolGrabbed.Value, _eraser)) _heldIn.EraserToolGrabbed.Set(null);
        _heldIn = null;
        if (_pressed && _eraser) _eraser!.Deactivate();
        _pressed = false;
    }

    protected override void Update()
    {
        var camera = ViewCamera;
        if (!_eraser || camera is null || !_eraser!.IsOwner) return;
        AnnounceHeld();
        _eraser.Puppeteered = true;
        var ray = PointerRay(camera);
        var direction = Vector3.Normalize(ray.Direction);
        // A thin stroke seen edge-on, or from its back, lets a bare ray through: a narrow sweep finds it.
        float reach = Physics.SphereCast(ray.Origin, Radius, direction, out var hit, _maxDistance, _targetMask.Value) ? hit.Distance : 1f;
        float start = MathF.Max(0f, reach - Lead);
        var origin = ray.Origin + direction * start;
        Transform.SetPositionAndRotation(origin, camera.Transform.Rotation);
        _eraser.UpdateWithBoxCast(origin, direction, camera.Transform.Up, reach - start + Lead);
        bool pressed = PressHeld;
        // Held, it erases every stroke the drag crosses, not only the one under it when the button went down. A delete
        // names the stroke by its place in its viewer, so the next waits until the last one is gone: asked again, or
        // asked before the places moved up, it would take a neighbour.
        if (pressed && _eraser.Candidate is not null && _erasing is not { IsDestroyed: false })
        {
            _erasing = _eraser.Candidate;
            _eraser.Activate(DrawingEraser.DrawingDeleteMode.Continuously);
        }
        else if (!pressed && _pressed)
        {
            _eraser.Deactivate();
            _erasing = null;
        }
        _pressed = pressed;
    }
}
