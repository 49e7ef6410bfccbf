/*
 * Rotates its object each late update to point away from a followed transform, staying upright
 * along the parent's up axis, or world up without a parent.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>Turns about its parent's up axis only, its back to the followed object.</summary>
public class FaceGameobjectAroundY : Component
{
    public Transform? objectToFollow;
    private Transform? _parent;

    protected override void Awake() => _parent = Transform.Parent;

    public void SetFollowObject(Transform? follow) => objectToFollow = follow;

    protected override void LateUpdate()
    {
        if (!objectToFollow) return;
        var axis = _parent ? Mathx.Up(_parent!.Rotation) : Vector3.UnitY;
        var v = Transform.Position - objectToFollow!.Position;
        // Removes the part along the axis: with axis Y, (1, 2, 3) becomes (1, 0, 3).
        v -= Vector3.Dot(v, axis) * axis;
        // Directly above or below, no direction remains, so the rotation is kept.
        if (v.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Mathx.LookRotation(v, axis);
    }
}
