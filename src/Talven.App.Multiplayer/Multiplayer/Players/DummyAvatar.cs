using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Multiplayer.Players;

/// <summary>
/// A placeholder for a remote participant: the root is the head, the hands carry wand pointers, one colour
/// tints mesh, pointers and name tag, and a scale factor maps network units to the world's.
/// </summary>
public sealed class DummyAvatar : Component, IPlayerAvatar
{
    [SerializeField] internal Transform? _leftHandTransform, _rightHandTransform;
    [SerializeField] internal Label? _nameLabel, _richTextNameLabel;
    [SerializeField] internal Color _pointerColor = Color.White;
    [SerializeField] internal Image? _nametagBackgroundImage;
    [SerializeField] internal Renderer? _avatarMesh;
    [SerializeField] internal int _materialMeshIndex;
    [SerializeField] internal float _scaleFactor = 1f;
    private Vector3 _previousLeftHandPosition, _previousRightHandPosition;
    private WandPointerNetworked? _leftWandPointer, _rightWandPointer;
    private bool _showLeftWandPointer = true, _showRightWandPointer = true;

    public SceneObject? CurrentInstantiatedAvatarModel { get; set; }
    public Color PointerColor => _pointerColor;
    public WandPointerNetworked? LeftWandPointer => _leftWandPointer;
    public WandPointerNetworked? RightWandPointer => _rightWandPointer;

    protected override void Awake()
    {
        _leftWandPointer = _leftHandTransform?.SceneObject.GetComponent<WandPointerNetworked>();
        _rightWandPointer = _rightHandTransform?.SceneObject.GetComponent<WandPointerNetworked>();
    }

    protected override void Start() => ApplyColor();

    private void ApplyColor()
    {
        if (_leftWandPointer is { } l && l) l.Color = _pointerColor;
        if (_rightWandPointer is { } r && r) r.Color = _pointerColor;
        if (_avatarMesh is { } mesh && mesh && _materialMeshIndex < mesh.Materials.Length && mesh.Materials[_materialMeshIndex] is { } m)
            m.SetColor("_Color", _pointerColor);
        if (_nametagBackgroundImage is { } image && image) image.Color = _pointerColor;
    }

    protected override void Update()
    {
        if (_leftHandTransform is { } left && left && _leftWandPointer is { } lp && lp)
            lp.State = left.LocalPosition != Vector3.Zero && _showLeftWandPointer;
        if (_rightHandTransform is { } right && right && _rightWandPointer is { } rp && rp)
            rp.State = right.LocalPosition != Vector3.Zero && _showRightWandPointer;
    }

    public TransformPackage GetTransformValues()
    {
        var p = TransformPackage.CreateNew(false);
        p.HeadPosition = Transform.Position / _scaleFactor;
        p.HeadRotation = Transform.Rotation;
        ReadHand(_leftHandTransform, ref _previousLeftHandPosition, out p.LeftHandPosition, out p.LeftHandRotation);
        ReadHand(_rightHandTransform, ref _previousRightHandPosition, out p.RightHandPosition, out p.RightHandRotation);
        p.HeadScale = p.LeftHandScale = p.RightHandScale = 0;
        return p;
    }

    // A hand that has not moved since the last read is reported at the origin, which receivers hide.
    private void ReadHand(Transform? hand, ref Vector3 previous, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (hand is null || !hand) return;
        if (Vector3.DistanceSquared(hand.LocalPosition, previous) >= 1e-10f)
        {
            position = hand.Position / _scaleFactor;
            previous = hand.LocalPosition;
        }
        rotation = hand.Rotation;
    }

    public Vector3 GetScaledPosition(Vector3 position, bool scale) => scale ? position * _scaleFactor : position / _scaleFactor;

    public void UpdateTransformValues(TransformPackage p)
    {
        AvatarParts.Show(SceneObject, p.HeadPosition * _scaleFactor, p.HeadRotation);
        AvatarParts.Show(_leftHandTransform?.SceneObject, p.LeftHandPosition * _scaleFactor, p.LeftHandRotation);
        AvatarParts.Show(_rightHandTransform?.SceneObject, p.RightHandPosition * _scaleFactor, p.RightHandRotation);
    }

    public Transform? GetTransform() => Transform;

    public void SetPlayerName(string name)
    {
        if (_nameLabel is { } a && a) a.Text = name;
        if (_richTextNameLabel is { } b && b) b.Text = name;
    }

    public void SetColor(Color color)
    {
        _pointerColor = color;
        ApplyColor();
    }

    public SceneObject? HeadTrackerObject => SceneObject;
    public SceneObject? LeftHandTrackerObject => _leftHandTransform?.SceneObject;
    public SceneObject? RightHandTrackerObject => _rightHandTransform?.SceneObject;

    public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer)
    {
        if (right && _rightHandTransform is not null) _showRightWandPointer = show;
        else if (!right && _leftHandTransform is not null) _showLeftWandPointer = show;
    }
}
