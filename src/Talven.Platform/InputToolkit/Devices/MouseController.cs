using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The desktop mouse: the left button selects, the wheel scrolls, the pose is a camera ray.</summary>
public class MouseController : BaseController
{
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
        SetMapping(DeviceInputType.Select, Input.GetMouseButton(0));
        SetMapping(DeviceInputType.PointerPosition, Input.MouseScrollDelta);
    }
}
