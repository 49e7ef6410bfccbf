using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The desktop mouse: the left button selects, the wheel scrolls, the pose is a camera ray.</summary>
public class MouseController : BaseController
{
    private bool _wasHeld;
    private bool _pressOnUI;

    public MouseController() : base(Handedness.Any, SupportedControllerType.Mouse)
    {
        IsRotationAvailable = true;
    }

    protected override void UpdateController()
    {
        TrackingState = Input.MousePresent ? TrackingState.Tracked : TrackingState.NotTracked;
        IsPositionAvailable = TrackingState == TrackingState.Tracked;
        var cam = Camera.Main;
        if (cam is not null)
        {
            var ray = cam.ScreenPointToRay(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
            var rot = Engine.Mathx.LookRotation(ray.Direction, Vector3.UnitY);
            SetMapping(DeviceInputType.SpatialPointer, new Pose(ray.Origin, rot));
            SetMapping(DeviceInputType.SpatialGrip, new Pose(ray.Origin, rot));
        }
        // A press on a button or panel is the UI's alone: the item behind it is neither selected nor let go.
        bool held = Input.GetMouseButton(0);
        if (held && !_wasHeld) _pressOnUI = Engine.UI.EventSystem.Current is { } events && events.TakesPress(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        else if (!held) _pressOnUI = false;
        _wasHeld = held;
        SetMapping(DeviceInputType.Select, held && !_pressOnUI);
        SetMapping(DeviceInputType.PointerPosition, Input.MouseScrollDelta);
    }
}
