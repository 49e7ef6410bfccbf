using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>Places its object at the tracked eyes minus an offset turned with the tracked yaw (the head's centre behind the eyes).</summary>
public sealed class HeadTrackingOffset : Component
{
    [SerializeField] internal Transform? _trackedTransform;
    [SerializeField] internal Vector3 _offset;

    public Vector3 CurrentEstimatedHeadPosition => _trackedTransform?.Position ?? Vector3.Zero;
    public Transform? EstimatedHeadTransform => _trackedTransform;

    public static Quaternion GetUpRotation(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    protected override void Update()
    {
        if (_trackedTransform is not { } tracked || !tracked) return;
        Vector3 forward = tracked.Forward, up = tracked.Up;
        // Looking straight up or down, the up vector tells the heading better than the forward one.
        Vector3 heading = MathF.Abs(Vector3.Dot(up, Vector3.UnitY)) > MathF.Abs(Vector3.Dot(forward, Vector3.UnitY))
            ? forward
            : forward.Y > 0 ? -up : up;
        var flat = new Vector2(heading.X, heading.Z);
        flat = flat.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(flat);
        float yaw = MathF.Atan2(flat.X, flat.Y);
        Transform.SetPositionAndRotation(tracked.Position - Vector3.Transform(_offset, GetUpRotation(yaw)), tracked.Rotation);
    }
}
