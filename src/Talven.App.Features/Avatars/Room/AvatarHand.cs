/*
 * Keeps two flags, hand visible and tablet visible, and applies both together in
 * UpdateHandVisibility to the visuals, the pose animator and the tablet model. SetHandVisibility
 * and SetTabletVisibility store their flag and then run that method, which also runs whenever the
 * component is enabled. Listeners to OnVisibilityChanged, such as AvatarStateSync, hear of a
 * change only through SetHandVisibility.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>One hand model of an avatar: its visuals, where gloves go, its pose animation and the tablet it may hold.</summary>
public class AvatarHand : Component
{
    [SerializeField] private AvatarHandVisuals? _avatarHandVisuals;
    [SerializeField] private AvatarHandPoseHandler? _avatarHandPoseHandler;
    [SerializeField] private AvatarTablet? _avatarTablet;
    /// <summary>
    /// Kept apart from HandVisible, so a tablet hidden along with its hand comes back when the hand
    /// does.
    /// </summary>
    private bool _tabletVisible;

    public AvatarHandVisuals? AvatarHandVisuals { get => _avatarHandVisuals; set => _avatarHandVisuals = value; }
    public AvatarHandPoseHandler? AvatarHandPoseHandler { get => _avatarHandPoseHandler; set => _avatarHandPoseHandler = value; }
    public AvatarTablet? AvatarTablet { get => _avatarTablet; set => _avatarTablet = value; }
    public bool HandVisible { get; set; }
    public bool IsLeftHand { get; private set; }
    public bool TabletVisible => _tabletVisible;

    public event Action<bool>? OnVisibilityChanged;

    /// <summary>
    /// Only stores the two values; the models follow at the next UpdateHandVisibility.
    /// </summary>
    public void Setup(bool isLeftHand)
    {
        IsLeftHand = isLeftHand;
        HandVisible = true;
    }

    protected override void OnEnable() => UpdateHandVisibility();

    public void SetHandVisibility(bool visible, bool ignoreCallback)
    {
        HandVisible = visible;
        UpdateHandVisibility();
        if (!ignoreCallback) OnVisibilityChanged?.Invoke(visible);
    }

    /// <summary>Visuals and animator follow the hand's visibility; the tablet shows only in a visible hand, which grips it.</summary>
    public void UpdateHandVisibility()
    {
        _avatarHandVisuals?.SetVisualsEnabled(HandVisible);
        _avatarHandPoseHandler?.SetActive(HandVisible);
        _avatarTablet?.SceneObject.SetActive(_tabletVisible && HandVisible);
        if (_avatarHandPoseHandler is not { } poses) return;
        // A shown tablet forces the grip pose. Once it is gone, only that pose is reset to Idle,
        // so another pose set meanwhile survives. Both go through SetPose and so notify the pose
        // listeners.
        if (_tabletVisible) poses.SetPose(HandPose.GrabTablet, false, true);
        else if (poses.HandPose == HandPose.GrabTablet) poses.SetPose(HandPose.Idle, false, false);
    }

    public void SetTabletVisibility(bool visible)
    {
        _tabletVisible = visible;
        UpdateHandVisibility();
    }

    /// <summary>
    /// Leaves HandVisible alone, so the next UpdateHandVisibility overrides it.
    /// </summary>
    public void SetVisualsEnabled(bool enabled) => _avatarHandVisuals?.SetVisualsEnabled(enabled);

    /// <summary>The visuals show exactly while the tracker is active and the hand is visible.</summary>
    public void SetTrackerVisible(bool trackerActive) => _avatarHandVisuals?.SetVisualsEnabled(trackerActive && HandVisible);

    public void SetHandPose(HandPose pose, bool instant, bool enableAnimatorIfDisabled) => _avatarHandPoseHandler?.SetPose(pose, instant, enableAnimatorIfDisabled);

    public HandPose GetHandPose() => _avatarHandPoseHandler?.HandPose ?? HandPose.Idle;

    public void SetTabletTransform(Vector3 position, Quaternion rotation) => _avatarTablet?.Transform.SetPositionAndRotation(position, rotation);

    protected override void OnDestroy() => OnVisibilityChanged = null;
}
