/*
 * Supplies the sphere's handle points, radius changes and wire circles, working in the collider's
 * local space but cancelling uneven scale so that they land on a round world sphere.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>Six handles on a sphere collider's surface; dragging one changes the radius.</summary>
public sealed class SphereColliderGizmoBehaviour : ColliderGizmoBehaviour
{
    private float _startRadius;

    public SphereCollider? Target { get; set; }

    internal override bool IsTargetAlive => Target is { IsDestroyed: false };

    private protected override Collider? TargetCollider => Target;

    // The sphere's world radius follows the largest scale, so a handle sits where that sphere is.
    private float MaxScale => MathF.Max(Magnitude(0), MaxMagnitude(1, 2));

    private protected override float LocalUnit(int axis) => MaxScale;

    private protected override Vector3 HandlePoint(int axis, bool positive)
    {
        var s = Target!;
        // Dividing by the axis' own scale undoes it later: with radius 0.5 and scales 1, 2, 4 the
        // X handle sits at local 2, which is world 2, or 0.5 * 4.
        return s.Center + GizmoMath.Unit(axis) * (s.Radius * MaxScale / Magnitude(axis) * (positive ? 1f : -1f));
    }

    private protected override void TakeStart() => _startRadius = Target!.Radius;

    /// <summary>
    /// Counts from the radius at the drag's start and stops at 0.
    /// </summary>
    private protected override void Apply(int axis, bool positive, float delta) => Target!.Radius = MathF.Max(0f, _startRadius + delta);

    private protected override void DrawWire(Color color)
    {
        var s = Target!;
        for (int axis = 0; axis < 3; axis++)
        {
            // Stretched per axis like HandlePoint, so the circles pass through the handles.
            var u = GizmoMath.Unit((axis + 1) % 3) * (s.Radius * MaxScale / Magnitude((axis + 1) % 3));
            var v = GizmoMath.Unit((axis + 2) % 3) * (s.Radius * MaxScale / Magnitude((axis + 2) % 3));
            WireCircle(s.Center, u, v, color);
        }
    }
}
