using Talven.Engine;
using Talven.Engine.UI;
using Talven.Engine.XR;

namespace Talven.Multiplayer.Players;

/// <summary>A simple avatar of head and hands that reports and shows poses, with headset presence and a stand-in right hand.</summary>
public sealed class VRPlayerAvatar : Component, IPlayerAvatar
{
    public event Action<Transform?, Transform?, Transform?>? TransformsReady;
    public event Action<bool>? OnHeadsetEquippedChanged;

    private bool _headsetIsOn;
    public Transform? FollowHead;
    [SerializeField] internal Label? _userNameLabel;
    [SerializeField] internal SceneObject? _fakeRightHand, _head, _leftHand, _rightHand;
    private readonly List<InputDevice> _devices = new();

    public Label? UserNameLabel { get => _userNameLabel; set => _userNameLabel = value; }
    public string UserName { get; private set; } = "";
    public SceneObject? FakeRightHand { get => _fakeRightHand; set => _fakeRightHand = value; }
    public bool IsLocalPlayer { get; private set; }
    public bool HeadsetIsOn => _headsetIsOn;
    public SceneObject? CurrentInstantiatedAvatarModel { get; set; }

    protected override void Start() => TransformsReady?.Invoke(_head?.Transform, _leftHand?.Transform, _rightHand?.Transform);

    protected override void Update()
    {
        if (XRDisplay.IsRunning)
        {
            if (!IsLocalPlayer) return;
            InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.HeadMounted, _devices);
            bool? present = null;
            foreach (var d in _devices)
                if (d.TryGetFeatureValue(CommonUsages.UserPresence, out bool on)) present = on;
            if (present is { } value && value != _headsetIsOn)
            {
                _headsetIsOn = value;
                OnHeadsetEquippedChanged?.Invoke(value);
            }
            return;
        }
        if (_fakeRightHand is { } fake && fake && _rightHand is { } hand && hand && !hand.ActiveSelf)
            hand.Transform.SetPositionAndRotation(fake.Transform.Position, fake.Transform.Rotation);
    }

    public TransformPackage GetTransformValues()
    {
        var p = TransformPackage.CreateNew(false);
        AvatarParts.WorldPose(_head, ref p.HeadPosition, ref p.HeadRotation);
        if (_leftHand is { } left && left && left.ActiveSelf) AvatarParts.WorldPose(left, ref p.LeftHandPosition, ref p.LeftHandRotation);
        if (_rightHand is { } right && right && right.ActiveSelf) AvatarParts.WorldPose(right, ref p.RightHandPosition, ref p.RightHandRotation);
        else if (_fakeRightHand is { } fake && fake) AvatarParts.WorldPose(fake, ref p.RightHandPosition, ref p.RightHandRotation);
        return p;
    }

    public void UpdateTransformValues(TransformPackage p)
    {
        AvatarParts.Show(_head, p.HeadPosition, p.HeadRotation);
        AvatarParts.Show(_leftHand, p.LeftHandPosition, p.LeftHandRotation);
        AvatarParts.Show(_rightHand, p.RightHandPosition, p.RightHandRotation);
    }

    public Transform? GetTransform() => Transform;

    public void SetPlayerName(string name)
    {
        UserName = name;
        if (_userNameLabel is { } label && label) label.Text = name;
    }

    public void SetColor(Color color) { }
    public SceneObject? HeadTrackerObject => _head;
    public SceneObject? LeftHandTrackerObject => _leftHand;
    public SceneObject? RightHandTrackerObject => _rightHand;

    public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer)
    {
        if (networkedPlayer.IsLocal) IsLocalPlayer = true;
    }
}
