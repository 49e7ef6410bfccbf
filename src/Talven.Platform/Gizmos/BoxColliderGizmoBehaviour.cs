/*
 * Resizes a box collider by dragging one face while the opposite face stays put. The base class
 * calls TakeStart when a drag begins, then Apply with the whole outward distance since that
 * moment. Size and centre are both worked out from the start values, so repeated updates don't add
 * up. Target must be set before handles are placed or drawn.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>Six face handles on a box collider: a face moves, the opposite face stays, size and centre follow.</summary>
public sealed class BoxColliderGizmoBehaviour : ColliderGizmoBehaviour
{
    private Vector3 _startSize, _startCenter;

    public BoxCollider? Target { get; set; }

    internal override bool IsTargetAlive => Target is { IsDestroyed: false };

    private protected override Collider? TargetCollider => Target;

    private protected override Vector3 HandlePoint(int axis, bool positive)
    {
        var box = Target!;
        return box.Center + GizmoMath.Unit(axis) * (GizmoMath.Component(box.Size, axis) * 0.5f * (positive ? 1f : -1f));
    }

    private protected override void TakeStart()
    {
        _startSize = Target!.Size;
        _startCenter = Target.Center;
    }

    private protected override void Apply(int axis, bool positive, float delta)
    {
        float start = GizmoMath.Component(_startSize, axis);
        float size = MathF.Max(0f, start + delta);
        // Taken from the clamped size, so an inward drag stops at the opposite face: size 2 at
        // centre 0 with delta -5 on the positive side gives size 0, grown -2 and centre -1.
        float grown = size - start;
        var box = Target!;
        box.Size = GizmoMath.WithComponent(_startSize, axis, size);
        box.Center = GizmoMath.WithComponent(_startCenter, axis, GizmoMath.Component(_startCenter, axis) + grown * 0.5f * (positive ? 1f : -1f));
    }

    private protected override void DrawWire(Color color)
    {
        var box = Target!;
        var h = box.Size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            var along = GizmoMath.Unit(axis) * GizmoMath.Component(h, axis);
            var u = GizmoMath.Unit((axis + 1) % 3) * GizmoMath.Component(h, (axis + 1) % 3);
            var v = GizmoMath.Unit((axis + 2) % 3) * GizmoMath.Component(h, (axis + 2) % 3);
            // The four edges that run along this axis.
            for (int corner = 0; corner < 4; corner++)
            {
                // Corners 0 to 3 take the sign pairs ++, +-, -+ and --.
                var offset = box.Center + u * (corner < 2 ? 1f : -1f) + v * (corner % 2 == 0 ? 1f : -1f);
                WireLine(offset - along, offset + along, color);
            }
        }
    }
}
