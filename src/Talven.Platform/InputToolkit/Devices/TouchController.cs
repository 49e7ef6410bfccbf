/*
 * Turns a finger's screen position into a world ray and its Down flag into a select press. Code in
 * the same assembly sets ScreenPosition and Down, and UpdateController reads both when it runs, so
 * they must be set before it.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>One finger on a touch screen; it lives from the touch's start to its end.</summary>
public class TouchController : BaseController
{
    public TouchController(int fingerId) : base(Handedness.Any, SupportedControllerType.Touch)
    {
        FingerId = fingerId;
        IsRotationAvailable = true;
    }

    public int FingerId { get; }

    public Vector2 ScreenPosition { get; internal set; }

    internal bool Down { get; set; }

    protected override void UpdateController()
    {
        TrackingState = TrackingState.Tracked;
        IsPositionAvailable = true;
        var cam = Camera.Main;
        if (cam is not null)
        {
            // Without a main camera there is no ray, so no pose is written in that update, while
            // the select state below still is.
            var ray = cam.ScreenPointToRay(ScreenPosition);
            var pose = new Pose(ray.Origin, Engine.Mathx.LookRotation(ray.Direction, Vector3.UnitY));
            SetMapping(DeviceInputType.SpatialPointer, pose);
            SetMapping(DeviceInputType.SpatialGrip, pose);
        }
        SetMapping(DeviceInputType.Select, Down);
    }
}
