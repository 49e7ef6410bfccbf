using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>The local participant's avatar: the rig pushes head and hands in, it only reports them.</summary>
public sealed class DecoupledAvatar : Component, IPlayerAvatar
{
    [SerializeField] internal Transform? _trackedAvatar;
    [SerializeField] internal SceneObject? _localHead;
    [SerializeField] internal Color _avatarColor = Color.White;
    private TransformPackage _transformValues = TransformPackage.CreateNew(false);
    private NetworkedPlayer? _networkedPlayer;

    public AvatarPoseProvider PoseProvider = new StandardAvatarPoseProvider();
    public SceneObject? CurrentInstantiatedAvatarModel { get; set; }

    protected override void Awake()
    {
        if (_localHead is null || !_localHead)
        {
            _localHead = new SceneObject("Head");
            _localHead.Transform.SetParent(Transform, false);
        }
    }

    protected override void Start() => _transformValues = TransformPackage.CreateNew(false);

    public void SetTrackingReferences(Transform? trackedAvatar) => _trackedAvatar = trackedAvatar;
    public Transform? GetTrackedAvatar() => _trackedAvatar;
    public Color GetColor() => _avatarColor;

    public void SetPositions(Transform? headTransform, Transform? leftHandTransform, Transform? rightHandTransform)
    {
        var pose = PoseProvider.GetPose(headTransform, leftHandTransform, rightHandTransform);
        if (pose.HeadPose is { } head) SetHead(head.Position, head.Rotation);
        if (pose.LeftHandPose is { } left) SetLeftHand(left.Position, left.Rotation);
        if (pose.RightHandPose is { } right) SetRightHand(right.Position, right.Rotation);
    }

    public void SetHead(Vector3 position, Quaternion rotation)
    {
        _localHead?.Transform.SetPositionAndRotation(position, rotation);
        _transformValues.HeadPosition = position;
        _transformValues.HeadRotation = rotation;
        _transformValues.SetValid(InvalidFlagsEnum.Head, true);
    }

    public void SetLeftHand(Vector3 position, Quaternion rotation)
    {
        _transformValues.LeftHandPosition = position;
        _transformValues.LeftHandRotation = rotation;
        _transformValues.SetValid(InvalidFlagsEnum.LeftHand, true);
    }

    public void SetRightHand(Vector3 position, Quaternion rotation)
    {
        _transformValues.RightHandPosition = position;
        _transformValues.RightHandRotation = rotation;
        _transformValues.SetValid(InvalidFlagsEnum.RightHand, true);
    }

    public void SetLeftValid(bool valid) => _transformValues.SetValid(InvalidFlagsEnum.LeftHand, valid);
    public void SetRightValid(bool valid) => _transformValues.SetValid(InvalidFlagsEnum.RightHand, valid);

    public void UpdateControllerPointer(bool right, bool show)
    {
        if (_networkedPlayer is null) return;
        if (right) _networkedPlayer.ShowRightHandPointer = show;
        else _networkedPlayer.ShowLeftHandPointer = show;
    }

    public void UpdateTransformValues(TransformPackage newTransformValues) =>
        Log.Error("[DecoupledAvatar] This is a local representation of method, it should never be called.");

    public TransformPackage GetTransformValues() => _transformValues;
    public Transform? GetTransform() => Transform;
    public void SetPlayerName(string name) { }
    public void SetColor(Color color) => _avatarColor = color;
    public SceneObject? HeadTrackerObject => _localHead;
    public SceneObject? LeftHandTrackerObject => null;
    public SceneObject? RightHandTrackerObject => null;
    public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer) => _networkedPlayer = networkedPlayer;
}
