using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;

namespace Talven.XRCore;

/// <summary>
/// Owns the user's camera rig (root, base, head, camera), the registry of tracked devices, and every move
/// that places or turns the user. While a headset user's coordinate system is locked to an aligned room,
/// every move is refused and the base is held at the origin. Without a set-up of its own it rigs the
/// desktop's main camera. The headset's concrete manager is <see cref="XrKitDeviceManager"/>.
/// </summary>
public partial class BaseXRDeviceManager : MonoSingleton<BaseXRDeviceManager>, IPlayerRig
{
    public enum XRDeviceType { HMD = 0, ControllerLeft = 1, ControllerRight = 2 }

    public enum XRPlatformType { VR = 0, AR = 1 }

    private const float FlatEpsilon = 0.00001f;
    private const float IosArFeetDrop = 1.3f;

    private Transform? _cameraRigRoot;
    private Transform? _cameraRigHead;
    private Transform? _cameraRigBase;
    private Camera? _cameraRigCamera;
    private readonly Dictionary<XRDeviceType, Transform> _activeDevices = new();
    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private bool _hasMovedByMoveUser;

    /// <summary>A device became tracked, or the head's transform changed.</summary>
    public event Action<Transform, XRDeviceType>? DeviceAppeared;

    public event Action<XRDeviceType>? DeviceDisappeared;

    public XRDeviceManagerCameraSetup? VrCameraSetup { get; set; }
    public XRDeviceManagerCameraSetup? ArCameraSetup { get; set; }
    public XRDeviceManagerCameraSetup? ActiveCameraSetup { get; private set; }

    public Transform? CameraRigRoot => _cameraRigRoot ?? VrCameraSetup?.CameraRigRoot;
    public Transform? CameraRigHead => _cameraRigHead ?? VrCameraSetup?.CameraRigHead;
    public Transform? CameraRigBase => _cameraRigBase ?? VrCameraSetup?.CameraRigBase;
    public Camera? CameraRigCamera => _cameraRigCamera ?? VrCameraSetup?.CameraRigCamera;

    public IDictionary<XRDeviceType, Transform> ActiveDevices => _activeDevices;

    protected override void Awake()
    {
        if (VrCameraSetup is null && Camera.Main is { } main)
            VrCameraSetup = main.GetComponentInParent<XRDeviceManagerCameraSetup>() ?? XRDeviceManagerCameraSetup.CreateOver(main);
        SetCameraSetupActive(VrCameraSetup);
    }

    protected override void Start()
    {
        Init().Forget("[XR]", "Setting up the device manager");
        if (CameraRigCamera is { } camera)
        {
            _activeDevices[XRDeviceType.HMD] = camera.Transform;
            RaiseDeviceAppeared(camera.Transform, XRDeviceType.HMD);
        }
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        base.OnDestroy();
    }

    /// <summary>Finds the three holders, then follows the lock and the platform's sub-state. Not awaited.</summary>
    protected virtual async Task Init()
    {
        try
        {
            var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            var alignment = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            if (IsDestroyed) return;
            _userState = user;
            _platformState = platform;
            _anchorAlignmentState = alignment;
            TalvenStateManager.Subscribe(this, EnforceCoordinateLock, user.UserLoadingBoxState, alignment.LockCoordinateSystem);
            SetCameraSetupOnPlatformSubType();
            TalvenStateManager.Subscribe(this, OnPlatformSubStateChanged, platform.PlatformSubState);
        }
        catch (Exception e)
        {
            Log.Warning("[XRDevices] Init ended early: " + e.Message);
        }
    }

    private void OnPlatformSubStateChanged() => SetCameraSetupOnPlatformSubType();

    public void SetCameraSetupOnPlatformSubType() =>
        SetCameraSetupActive(_platformState?.PlatformSubState.Value == PlatformState.SubState.AR ? ArCameraSetup : VrCameraSetup);

    /// <summary>Makes the set-up active and copies its rig references; the registered head follows the new camera.</summary>
    public virtual void SetCameraSetupActive(XRDeviceManagerCameraSetup? setup)
    {
        if (setup is null || ReferenceEquals(setup, ActiveCameraSetup)) return;
        ActiveCameraSetup = setup;
        _cameraRigRoot = setup.CameraRigRoot;
        _cameraRigHead = setup.CameraRigHead;
        _cameraRigBase = setup.CameraRigBase;
        _cameraRigCamera = setup.CameraRigCamera;
        if (_activeDevices.ContainsKey(XRDeviceType.HMD) && _cameraRigCamera is { } camera)
        {
            _activeDevices[XRDeviceType.HMD] = camera.Transform;
            RaiseDeviceAppeared(camera.Transform, XRDeviceType.HMD);
        }
    }

    /// <summary>Pulses the controllers; the desktop rig has none.</summary>
    public virtual void ActivateControllerRumble(float duration, float amplitude, bool leftHand, bool rightHand)
    {
    }

    public Transform? GetDevice(XRDeviceType type) => _activeDevices.TryGetValue(type, out var t) && t ? t : null;

    /// <summary>The head field itself, without the virtual set-up's fallback.</summary>
    public Transform? GetHeadTransform() => _cameraRigHead;

    public Transform? GetLogicalCameraTransform() => CameraRigHead;

    public Transform? GetBaseTransform() => CameraRigBase;

    public Vector3 GetHeadPosition() => CameraRigHead?.Position ?? Vector3.Zero;

    public Vector3 GetBasePosition() => CameraRigBase?.Position ?? Vector3.Zero;

    public bool GetMovedByMoveUser() => _hasMovedByMoveUser;

    public void SetMoveByMoveUser() => _hasMovedByMoveUser = true;

    public void ClearMoveByMoveUser() => _hasMovedByMoveUser = false;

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

    /// <summary>Below the head at the base's height; a handheld AR device is held 1.3 above the feet.</summary>
    public Vector3 EstimateFeetPosition()
    {
        var head = CameraRigHead;
        if (head is null) return Vector3.Zero;
        bool handheldAr = _platformState is { } p && p.IsIOS.Value && p.PlatformSubState.Value == PlatformState.SubState.AR;
        var h = head.Position;
        return new Vector3(h.X, GetBasePosition().Y - (handheldAr ? IosArFeetDrop : 0f), h.Z);
    }

    /// <summary>The head's forward with its height dropped; the world forward without a head.</summary>
    public Vector3 EstimateBodyForward()
    {
        var head = CameraRigHead;
        if (head is null) return Vector3.UnitZ;
        return Flat(head.Forward);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.Length() > FlatEpsilon ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
