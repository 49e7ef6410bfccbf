/*
 * Connects the hands of a player object to the AvatarStateSynchronizer on the same object. Start
 * hooks up the synchroniser's callbacks and then calls FindHands, which subscribes to each hand's
 * visibility and pose events, so that local changes go out through the synchroniser. Incoming
 * changes arrive through the callbacks and are written to the hands and the avatar. FindHands may
 * run again; the list of wired hands keeps a hand from being subscribed twice and tells OnDestroy
 * what to unsubscribe.
 */
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Avatars;

/// <summary>
/// Ties a networked player's hands to its state synchroniser: the owner's pose and visibility changes go out, the
/// others' copies apply them. It looks for the hands again when the participant's avatar arrives.
/// </summary>
public class AvatarStateSync : Component
{
    private TalvenAvatar? _avatar;
    private AvatarHand? _leftHand;
    private AvatarHand? _rightHand;
    private AvatarStateSynchronizer? _stateSync;
    private readonly List<AvatarHand> _wired = new();

    public AvatarHand? LeftHand => _leftHand;
    public AvatarHand? RightHand => _rightHand;

    protected override void Start()
    {
        _stateSync = SceneObject.GetComponent<AvatarStateSynchronizer>();
        if (_stateSync is not null)
        {
            // Hooked up before FindHands, which needs the synchroniser to wire the hands and may
            // already ask the owner for a state that comes back through OnReceivedHandState.
            _stateSync.GetHandStateDelegate = GetHandStateDelegate;
            _stateSync.OnReceivedHandState = SetHandsState;
            _stateSync.OnVisibilityChanged = VisibilityChanged;
            _stateSync.OnHandPoseChanged += AvatarStateSynchronizer_OnHandPoseChanged;
        }
        FindHands();
    }

    /// <summary>Looks for the avatar and its hands (again), wiring each hand once; a copy that is not the owner's asks for the owner's hand state.</summary>
    public void FindHands()
    {
        _avatar = SceneObject.GetComponentInChildren<TalvenAvatar>(false);
        var view = SceneObject.GetComponent<NetworkView>();
        bool mine = view is null || view.IsMine;
        var hands = SceneObject.GetComponentsInChildren<AvatarHand>(true);
        // The user's own hands may sit on the avatar that a DecoupledAvatar tracks; there only
        // active ones are taken.
        if (mine && hands.Count == 0 && SceneObject.GetComponentInChildren<DecoupledAvatar>(true)?.GetTrackedAvatar() is { } tracked)
            hands = tracked.SceneObject.GetComponentsInChildren<AvatarHand>(false);
        if (hands.Count == 0)
        {
            Log.Info("[Avatars] No Hands found on " + InstanceId);
            return;
        }
        foreach (var hand in hands)
        {
            // IsLeftHand must be settled by now: it picks the handlers here and again in
            // OnDestroy, and before Setup it reads as right. Of several hands on one side the last
            // is kept.
            if (hand.IsLeftHand) _leftHand = hand;
            else _rightHand = hand;
            if (_wired.Contains(hand)) continue;
            _wired.Add(hand);
            if (_stateSync is not null) hand.OnVisibilityChanged += hand.IsLeftHand ? _stateSync.OnVisibilityChangedLeft : _stateSync.OnVisibilityChangedRight;
            if (hand.AvatarHandPoseHandler is { } poses)
                poses.OnHandPoseChanged += hand.IsLeftHand ? AvatarHandPoseHandler_OnLeftHandPoseChanged : AvatarHandPoseHandler_OnRightHandPoseChanged;
        }
        // Asked on each run that finds hands, even when none is new. The answer carries visibility
        // only, not poses.
        if (!mine) _stateSync?.RequestHandState();
    }

    private void AvatarHandPoseHandler_OnLeftHandPoseChanged(HandPose pose) => _stateSync?.HandPoseChanged(pose, true);

    private void AvatarHandPoseHandler_OnRightHandPoseChanged(HandPose pose) => _stateSync?.HandPoseChanged(pose, false);

    private void AvatarStateSynchronizer_OnHandPoseChanged(HandPose pose, bool leftHand)
    {
        // The pose is applied without raising the hand's pose event. A switched-off animator stays
        // off, but the pose is remembered and taken up when the hand is shown.
        if (!_avatar) return;
        (leftHand ? _avatar!.LeftHand : _avatar!.RightHand)?.AvatarHandPoseHandler?.SetPoseWithoutNotify(pose, false, false);
    }

    public void VisibilityChanged(bool visible, bool isLeftHand)
    {
        var hand = isLeftHand ? _leftHand : _rightHand;
        if (hand)
        {
            // Set directly rather than through SetHandVisibility, so OnVisibilityChanged does not
            // fire for a received change.
            hand!.HandVisible = visible;
            hand.UpdateHandVisibility();
        }
        if (!_avatar) return;
        if (isLeftHand) _avatar!.SetLeftHandEnabled(visible);
        else _avatar!.SetRightHandEnabled(visible);
    }

    public void SetHandsState(bool left, bool right)
    {
        VisibilityChanged(left, true);
        VisibilityChanged(right, false);
    }

    /// <summary>
    /// Called by the synchroniser when another copy asks for the state; a missing hand is reported
    /// as not visible.
    /// </summary>
    public void GetHandStateDelegate(out bool left, out bool right)
    {
        left = _leftHand && _leftHand!.HandVisible;
        right = _rightHand && _rightHand!.HandVisible;
    }

    protected override void OnDestroy()
    {
        if (_stateSync is not null)
        {
            _stateSync.OnHandPoseChanged -= AvatarStateSynchronizer_OnHandPoseChanged;
            _stateSync.GetHandStateDelegate = null;
            _stateSync.OnReceivedHandState = null;
            _stateSync.OnVisibilityChanged = null;
        }
        foreach (var hand in _wired)
        {
            if (!hand) continue;
            if (_stateSync is not null) hand.OnVisibilityChanged -= hand.IsLeftHand ? _stateSync.OnVisibilityChangedLeft : _stateSync.OnVisibilityChangedRight;
            if (hand.AvatarHandPoseHandler is { } poses)
            {
                // Both are removed without checking the side; removing a handler that was never
                // added does nothing.
                poses.OnHandPoseChanged -= AvatarHandPoseHandler_OnLeftHandPoseChanged;
                poses.OnHandPoseChanged -= AvatarHandPoseHandler_OnRightHandPoseChanged;
            }
        }
    }
}
