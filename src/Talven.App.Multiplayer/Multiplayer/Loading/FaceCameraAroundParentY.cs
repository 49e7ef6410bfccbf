using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Loading;

/// <summary>Keeps an object turned away from the viewer about its parent's up axis, optionally in quarter turns.</summary>
public sealed class FaceCameraAroundParentY : Component
{
    [SerializeField] internal Transform? _camTransform;
    [SerializeField] internal Transform? _parentTransform;
    [SerializeField] internal Transform? _myTransform;
    [SerializeField] internal bool _snapToNearest90Degrees;

    protected override void Awake()
    {
        _myTransform = Transform;
        _parentTransform = Transform.Parent;
        _camTransform ??= Camera.Main?.Transform;
    }

    public void SetCamera(Transform camTransform) => _camTransform = camTransform;

    protected override void LateUpdate()
    {
        if (_camTransform is null || !_camTransform || _myTransform is null) return;
        _myTransform.Rotation = Facing(_myTransform.Position, _camTransform.Position, _parentTransform?.Up ?? Vector3.UnitY, _snapToNearest90Degrees);
    }

    /// <summary>The rotation looking from the camera through the object, flattened onto the plane normal to up.</summary>
    public static Quaternion Facing(Vector3 position, Vector3 camera, Vector3 up, bool snap)
    {
        var d = position - camera;
        var flat = d - up * Vector3.Dot(up, d);
        var rotation = flat.LengthSquared() > 1e-10f ? Mathx.LookRotation(Vector3.Normalize(flat), up) : Quaternion.Identity;
        return snap ? SnapYaw(rotation) : rotation;
    }

    /// <summary>The yaw rounded to a quarter turn (halves to the even neighbour), pitch and roll kept.</summary>
    public static Quaternion SnapYaw(Quaternion rotation)
    {
        var e = Mathx.ToEuler(rotation);
        float yaw = ((e.Y % 360f) + 360f) % 360f;
        return Mathx.FromEuler(e.X, Mathx.Round(yaw / 90f) * 90f, e.Z);
    }
}
