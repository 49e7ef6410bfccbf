/*
 * Shows a remote participant through an avatar that is handed over after this component exists.
 * SetAvatar parents the avatar here, reapplies the stored name and title, and wires indicator,
 * beacon, pointers and hands. From then on UpdateTransformValues poses it from incoming packages,
 * while Update sets hands and pointers by the participant's platform. UpdateAvatarVisibility is
 * the one place that decides on hiding, tablet and equipment; state changes, space activation and
 * the participant's property updates lead to it. It does nothing until NetworkPlayer, the avatar
 * and the avatar state are present.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Players;
using Talven.Common.Multiplayer;
using Talven.Platform.Rooms;
using Talven.VRVoiceConnector;
using Talven.Foundation.Runtime;

namespace Talven.Avatars;

/// <summary>
/// The avatar of another participant on its networked player: places head, body and hands from each frame's pose
/// package, and decides from the participant's properties which hands, tablet and equipment show.
/// </summary>
public class TalvenAvatarController : Component, IPlayerAvatar, IRoomCallbacks
{
    /// <summary>
    /// Greatest distance between head and hand, in world units, at which a hand still shows. With
    /// the head at (0, 1.6, 0), a hand at (0, 1.6, 2) is 2 away and is hidden.
    /// </summary>
    public const float MaxHandDistance = 1.5f;

    private WandPointerNetworked? _leftWandPointer;
    private WandPointerNetworked? _rightWandPointer;
    /// <summary>
    /// Name and title are kept here because they can be set before an avatar exists; SetAvatar
    /// applies them to each avatar it gets.
    /// </summary>
    private string _playerName = "";
    private string _playerTitle = "";
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private AvatarState? _avatarState;
    /// <summary>
    /// The client chosen in Start is held so that OnDestroy unregisters from that same one, even if
    /// the parent view can no longer be found.
    /// </summary>
    private RoomClient? _callbacksClient;
    private ContentSpaceManager? _spaces;

    /// <summary>The speaking indicator placed on each avatar this controller gets.</summary>
    public SceneObject? VoiceIndicatorTemplate { get; set; }

    /// <summary>The beacon placed over each avatar this controller gets, at the template's own height above its feet.</summary>
    public SceneObject? BeaconTemplate { get; set; }

    /// <summary>The indicator on the current avatar; none before one is shown or without a template.</summary>
    public UserVoiceIndicator2D? VoiceIndicator { get; private set; }

    /// <summary>
    /// Assigning this directly only swaps the reference; parenting, labels, pointers and visibility
    /// are set up by SetAvatar.
    /// </summary>
    public TalvenAvatar? Avatar { get; set; }
    public SceneObject? CurrentInstantiatedAvatarModel { get; set; }

    /// <summary>The room service's participant this controller shows.</summary>
    public RoomPlayer? NetworkPlayer { get; set; }

    /// <summary>
    /// The head tracker is this object itself, whereas the hand trackers belong to the avatar and
    /// are null until there is one.
    /// </summary>
    public SceneObject? HeadTrackerObject => SceneObject;
    public SceneObject? LeftHandTrackerObject => Avatar ? Avatar!.LeftHandTrackerObject : null;
    public SceneObject? RightHandTrackerObject => Avatar ? Avatar!.RightHandTrackerObject : null;

    protected override void Start()
    {
        _callbacksClient = SceneObject.GetComponentInParent<NetworkView>(true)?.Client ?? RoomClient.Default;
        _callbacksClient.AddCallbackTarget(this);
        WatchStates().Forget("[Avatar]", "Following the avatar states");
        _spaces = ContentSpaceManager.ExistingInstance;
        if (_spaces is not null) _spaces.OnContentSpaceActivatedEvent += UpdateAvatarVisibility;
    }

    /// <summary>
    /// The states arrive in two steps. Visibility can work after the first two; until the alignment
    /// state is in, the local user counts as not aligning.
    /// </summary>
    private async Task WatchStates()
    {
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        var avatars = await TalvenStateManager.GetSingletonAsync<AvatarState>(this);
        if (!this) return;
        (_platformState, _avatarState) = (platform, avatars);
        TalvenStateManager.Subscribe(this, UpdateAvatarVisibility, platform.PlatformSubState);
        TalvenStateManager.Subscribe(this, UpdateAvatarVisibility, avatars.LocalEquipmentString);
        var alignment = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        // Checked again because the component can be destroyed during the second wait as well, and
        // a later subscription would miss the clean-up.
        if (!this) return;
        _anchorAlignmentState = alignment;
        TalvenStateManager.Subscribe(this, UpdateAvatarVisibility, alignment.AlignmentState);
    }

    protected override void OnDestroy()
    {
        _callbacksClient?.RemoveCallbackTarget(this);
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_spaces) _spaces!.OnContentSpaceActivatedEvent -= UpdateAvatarVisibility;
    }

    /// <summary>The manager's avatar for this participant; one shown before goes with its object.</summary>
    public void SetAvatar(TalvenAvatar? avatarModel)
    {
        // Null keeps the avatar already shown; it does not remove it.
        if (avatarModel is null) return;
        // Handing over the current avatar again must not destroy it, hence the comparison.
        if (Avatar && Avatar != avatarModel) Destroy(Avatar!.SceneObject);
        Avatar = avatarModel;
        avatarModel.Transform.SetParent(Transform, false);
        avatarModel.Transform.LocalPosition = Vector3.Zero;
        avatarModel.Transform.LocalRotation = Quaternion.Identity;
        CurrentInstantiatedAvatarModel = avatarModel.SceneObject;
        SetPlayerName(_playerName);
        SetPlayerTitle(_playerTitle);
        PlaceVoiceIndicator(avatarModel);
        // The avatar stands upright on its feet while this object follows the head: the beacon rides on the avatar.
        if (BeaconTemplate is not null) Instantiate(BeaconTemplate, avatarModel.Transform, false);
        // The pointers are looked up on the avatar's hand trackers, so this must come after Avatar
        // is assigned.
        InitializePointers();
        UpdateAvatarVisibility();
        // The hands came with the avatar: the state sync on the networked player wires them now.
        SceneObject.GetComponentInParent<AvatarStateSync>(true)?.FindHands();
    }

    private void PlaceVoiceIndicator(TalvenAvatar avatar)
    {
        // Cleared first, so that an avatar without an icon parent does not leave the property
        // pointing at the previous avatar's indicator.
        VoiceIndicator = null;
        if (VoiceIndicatorTemplate is null || avatar.IconParent is not { } icons) return;
        var copy = Instantiate(VoiceIndicatorTemplate, icons, false);
        VoiceIndicator = copy.GetComponent<UserVoiceIndicator2D>();
        if (VoiceIndicator is not null) VoiceIndicator.Player = SceneObject.GetComponentInParent<NetworkedPlayer>(true);
    }

    public void SetPlayerName(string name)
    {
        _playerName = name;
        Avatar?.SetName(name);
    }

    public void SetPlayerTitle(string title)
    {
        _playerTitle = title;
        Avatar?.SetTitle(title);
    }

    /// <summary>The avatar takes no player colour.</summary>
    public void SetColor(Color color) { }

    public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer) { }

    public Transform? GetTransform() => Transform;

    public void InitializePointers()
    {
        // An existing pointer is reused, so a repeated call does not stack a second component on
        // the same hand.
        if (LeftHandTrackerObject is { } left) _leftWandPointer = left.GetComponent<WandPointerNetworked>() ?? left.AddComponent<WandPointerNetworked>();
        if (RightHandTrackerObject is { } right) _rightWandPointer = right.GetComponent<WandPointerNetworked>() ?? right.AddComponent<WandPointerNetworked>();
    }

    protected override void Update()
    {
        if (!Avatar) return;
        var platform = GetRemotePlayerPlatform();
        if (LeftHandTrackerObject is { } left)
        {
            // The pointer follows the hand object's own active flag, which SetTransform sets from
            // the last package; it is read before the platform rules below are applied in this
            // frame.
            if (_leftWandPointer) _leftWandPointer!.State = left.ActiveSelf;
            if (platform == PlatformState.Type.iOS) Avatar!.SetLeftHandEnabled(IsRemotePlayerInArMode());
        }
        if (RightHandTrackerObject is { } right)
        {
            if (_rightWandPointer) _rightWandPointer!.State = right.ActiveSelf;
            if (platform == PlatformState.Type.iOS) Avatar!.SetRightHandEnabled(IsRemotePlayerInArMode());
        }
        // Desktop participants show no hands and VR participants do, while iOS is handled per hand
        // above and depends on AR mode. Any other platform leaves the hands as they are.
        if (platform is PlatformState.Type.PC or PlatformState.Type.Mac) Avatar!.EnableHands(false);
        else if (platform == PlatformState.Type.VR) Avatar!.EnableHands(true);
    }

    public void UpdateTransformValues(TransformPackage package)
    {
        if (!Avatar) return;
        // The head comes first because the avatar hangs under this transform: moving it after the
        // hands were placed in world space would carry the avatar's children along.
        SetHeadTransform(Transform, package.HeadPosition, package.HeadRotation, (package.InvalidFlags & InvalidFlagsEnum.Head) != 0);
        var left = LeftHandTrackerObject;
        var right = RightHandTrackerObject;
        if (left is not null)
            SetTransform(left.Transform, package.LeftHandPosition, package.LeftHandRotation,
                Vector3.Distance(package.HeadPosition, package.LeftHandPosition) > MaxHandDistance || (package.InvalidFlags & InvalidFlagsEnum.LeftHand) != 0);
        // A NaN hand position makes the distance NaN, and that comparison is false, so such a hand
        // is caught by the NaN test in SetTransform instead.
        if (right is not null)
            SetTransform(right.Transform, package.RightHandPosition, package.RightHandRotation,
                Vector3.Distance(package.HeadPosition, package.RightHandPosition) > MaxHandDistance || (package.InvalidFlags & InvalidFlagsEnum.RightHand) != 0);
        if (left is null || right is null) return;
        // The tablet sits halfway between the hands: (-0.2, 1, 0.4) and (0.2, 1, 0.4) give (0, 1,
        // 0.4). A hand hidden by this package still counts, at wherever its transform stands.
        var middle = (left.Transform.Position + right.Transform.Position) * 0.5f;
        Avatar!.LeftHand?.SetTabletTransform(middle, left.Transform.Rotation);
        Avatar.RightHand?.SetTabletTransform(middle, right.Transform.Rotation);
    }

    /// <summary>
    /// Reads the shown pose back into a package, the counterpart of UpdateTransformValues. Without
    /// an avatar the pitch is 0, the hand rotations are identity and the hand positions keep their
    /// default.
    /// </summary>
    public TransformPackage GetTransformValues()
    {
        var world = Mathx.ToEuler(Transform.Rotation);
        float pitch = Avatar ? Mathx.ToEuler(Avatar!.GetUnclampedHeadLocalRotation()).X : 0f;
        var package = new TransformPackage
        {
            HeadPosition = Transform.Position,
            HeadRotation = Mathx.FromEuler(pitch, world.Y, world.Z),
            LeftHandRotation = Quaternion.Identity,
            RightHandRotation = Quaternion.Identity,
        };
        if (LeftHandTrackerObject is { } left) (package.LeftHandPosition, package.LeftHandRotation) = (left.Transform.Position, left.Transform.Rotation);
        if (RightHandTrackerObject is { } right) (package.RightHandPosition, package.RightHandRotation) = (right.Transform.Position, right.Transform.Rotation);
        return package;
    }

    /// <summary>
    /// Splits the rotation into a base for this object and a remainder for the avatar's head. Needs
    /// an avatar, which UpdateTransformValues checks beforehand.
    /// </summary>
    public void SetHeadTransform(Transform target, Vector3 position, Quaternion rotation, bool disabled)
    {
        // A NaN head position drops the whole head update and keeps the last pose and active
        // state, unlike a NaN hand, which is hidden.
        if (float.IsNaN(position.X) || float.IsNaN(position.Y) || float.IsNaN(position.Z)) return;
        Avatar!.DecomposeRotation(position, rotation, out var baseRotation, out var baseOffset, out var localHeadRotation);
        // When disabled, this deactivates the controller's own object and with it the avatar
        // below; the next valid package activates it again.
        SetTransform(target, position, baseRotation, disabled);
        Avatar.SetHeadLocalRotation(localHeadRotation);
        // The offset is local to this object, so it shifts the avatar relative to the head
        // position that was just applied.
        Avatar.Transform.LocalPosition = baseOffset;
    }

    public static void SetTransform(Transform target, Vector3 position, Quaternion rotation, bool disable)
    {
        if (!float.IsNaN(position.X) && !float.IsNaN(position.Y) && !float.IsNaN(position.Z) && !disable)
        {
            // The pose is set before activating, so a hand that returns does not appear at its old
            // place first. A disabled target keeps its last pose.
            target.SetPositionAndRotation(position, rotation);
            target.SceneObject.SetActive(true);
        }
        else target.SceneObject.SetActive(false);
    }

    void IRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        // Updates arrive for other participants too, so the actor number picks out this one. Which
        // property changed is not looked at: the whole decision is made afresh.
        if (NetworkPlayer is { } mine && player.ActorNumber == mine.ActorNumber) UpdateAvatarVisibility();
    }

    /// <summary>Whether the local holders visibility reads are known yet.</summary>
    public bool IsVisibilityKnown() => _avatarState is not null && _platformState is not null;

    public void UpdateAvatarVisibility()
    {
        // Before the participant, avatar or avatar state is known nothing is decided, and a later
        // trigger has to call again. The local user's own avatar is left alone.
        if (NetworkPlayer is not { } player || player.IsLocal || !Avatar || _avatarState is null) return;
        bool hide = ShouldHideAvatar();
        Avatar!.SetTabletVisibility(IsRemotePlayerTabletEnabled() && !hide);
        Avatar.SetVisibility(hide ? TalvenAvatar.VisibilityState.OnlyInfoVisible : TalvenAvatar.VisibilityState.FullyVisible);
        Avatar.EnableUI(!hide);
        // Runs without being awaited and also for a hidden avatar, so the equipment is kept up to
        // date for when it shows again.
        Avatar.UpdateEquipment(GetRemotePlayerEquipmentIds()).Forget("[Avatar]", "Updating the avatar equipment");
    }

    // The player-data keys as the properties hold them, made once: the frame's hand decisions read them.
    private static readonly string[] Keys = Enumerable.Range(0, (int)UserDataKey.AvatarEquipment + 1)
        .Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Gives null without a participant or when the property is missing. The keys are numbers as
    /// text, such as "3" for the value 3, and run from 0 to AvatarEquipment; a key with a higher
    /// value would index past the array until the range is extended.
    /// </summary>
    private object? Property(UserDataKey key) => NetworkPlayer?.CustomProperties.GetValueOrDefault(Keys[(int)key]);

    /// <summary>
    /// Only a boxed int counts. A missing value or one of another type, such as a byte or a string,
    /// reads as 0, so the enum getters below then return their zero member.
    /// </summary>
    private int IntProperty(UserDataKey key) => Property(key) is int value ? value : 0;

    public PlatformState.Type GetRemotePlayerPlatform() => (PlatformState.Type)IntProperty(UserDataKey.Platform);
    public PlatformState.SubState GetRemotePlayerPlatformMode() => (PlatformState.SubState)IntProperty(UserDataKey.PlatformMode);
    public EAlignmentState GetRemotePlayerAnchorAlignmentState() => (EAlignmentState)IntProperty(UserDataKey.AnchorAlignmentState);
    public EAlignmentSystem GetRemotePlayerAnchorAlignmentSystem() => (EAlignmentSystem)IntProperty(UserDataKey.AnchorAlignmentSystem);

    /// <summary>The participant's worn equipment; text that does not read as a list wears nothing.</summary>
    public List<string> GetRemotePlayerEquipmentIds()
    {
        if (Property(UserDataKey.AvatarEquipment) is not string text || string.IsNullOrWhiteSpace(text)) return new List<string>();
        try
        {
            // The text "null" parses without error but yields null, hence the fallback to an empty
            // list. Broken text such as "[" throws instead, and is logged and treated as no
            // equipment.
            return JsonHelper.FromJson<List<string>?>(text) ?? new List<string>();
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Exception(e);
            return new List<string>();
        }
    }

    /// <summary>
    /// This is the local user's current space, and the remote participant's AR mode is judged by it
    /// as well. No manager or no space means false.
    /// </summary>
    private bool InArSpace => ContentSpaceManager.ExistingInstance?.CurrentContentSpace is { IsARSpace: true };

    /// <summary>
    /// The "or" joins the two platforms inside the "is" pattern, so the participant and the AR
    /// space are required for iOS just as for VR.
    /// </summary>
    public bool IsRemotePlayerInArMode() =>
        NetworkPlayer is not null && InArSpace && GetRemotePlayerPlatform() is PlatformState.Type.VR or PlatformState.Type.iOS;

    /// <summary>
    /// False until the platform state has arrived.
    /// </summary>
    public bool IsLocalPlayerInArMode() => InArSpace && _platformState?.IsARSupported.Value == true;

    /// <summary>
    /// Aligning by another system than QrAlignment does not count here, and neither does an
    /// alignment state that has not arrived.
    /// </summary>
    public bool IsLocalPlayerInAlignmentMode() =>
        _anchorAlignmentState is { } a && a.AlignmentState.Value == EAlignmentState.Aligning && a.AlignmentSystem.Value == EAlignmentSystem.QrAlignment;

    public bool IsRemotePlayerInAlignmentMode() =>
        GetRemotePlayerAnchorAlignmentState() == EAlignmentState.Aligning && GetRemotePlayerAnchorAlignmentSystem() == EAlignmentSystem.QrAlignment;

    public bool IsRemotePlayerTabletEnabled() => NetworkPlayer is not null && GetRemotePlayerPlatform() == PlatformState.Type.iOS && IsRemotePlayerInArMode();

    /// <summary>
    /// QR alignment on either side hides the avatar whatever the platforms are. Otherwise it hides
    /// only when both sides are in AR mode: a local AR user does not see a VR participant's avatar
    /// in an AR space but does see a PC participant's, and a local user outside AR sees both.
    /// </summary>
    public bool ShouldHideAvatar()
    {
        if (IsLocalPlayerInAlignmentMode() || IsRemotePlayerInAlignmentMode()) return true;
        if (_platformState?.IsARSupported.Value == true && IsLocalPlayerInArMode()) return IsRemotePlayerInArMode();
        return false;
    }
}
