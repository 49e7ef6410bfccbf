using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// What a hand tool driven by the mouse on the desktop reads each frame: the ray from the camera through the pointer
/// and whether the left button is held. A script may stand in for the mouse.
/// </summary>
public abstract class MouseToolDriver : Component
{
    [SerializeField] internal Camera? _camera;
    [SerializeField] internal float _maxDistance = 20f;

    /// <summary>Where the pointer is on the screen; the mouse when unset.</summary>
    public Func<Vector2>? PointerSource;

    /// <summary>Whether the tool's input is held; the left mouse button when unset.</summary>
    public Func<bool>? PressSource;

    /// <summary>Before the tool's own step, so it sees this frame's pose.</summary>
    public override int ExecutionOrder => -1001;

    /// <summary>The camera the pointer looks through, if there is one.</summary>
    protected Camera? ViewCamera => _camera ? _camera : Camera.Main;

    protected Ray PointerRay(Camera camera)
    {
        var pointer = PointerSource?.Invoke() ?? new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        return camera.ScreenPointToRay(pointer);
    }

    protected bool PressHeld => PressSource?.Invoke() ?? Input.GetMouseButton(0);
}
