using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>A desktop test avatar moved with W A S D and turned with the mouse; it reports its pose and ignores received ones.</summary>
public sealed class DefaultPlayerAvatar : Component, IPlayerAvatar
{
    [SerializeField] internal SceneObject? _head, _leftHand, _rightHand;

    public SceneObject? CurrentInstantiatedAvatarModel { get; set; }

    protected override void Update()
    {
        var move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W)) move += Transform.Forward;
        if (Input.GetKey(KeyCode.S)) move -= Transform.Forward;
        if (Input.GetKey(KeyCode.A)) move -= Transform.Right;
        if (Input.GetKey(KeyCode.D)) move += Transform.Right;
        Transform.Position += move * Time.DeltaTime;
        float yaw = Input.GetAxis("Mouse X");
        if (yaw != 0) Transform.Rotation *= Mathx.AngleAxis(yaw, Vector3.UnitY);
        float pitch = Input.GetAxis("Mouse Y");
        if (pitch != 0 && _head is { } head && head) head.Transform.LocalRotation *= Mathx.AngleAxis(-pitch, Vector3.UnitX);
    }

    public TransformPackage GetTransformValues()
    {
        var p = TransformPackage.CreateNew(false);
        AvatarParts.WorldPose(_head, ref p.HeadPosition, ref p.HeadRotation);
        if (_leftHand is { } l && l && l.ActiveSelf) AvatarParts.WorldPose(l, ref p.LeftHandPosition, ref p.LeftHandRotation);
        if (_rightHand is { } r && r && r.ActiveSelf) AvatarParts.WorldPose(r, ref p.RightHandPosition, ref p.RightHandRotation);
        return p;
    }

    public void UpdateTransformValues(TransformPackage newTransformValues) { }
    public Transform? GetTransform() => Transform;
    public void SetPlayerName(string name) { }
    public void SetColor(Color color) { }
    public SceneObject? HeadTrackerObject => _head;
    public SceneObject? LeftHandTrackerObject => _leftHand;
    public SceneObject? RightHandTrackerObject => _rightHand;
    public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer) { }
}
