using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.XRCore;

/// <summary>
/// Owns the user's camera rig: its root, base, head and camera, and the moves that place the user.
/// While a headset user's coordinate system is locked to an aligned room, every move is refused and the
/// base is held at the origin. Without a set-up of its own it rigs the desktop's main camera.
/// </summary>
public class BaseXRDeviceManager : MonoSingleton<BaseXRDeviceManager>
{
    private const float FlatEpsilon = 0.00001f;

    private Transform? _cameraRigRoot;
    private Transform? _cameraRigHead;
    private Transform? _cameraRigBase;
    private Camera? _cameraRigCamera;

    public XRDeviceManagerCameraSetup? VrCameraSetup { get; set; }
    public XRDeviceManagerCameraSetup? ArCameraSetup { get; set; }
    public XRDeviceManagerCameraSetup? ActiveCameraSetup { get; private set; }

    public Transform? CameraRigRoot => _cameraRigRoot ?? VrCameraSetup?.CameraRigRoot;
    public Transform? CameraRigHead => _cameraRigHead ?? VrCameraSetup?.CameraRigHead;
    public Transform? CameraRigBase => _cameraRigBase ?? VrCameraSetup?.CameraRigBase;
    public Camera? CameraRigCamera => _cameraRigCamera ?? VrCameraSetup?.CameraRigCamera;

    protected override void Awake()
    {
        if (VrCameraSetup is null && Camera.Main is { } main)
            VrCameraSetup = main.GetComponentInParent<XRDeviceManagerCameraSetup>() ?? XRDeviceManagerCameraSetup.CreateOver(main);
        SetCameraSetupActive(VrCameraSetup);
    }

    /// <summary>Makes the set-up active and copies its rig references; none or the active one changes nothing.</summary>
    public virtual void SetCameraSetupActive(XRDeviceManagerCameraSetup? setup)
    {
        if (setup is null || ReferenceEquals(setup, ActiveCameraSetup)) return;
        ActiveCameraSetup = setup;
        _cameraRigRoot = setup.CameraRigRoot;
        _cameraRigHead = setup.CameraRigHead;
        _cameraRigBase = setup.CameraRigBase;
        _cameraRigCamera = setup.CameraRigCamera;
    }

    /// <summary>The head field itself, without the virtual set-up's fallback.</summary>
    public Transform? GetHeadTransform() => _cameraRigHead;

    public Transform? GetLogicalCameraTransform() => CameraRigHead;

    public Transform? GetBaseTransform() => CameraRigBase;

    public Vector3 GetHeadPosition() => CameraRigHead?.Position ?? Vector3.Zero;

    public Vector3 GetBasePosition() => CameraRigBase?.Position ?? Vector3.Zero;

    /// <summary>The point on the base's floor level below the head.</summary>
    public Vector3 GetFootPosition()
    {
        var head = CameraRigHead;
        var rigBase = CameraRigBase;
        if (rigBase is null) return head is null ? Vector3.Zero : head.Position;
        if (head is null) return rigBase.Position;
        var h = head.Position;
        return new Vector3(h.X, rigBase.Position.Y, h.Z);
    }

    /// <summary>The head's forward with its height dropped; the world forward without a head.</summary>
    public Vector3 EstimateBodyForward()
    {
        var head = CameraRigHead;
        if (head is null) return Vector3.UnitZ;
        return Flat(head.Forward);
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

    public void SetBasePosition(Vector3 position)
    {
        if (CameraRigBase is { } rigBase) rigBase.Position = position;
    }

    /// <summary>
    /// True while a headset user outside the loading box has the coordinate system locked to an aligned
    /// room; the base is then put back at the origin. Missing state holders mean no lock.
    /// </summary>
    public bool CheckLockedCoordinateSystem()
    {
        var platform = TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        if (platform is null || !platform.IsVR.Value) return false;
        var user = TalvenStateManager.GetSingleton<TalvenUserState>(silent: true);
        if (user is not null && user.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox) return false;
        var alignment = TalvenStateManager.GetSingleton<AnchorAlignmentState>(silent: true);
        if (alignment is null || !alignment.LockCoordinateSystem.Value) return false;
        if (CameraRigBase is { } rigBase) rigBase.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.Length() > FlatEpsilon ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
