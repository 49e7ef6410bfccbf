using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.XRCore;

// The moves of the user and the coordinate lock that refuses them.
public partial class BaseXRDeviceManager
{
    /// <summary>Unless locked: feet at the position, the body facing the horizontal direction.</summary>
    public void SetPositionAndRotation(Vector3 position, Vector3 orientation)
    {
        if (CheckLockedCoordinateSystem()) return;
        var rigBase = CameraRigBase;
        if (rigBase is null) return;
        rigBase.Rotation = Quaternion.Identity;
        rigBase.Position += position - GetFootPosition();
        // A head looking straight down has no heading: the turn is measured from heading 0.
        float angle = VectorUtil.GetSignedAngle(EstimateBodyForward(), orientation);
        rigBase.RotateAround(GetFootPosition(), Vector3.UnitY, angle);
    }

    /// <summary>Unless locked: the head takes the rotation and the height, the base the horizontal position at height 0.</summary>
    public void OverridePositionAndRotation(Vector3 position, Quaternion orientation)
    {
        if (CheckLockedCoordinateSystem()) return;
        if (CameraRigHead is { } head)
        {
            head.Rotation = orientation;
            head.Position = head.Position with { Y = position.Y };
        }
        SetBasePosition(new Vector3(position.X, 0f, position.Z));
    }

    /// <summary>Unless locked: turns the base so that the head, keeping its own yaw, faces the rotation's heading.</summary>
    public void SetAbsoluteBaseRotation(Quaternion absoluteWorldRotation)
    {
        if (CheckLockedCoordinateSystem()) return;
        var rigBase = CameraRigBase;
        if (rigBase is null) return;
        var target = Mathx.LookRotation(Flat(Vector3.Transform(Vector3.UnitZ, absoluteWorldRotation)), Vector3.UnitY);
        var headYawDegrees = CameraRigHead?.LocalEulerAngles.Y ?? 0f;
        var headYaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headYawDegrees * 0.017453292f);
        rigBase.Rotation = target * Quaternion.Inverse(headYaw);
    }

    /// <summary>Unless locked: moves the base so that the feet land on the position, heading kept.</summary>
    public void SetFootPosition(Vector3 position)
    {
        if (CheckLockedCoordinateSystem()) return;
        SetBasePosition(GetBasePosition() + position - GetFootPosition());
    }

    /// <summary>Unless locked: turns the body about the vertical through the feet; positive is clockwise seen from above.</summary>
    public void RotateAroundCenter(float degrees)
    {
        if (CheckLockedCoordinateSystem()) return;
        CameraRigBase?.RotateAround(GetFootPosition(), Vector3.UnitY, degrees);
    }

    public void SetBasePosition(Vector3 position)
    {
        if (CheckLockedCoordinateSystem()) return;
        if (CameraRigBase is { } rigBase) rigBase.Position = position;
    }

    public void SetBasePositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (CheckLockedCoordinateSystem()) return;
        CameraRigBase?.SetPositionAndRotation(position, rotation);
    }

    public void SetHeadRotation(Quaternion rotation)
    {
        if (CheckLockedCoordinateSystem()) return;
        if (CameraRigHead is { } head) head.Rotation = rotation;
    }

    /// <summary>
    /// True while a headset user outside the loading box has the coordinate system locked to an aligned
    /// room; the base is then put back at the origin. Until the holders are found there is no lock.
    /// </summary>
    public bool CheckLockedCoordinateSystem()
    {
        if (_platformState is null || !_platformState.IsVR.Value) return false;
        if (_userState?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox) return false;
        if (_anchorAlignmentState is null || !_anchorAlignmentState.LockCoordinateSystem.Value) return false;
        CameraRigBase?.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return true;
    }

    private void EnforceCoordinateLock() => CheckLockedCoordinateSystem();
}
