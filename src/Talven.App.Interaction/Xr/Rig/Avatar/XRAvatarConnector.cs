/*
 * Keeps three transforms, for the head and the two controllers, in step with the device manager's
 * events and hands them to the local avatar's tracker each frame. The tracker arrives by a spawn
 * message and the platform state by an asynchronous lookup, in either order, so the pose provider
 * is chosen again whenever the avatar spawns or the platform sub-state changes. Device events are
 * followed only while the component is enabled, whereas the spawn message is followed from start
 * to destruction.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Players;
using Talven.XRCore;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Xr.Rig.Avatar;

/// <summary>
/// Pushes the tracked head and controllers into the local user's decoupled avatar every frame, and picks
/// how poses are derived: from the devices on a headset, from the held device for handheld AR.
/// </summary>
public class XRAvatarConnector : Component
{
    /// <summary>
    /// Kept because unsubscribing needs the handler that the subscription returned.
    /// </summary>
    private MessageObserverHandler? _messageHandler;
    private DecoupledAvatar? _tracker;
    private BaseXRDeviceManager? _deviceManager;
    private Transform? _leftControllerTransform;
    private Transform? _rightControllerTransform;
    private Transform? _headTransform;
    private PlatformState? _platformState;

    /// <summary>
    /// Looked up on first use and again on later uses for as long as none has been found.
    /// </summary>
    public BaseXRDeviceManager? DeviceManager => _deviceManager ??= BaseXRDeviceManager.ExistingInstance;

    public DecoupledAvatar? Tracker => _tracker;
    public Transform? HeadTransform => _headTransform;
    public Transform? LeftControllerTransform => _leftControllerTransform;
    public Transform? RightControllerTransform => _rightControllerTransform;

    protected override void Start()
    {
        _messageHandler = MessageManager.SubscribeToMessage(MessageID.LocalAvatarSpawned, OnLocalAvatarSpawned);
        FollowPlatform().Forget("[Avatar]", "Following the platform sub-state");
    }

    private async Task FollowPlatform()
    {
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        // The component may have been destroyed during the wait, and a subscription made then
        // would outlive it.
        if (IsDestroyed) return;
        _platformState = platform;
        TalvenStateManager.Subscribe(this, UpdateAvatarPoseProvider, platform.PlatformSubState);
    }

    protected override void OnEnable()
    {
        if (DeviceManager is not { } devices) return;
        // Devices that are already active are taken over here, since the event subscribed to below
        // only reports later arrivals.
        foreach (var (type, device) in devices.ActiveDevices) OnDeviceAdded(device, type);
        devices.DeviceAppeared += OnDeviceAdded;
        devices.DeviceDisappeared += OnDeviceRemoved;
    }

    protected override void OnDisable()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        // Reads the field and not the property, so that disabling never looks up a manager that
        // was not in use.
        if (_deviceManager is null) return;
        _deviceManager.DeviceAppeared -= OnDeviceAdded;
        _deviceManager.DeviceDisappeared -= OnDeviceRemoved;
    }

    protected override void OnDestroy()
    {
        // Tied to destruction, not disabling, so an avatar spawned while the component is disabled
        // is still picked up.
        if (_messageHandler is not null) MessageManager.UnsubscribeFromMessage(MessageID.LocalAvatarSpawned, _messageHandler);
    }

    protected override void Update()
    {
        // A device that is absent is passed as null; without a tracker nothing is sent.
        if (_tracker) _tracker!.SetPositions(_headTransform, _leftControllerTransform, _rightControllerTransform);
    }

    private void OnDeviceAdded(Transform device, XRDeviceType type)
    {
        Log.Info("[XRAvatarConnector] Avatar Connect for device " + type);
        // Other device types are logged but change no transform.
        switch (type)
        {
            case XRDeviceType.HMD: _headTransform = device; break;
            case XRDeviceType.ControllerLeft: _leftControllerTransform = device; break;
            case XRDeviceType.ControllerRight: _rightControllerTransform = device; break;
        }
    }

    private void OnDeviceRemoved(XRDeviceType type)
    {
        Log.Info("[XRAvatarConnector] Avatar Disconnect for device " + type);
        switch (type)
        {
            // Clearing the reference makes the next update pass null instead of the removed
            // device's transform.
            case XRDeviceType.HMD: _headTransform = null; break;
            case XRDeviceType.ControllerLeft: _leftControllerTransform = null; break;
            case XRDeviceType.ControllerRight: _rightControllerTransform = null; break;
        }
    }

    private void OnLocalAvatarSpawned(MessageID id, object? payload)
    {
        // On a wrong payload or a missing component the method returns early and the previous
        // tracker stays in use.
        if (payload is not SceneObject avatar)
        {
            Log.Error("[XRAvatarConnector] Failed to get new avatar.");
            return;
        }
        var tracker = avatar.GetComponent<DecoupledAvatar>();
        if (tracker is null)
        {
            Log.Error("[XRAvatarConnector] Did not find expected DecoupledAvatar component on Avatar.");
            return;
        }
        // Must be set first, because both calls below work on this field and the second uses it
        // without a check.
        _tracker = tracker;
        UpdateAvatarPoseProvider();
        ResetTrackerReferences();
    }

    private void UpdateAvatarPoseProvider()
    {
        // A platform change can come before any avatar exists; the spawn handler calls this again
        // once there is one.
        if (!_tracker) return;
        // Both conditions must hold: iOS outside the AR sub-state, or AR on another platform, gets
        // the standard provider, as does a platform state that has not arrived yet.
        bool handheldAr = _platformState is { } p && p.IsIOS.Value && p.PlatformSubState.Value == PlatformState.SubState.AR;
        _tracker!.PoseProvider = handheldAr ? new TabletAvatarPoseProvider() : new StandardAvatarPoseProvider();
    }

    // No stale hand pose is sent until the controllers report.
    private void ResetTrackerReferences()
    {
        var tracker = _tracker!;
        // The base transform is null when there is no device manager.
        tracker.SetTrackingReferences(DeviceManager?.GetBaseTransform());
        tracker.SetLeftHand(Vector3.Zero, Quaternion.Identity);
        tracker.SetRightHand(Vector3.Zero, Quaternion.Identity);
        // The neutral poses set above are only placeholders, so both hands are also marked
        // invalid.
        tracker.SetLeftValid(false);
        tracker.SetRightValid(false);
    }
}
