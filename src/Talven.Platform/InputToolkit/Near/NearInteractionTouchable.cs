using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A flat touchable rectangle in the object's local space: centre, the push direction (into the
/// surface) and its size. A tip outside the rectangle is not touching it.
/// </summary>
public class NearInteractionTouchable : BaseNearInteractionTouchable
{
    public Vector3 LocalCenter { get; set; }

    /// <summary>The direction a press pushes, in local space (the face looks the other way).</summary>
    public Vector3 LocalPressDirection { get; set; } = Vector3.UnitZ;

    public Vector3 LocalUp { get; set; } = Vector3.UnitY;

    /// <summary>Width and height of the face, in local units.</summary>
    public Vector2 Bounds { get; set; } = new(0.1f, 0.1f);

    public override Vector3 WorldNormal => -Vector3.Normalize(Transform.TransformDirection(LocalPressDirection));

    public override bool CouldReach(Vector3 samplePoint, float reach)
    {
        var lossy = Vector3.Abs(Transform.LossyScale);
        float scale = MathF.Max(lossy.X, MathF.Max(lossy.Y, lossy.Z));
        float radius = scale * (FaceCenter().Length() + FaceSize().Length() * 0.5f) + reach;
        return Vector3.DistanceSquared(samplePoint, Transform.Position) <= radius * radius;
    }

    public override float DistanceToTouchable(Vector3 samplePoint, out Vector3 normal)
    {
        normal = WorldNormal;
        var local = Transform.InverseTransformPoint(samplePoint) - FaceCenter();
        var press = Vector3.Normalize(LocalPressDirection);
        var up = Vector3.Normalize(LocalUp - press * Vector3.Dot(LocalUp, press));
        var right = Vector3.Cross(up, press);
        var size = FaceSize();
        if (MathF.Abs(Vector3.Dot(local, right)) > size.X * 0.5f || MathF.Abs(Vector3.Dot(local, up)) > size.Y * 0.5f) return float.PositiveInfinity;
        // Local depth scaled to world metres along the press direction.
        float scale = Transform.TransformVector(press).Length();
        return -Vector3.Dot(local, press) * scale;
    }

    protected virtual Vector2 FaceSize() => Bounds;

    protected virtual Vector3 FaceCenter() => LocalCenter;
}
