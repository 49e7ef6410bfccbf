using Talven.Avatars;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>One hand model of the emulator, posed as the grab point it shows asks.</summary>
public class HandEmulatorHandController : Component
{
    [SerializeField] internal AvatarHandPoseHandler? _avatarHandPoseHandler;
    [SerializeField] internal AvatarHand? _avatarHand;
    private Transform? _grabPointParent;

    public HandPose Pose { get; private set; } = HandPose.Idle;

    public bool PoseInstant { get; private set; }

    /// <summary>The grab point the hand sits at, or the emulator when it shows none.</summary>
    public Transform? GrabPointParent
    {
        get => _grabPointParent;
        set => _grabPointParent = value;
    }

    // A hand model shows its avatar hand from the start.
    protected override void Awake() => _avatarHand?.SetHandVisibility(true, ignoreCallback: true);

    public void SetHandPose(HandPose pose, bool instant)
    {
        Pose = pose;
        PoseInstant = instant;
        _avatarHandPoseHandler?.SetPose(pose, instant, false);
    }

    public void Show(bool visible) => SceneObject.SetActive(visible);
}
