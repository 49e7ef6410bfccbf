using System.Numerics;
using Talven.Common.Procedures;
using Talven.XRCore;

namespace Talven.Procedures.Runtime;

/// <summary>The participant reaches into the area with a controller, or with both when asked.</summary>
public class ReachInsideAreaOperationHandler : MoveInsideAreaOperationHandler
{
    public ReachInsideAreaOperationHandler(ReachInsideAreaOperation operation) : base(operation) =>
        AllContactPointsMustEnter = operation.BothHands == true;

    /// <summary>The positions of the tracked controllers, left first.</summary>
    public override List<Vector3> GetContactPoints()
    {
        _contactPoints.Clear();
        if (Devices is not { } devices) return _contactPoints;
        if (devices.GetDevice(BaseXRDeviceManager.XRDeviceType.ControllerLeft) is { } left) _contactPoints.Add(left.Position);
        if (devices.GetDevice(BaseXRDeviceManager.XRDeviceType.ControllerRight) is { } right) _contactPoints.Add(right.Position);
        return _contactPoints;
    }
}
