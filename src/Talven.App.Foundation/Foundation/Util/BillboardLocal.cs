/*
 * OnEnable picks a target if none is set, and Update turns the object each frame. The direction to
 * the target is taken into the parent's space, flattened there for a fixed axis, and brought back
 * to world space for the rotation.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Turns the object away from a target (the main camera by default) about one axis of its parent.</summary>
public class BillboardLocal : Component
{
    public enum PivotAxis { X = 0, Y = 1, Z = 2, Free = 3 }

    public PivotAxis pivotAxis = PivotAxis.Y;

    public Transform? TargetTransform { get; set; }

    protected override void OnEnable()
    {
        if (TargetTransform is null && Camera.Main is { } camera) TargetTransform = camera.Transform;
    }

    protected override void Update()
    {
        if (TargetTransform is null) return;
        var d = TargetTransform.Position - Transform.Position;
        var u = Camera.Main?.Transform.Up ?? Vector3.UnitY;
        var parent = Transform.Parent;
        if (parent is not null)
        {
            d = parent.InverseTransformDirection(d);
            u = parent.InverseTransformDirection(u);
        }
        // For Y, an offset of (3, 4, 0) becomes (3, 0, 0), so height differences cause no tilt.
        // Free matches no case and keeps the full direction and the camera's up.
        switch (pivotAxis)
        {
            case PivotAxis.X: d.X = 0f; u = Vector3.UnitX; break;
            case PivotAxis.Y: d.Y = 0f; u = Vector3.UnitY; break;
            case PivotAxis.Z: d.Z = 0f; u = Vector3.UnitZ; break;
        }
        // A direction this short gives no usable heading, so the previous rotation stays.
        if (d.LengthSquared() < 0.001f) return;
        if (parent is not null)
        {
            d = parent.TransformDirection(d);
            u = parent.TransformDirection(u);
        }
        Transform.Rotation = Mathx.LookRotation(-d, u);
    }
}
