/*
 * Builds the local avatar copy under the camera rig's head and moves its hand trackers onto the
 * controllers. Configure stores the platform's values and Initialize hands them to
 * InitializeAsync, which creates the avatar, attaches the hands of controllers already present and
 * then waits for the session states. After that, device events attach and detach hands, settings
 * events recolour and redress the avatar, and the session state decides whether preview equipment
 * is followed. LateUpdate turns the body and head each frame, and OnDestroy detaches the hands and
 * drops the subscriptions.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.XRCore;
using Talven.Xr.Rig;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Avatars.Hands;

/// <summary>
/// The user's own avatar hands on a headset: a reduced copy of the avatar under the head (no head, eyes or hair;
/// with equipment limited, only gloves, suit and under-gloves), its hands on the tracked controllers in place of
/// the controller models, dressed and coloured like the user's avatar, turned with the headset every frame.
/// </summary>
public class HandSpawnerAndTracker : HandSpawnerAndTrackerBase, AvatarHandState.ICallbackHandler
{
    public const string ExcludedHairTag = "|tvq|avatar|hair";
    public static readonly Vector3 AvatarOffsetUnderHead = new(0f, 0f, 0.08f);
    /// <summary>
    /// Head is on this list although SetFinalModifications deactivates head objects: the list
    /// limits what the avatar may wear, the later step decides what stays active.
    /// </summary>
    private static readonly EquipmentType[] SelfEquipment = [EquipmentType.Gloves, EquipmentType.Suit, EquipmentType.UnderGlove, EquipmentType.Head];

    [SerializeField] internal SceneObject? _avatarTemplate;
    [SerializeField] internal Vector3 _handLeftPosOffset, _handRightPosOffset;
    [SerializeField] internal Vector3 _handLeftRotOffset, _handRightRotOffset;

    private AvatarSettings? _settings;
    /// <summary>
    /// The controller each hand hangs on. Null means not attached, which makes the clean-up methods
    /// do nothing.
    /// </summary>
    private Transform? _leftParentNew, _rightParentNew;
    private TalvenAvatar? _avatar;
    private bool _controllerListenerAdded;
    private bool _localHandsAllowed = true;
    private bool _equipmentVisibleOnSelf;
    private BaseXRDeviceManager? _xrDeviceManager;
    private TalvenAvatarManager? _avatarManager;
    /// <summary>
    /// The values Initialize uses when Configure was not called: no avatar manager, hands allowed,
    /// equipment limited once a manager exists.
    /// </summary>
    private (TalvenAvatarManager? AvatarManager, bool LocalHandsAllowed, bool EquipmentVisibleOnSelf) _configured = (null, true, false);
    private AvatarHandState? _avatarHandState;
    private AvatarState? _avatarState;
    private TalvenSessionState? _sessionState;
    private CurrentPlayerSettings? _playerSettings;
    /// <summary>
    /// Keeps HookSettings from subscribing a second time.
    /// </summary>
    private bool _settingsHooked;
    /// <summary>
    /// True while OnEquipmentStateChanged is subscribed, so repeated in-session notifications do
    /// not subscribe it again.
    /// </summary>
    private bool _equipmentHooked;

    /// <summary>
    /// An avatar that tests false, such as a destroyed one, comes out as a real null here, so the
    /// "?." and "is { }" checks in this class work on it.
    /// </summary>
    public TalvenAvatar? avatar => _avatar ? _avatar : null;

    public Transform? LeftParent => _leftParentNew;

    public Transform? RightParent => _rightParentNew;

    /// <summary>What the platform root gives the hands before it initialises them: its avatar manager and the platform's hand settings.</summary>
    public void Configure(TalvenAvatarManager? avatarManager, bool localHandsAllowed, bool equipmentVisibleOnSelf) =>
        _configured = (avatarManager, localHandsAllowed, equipmentVisibleOnSelf);

    public override void Initialize() =>
        InitializeAsync(_configured.AvatarManager, _configured.LocalHandsAllowed, _configured.EquipmentVisibleOnSelf).Forget("[Hands]", "Setting up the local hands");

    /// <summary>Builds the local avatar and hooks the devices and settings; once.</summary>
    public async Task InitializeAsync(TalvenAvatarManager? avatarManager, bool localHandsAllowed, bool equipmentVisibleOnSelf)
    {
        if (Initialized) return;
        _avatarManager = avatarManager;
        // The handler is set before publishing, so whoever receives the state finds it complete.
        _avatarHandState = new AvatarHandState { CallbackHandler = this };
        _avatarHandState.Publish(true);
        _xrDeviceManager = BaseXRDeviceManager.ExistingInstance;
        _localHandsAllowed = localHandsAllowed;
        _equipmentVisibleOnSelf = equipmentVisibleOnSelf;
        _playerSettings = CurrentPlayerSettings.ExistingInstance;
        HookSettings(_playerSettings?.AvatarSettings);
        // The avatar has to exist before the controllers are activated, because OnControllerAdded
        // returns at once without one. Both steps come before the first await, so hands can show
        // without waiting for the session states.
        if (_xrDeviceManager?.GetDevice(XRDeviceType.HMD) is not null) OnHeadsetAdded();
        ActivateHandsForAvailableControllers();
        try
        {
            _avatarState = await TalvenStateManager.GetSingletonAsync<AvatarState>(this);
            _sessionState = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
        }
        catch (OperationCanceledException)
        {
            // A cancelled wait leaves Initialized false, so RemoveHands stays without effect and
            // the session and player settings events are not subscribed.
            return;
        }
        // The component may have been destroyed during the waits; subscribing then would tie the
        // states to a dead object.
        if (!this) return;
        TalvenStateManager.Subscribe(this, OnSessionStateChanged, _sessionState.UserInSessionState);
        if (_playerSettings is not null)
        {
            _playerSettings.OnAvatarSettingsChanged += OnAvatarSettingsChanged;
            _playerSettings.OnAvatarColorsChanged += OnAvatarColorsChanged;
        }
        Initialized = true;
    }

    public void ActivateHands() => ActivateHandsForAvailableControllers();

    public override void ActivateHandsForAvailableControllers()
    {
        // Takes the player's current settings and keeps the earlier ones when there are none.
        _settings = _playerSettings?.AvatarSettings ?? _settings;
        if (_settings is not null)
        {
            // Removing before adding keeps RefreshHands subscribed once on this settings object,
            // however often this method runs and even though HookSettings may have added it
            // already.
            _settings.OnSettingsChanged -= RefreshHands;
            _settings.OnSettingsChanged += RefreshHands;
        }
        if (_xrDeviceManager is null) return;
        // Runs the same path as a controller that has just appeared, which also enables the hands
        // again after RemoveHands.
        if (_xrDeviceManager.GetDevice(XRDeviceType.ControllerLeft) is { } left) OnControllerAdded(left, XRDeviceType.ControllerLeft);
        if (_xrDeviceManager.GetDevice(XRDeviceType.ControllerRight) is { } right) OnControllerAdded(right, XRDeviceType.ControllerRight);
    }

    public override void RemoveHands()
    {
        // Only hides the hands and shows the controller models again. The trackers stay on the
        // controllers and the parents stay set, unlike in the clean-up methods.
        if (!Initialized) return;
        _xrDeviceManager?.SetRendererVisibility(true, XRDeviceType.ControllerLeft);
        _xrDeviceManager?.SetRendererVisibility(true, XRDeviceType.ControllerRight);
        avatar?.SetLeftHandEnabled(false);
        avatar?.SetRightHandEnabled(false);
    }

    public override void SetLightProbeMode(bool useLightProbes)
    {
        int mode = useLightProbes ? 1 : 0;
        avatar?.LeftHand?.AvatarHandVisuals?.SetLightProbeMode(mode);
        avatar?.RightHand?.AvatarHandVisuals?.SetLightProbeMode(mode);
    }

    /// <summary>
    /// Gives the serialized offsets of one hand relative to its controller; the rotation is in
    /// Euler angles, as SetupHand assigns it to LocalEulerAngles.
    /// </summary>
    public void GetHandPositionAndRotation(bool isLeftHand, out Vector3 position, out Vector3 rotation)
    {
        position = isLeftHand ? _handLeftPosOffset : _handRightPosOffset;
        rotation = isLeftHand ? _handLeftRotOffset : _handRightRotOffset;
    }

    private void HookSettings(AvatarSettings? settings)
    {
        // Stored even when the events are already hooked or the settings are null, since
        // OnHeadsetAdded passes this field on to the avatar.
        _settings = settings;
        if (settings is null || _settingsHooked) return;
        _settingsHooked = true;
        settings.OnSettingsChanged += RefreshHands;
        settings.OnColorsChanged += RefreshHandsColors;
    }

    private void OnHeadsetAdded()
    {
        if (_xrDeviceManager is null) return;
        // The device events are subscribed before the checks below, so they are in place even if
        // no avatar can be built.
        if (!_controllerListenerAdded)
        {
            _controllerListenerAdded = true;
            _xrDeviceManager.DeviceDisappeared += OnControllerRemoved;
            _xrDeviceManager.DeviceAppeared += OnControllerAdded;
        }
        // Without a template or a rig head no avatar is made, and controllers keep their own
        // models.
        if (_avatarTemplate is null || _xrDeviceManager.CameraRigHead is not { } head) return;
        var copy = Instantiate(_avatarTemplate, head);
        copy.Transform.LocalPosition = AvatarOffsetUnderHead;
        copy.SetActive(true);
        _avatar = copy.GetComponent<TalvenAvatar>();
        if (_avatar is null) return;
        if (_avatarManager is not null) _avatar.Initialize(_avatarManager);
        _avatar.DisableAllRenderers();
        // Needs the manager as well: without one the avatar is neither initialised nor limited.
        if (!_equipmentVisibleOnSelf && _avatarManager is not null) _avatar.LimitToEquipment(SelfEquipment);
        _avatar.ExcludeTags(new[] { ExcludedHairTag });
        _avatar.SetFinalModifications(SetFinalModifications);
        _avatar.SelfMode = true;
        // The limits, the excluded tag and the final modifications are set first, so they are in
        // place when the settings are applied.
        _avatar.SetAvatarSettings(_settings);
        // Both hands start disabled; OnControllerAdded enables each one when its controller is
        // there.
        _avatar.SetLeftHandEnabled(false);
        _avatar.SetRightHandEnabled(false);
    }

    /// <summary>The user never sees their own head or eyes.</summary>
    public static void SetFinalModifications(AvatarComponent component, List<SceneObject> added)
    {
        var type = component.EType;
        // Undefined is hidden along with head and eyes, so a component without a known type does
        // not show up in front of the user's view.
        if (type is EquipmentType.Undefined or EquipmentType.Head or EquipmentType.Eyes)
        {
            Log.Info("[Hands] Disabling object of type " + type);
            foreach (var o in added)
                if (o) o.SetActive(false);
        }
        else Log.Info("[Hands] Keeping object of type " + type + " active");
    }

    private void OnControllerAdded(Transform controller, XRDeviceType type)
    {
        // The device event reports the headset too, and it carries no hand.
        if (type == XRDeviceType.HMD || avatar is not { } local) return;
        bool left = type == XRDeviceType.ControllerLeft;
        GetHandPositionAndRotation(left, out var position, out var rotation);
        if (_settings is not null) local.SetHandsSkinTone(_settings.SkinTone, local.FaceTexture);
        if (left) _leftParentNew = controller;
        else _rightParentNew = controller;
        SetupHand(left ? local.LeftHandTrackerObject : local.RightHandTrackerObject, controller, position, rotation);
        // Guards only the enabling of the hand; the tracker is attached and the controller model
        // hidden either way.
        if (_localHandsAllowed)
        {
            if (left) local.SetLeftHandEnabled(true);
            else local.SetRightHandEnabled(true);
        }
        _xrDeviceManager?.SetRendererVisibility(false, type);
    }

    private static void SetupHand(SceneObject? tracker, Transform controller, Vector3 position, Vector3 rotation)
    {
        if (tracker is null) return;
        // Parenting without keeping the world position, then setting both local values, makes the
        // result depend only on the controller and the offsets, not on where the tracker was
        // before.
        tracker.Transform.SetParent(controller, false);
        tracker.Transform.LocalPosition = position;
        tracker.Transform.LocalEulerAngles = rotation;
    }

    private void OnControllerRemoved(XRDeviceType type)
    {
        // An exception is logged here so that it does not reach the code that raised the device
        // event.
        try
        {
            if (type == XRDeviceType.ControllerLeft) CleanUpLeftHand();
            else if (type == XRDeviceType.ControllerRight) CleanUpRightHand();
        }
        catch (Exception e)
        {
            Log.Error("[Hands] Could not detach the " + type + " hand: " + e.Message);
        }
    }

    private void CleanUpLeftHand()
    {
        // A hand that was not attached, or is already cleaned up, is left alone, so OnDestroy can
        // call this after a removal.
        if (_leftParentNew is null) return;
        avatar?.SetLeftHandEnabled(false);
        // Moves the tracker back under the avatar, so it does not stay a child of a controller
        // that is gone.
        Reattach(avatar?.LeftHandTrackerObject);
        _xrDeviceManager?.SetRendererVisibility(true, XRDeviceType.ControllerLeft);
        // Cleared last: if a step above throws, the hand still counts as attached and a later
        // clean-up tries again.
        _leftParentNew = null;
    }

    private void CleanUpRightHand()
    {
        if (_rightParentNew is null) return;
        avatar?.SetRightHandEnabled(false);
        Reattach(avatar?.RightHandTrackerObject);
        _xrDeviceManager?.SetRendererVisibility(true, XRDeviceType.ControllerRight);
        _rightParentNew = null;
    }

    private void Reattach(SceneObject? tracker)
    {
        // Does nothing once the tracker or the avatar is gone, as there is nothing left to move.
        if (tracker && avatar is { } local) tracker!.Transform.SetParent(local.Transform, false);
    }

    private void RefreshHandsColors(AvatarSettings settings)
    {
        if (avatar is { } local) local.SetHandsSkinTone(settings.SkinTone, local.FaceTexture);
    }

    private void RefreshHands(AvatarSettings settings)
    {
        RefreshHandsColors(settings);
        if (_xrDeviceManager is null) return;
        // Removing first leaves OnControllerAdded subscribed once, whether or not OnHeadsetAdded
        // had added it.
        _xrDeviceManager.DeviceAppeared -= OnControllerAdded;
        _xrDeviceManager.DeviceAppeared += OnControllerAdded;
    }

    private void OnAvatarColorsChanged(AvatarSettings settings)
    {
        if (avatar is not null) RefreshHandsColors(settings);
    }

    private void OnAvatarSettingsChanged(AvatarSettings settings)
    {
        if (avatar is { } local) local.SetAvatarSettings(settings);
    }

    private void OnSessionStateChanged()
    {
        bool inSession = _sessionState?.UserInSessionState.Value == true;
        Log.Info("[Hands] OnSessionStateChanged " + inSession + " avatar " + (avatar is { } a ? a.SceneObject.Name : " NULL"));
        if (_avatarState is null) return;
        if (inSession)
        {
            // Already following the equipment, so a repeated notification changes nothing.
            if (_equipmentHooked) return;
            _equipmentHooked = true;
            TalvenStateManager.Subscribe(this, OnEquipmentStateChanged, _avatarState.PreviewEquipmentString);
            return;
        }
        // Outside a session the preview equipment is no longer followed, and the empty list below
        // takes off what the avatar wears.
        if (_equipmentHooked) TalvenStateManager.Unsubscribe(this, OnEquipmentStateChanged);
        _equipmentHooked = false;
        if (avatar is { } local) local.UpdateEquipment(new List<string>()).Forget("[Hands]", "Clearing the equipment");
    }

    // A malformed list from the state is logged and the worn equipment kept, not thrown into the state callback.
    private void OnEquipmentStateChanged()
    {
        bool inSession = _sessionState?.UserInSessionState.Value == true;
        Log.Info("[Hands] OnEquipmentStateChanged " + inSession + " avatar " + (avatar is { } a ? a.SceneObject.Name : " NULL"));
        // Equipment is applied only in a session; a late notification after leaving would
        // otherwise dress the avatar again.
        if (avatar is not { } local || !inSession || _avatarState is null) return;
        string json = _avatarState.PreviewEquipmentString.Value;
        List<string>? ids;
        try
        {
            // A blank string means no equipment and becomes an empty list, as does a null result
            // further down; only text that fails to parse keeps the current equipment.
            ids = string.IsNullOrWhiteSpace(json) ? new List<string>() : JsonHelper.FromJson<List<string>>(json);
        }
        catch (Exception e)
        {
            Log.Warning("[Hands] The preview equipment is not a list of file ids; the local avatar keeps its equipment: " + e.Message);
            return;
        }
        Log.Info("[Hands] Equipment string " + json);
        local.UpdateEquipment(ids ?? new List<string>()).Forget("[Hands]", "Updating the hand equipment");
    }

    protected override void LateUpdate()
    {
        if (_xrDeviceManager?.CameraRigHead is not { } head || avatar is not { } local) return;
        local.DecomposeRotation(head.Position, head.Rotation, out var bodyRotation, out var bodyOffset, out var headRotation);
        // Set as a world rotation because the avatar is a child of the head and would otherwise
        // tilt and turn with it. The local position replaces the AvatarOffsetUnderHead given at
        // creation.
        local.Transform.Rotation = bodyRotation;
        local.Transform.LocalPosition = bodyOffset;
        local.SetHeadLocalRotation(headRotation);
    }

    protected override void OnDestroy()
    {
        // While the application quits nothing is detached or unsubscribed.
        if (PlatformState.IsQuitting) return;
        // The hands are detached while the avatar and device manager are still referenced; a
        // failure is logged so the unsubscribing below still runs.
        try
        {
            CleanUpLeftHand();
            CleanUpRightHand();
        }
        catch (Exception e)
        {
            Log.Error("[Hands] Could not detach the hands: " + e.Message);
        }
        if (_xrDeviceManager is not null)
        {
            _xrDeviceManager.DeviceDisappeared -= OnControllerRemoved;
            _xrDeviceManager.DeviceAppeared -= OnControllerAdded;
        }
        if (_settings is not null)
        {
            _settings.OnSettingsChanged -= RefreshHands;
            _settings.OnColorsChanged -= RefreshHandsColors;
        }
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_playerSettings is not null)
        {
            _playerSettings.OnAvatarSettingsChanged -= OnAvatarSettingsChanged;
            _playerSettings.OnAvatarColorsChanged -= OnAvatarColorsChanged;
        }
    }
}
