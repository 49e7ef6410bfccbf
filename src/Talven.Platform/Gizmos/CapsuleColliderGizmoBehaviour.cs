/*
 * Edits a capsule collider's height from its two tips and its radius from four side handles. The
 * base class snapshots the start values through TakeStart, then passes Apply the total outward
 * drag, already divided by LocalUnit. The radius is scaled by the larger of the two cross-axis
 * scales, so handles, drags and wire all share RadiusScale and must change together.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// Handles on a capsule collider: the two tips along its direction change the height (the other tip
/// stays, the centre follows), the four side handles change the radius.
/// </summary>
public sealed class CapsuleColliderGizmoBehaviour : ColliderGizmoBehaviour
{
    private float _startRadius, _startHeight;
    private Vector3 _startCenter;

    public CapsuleCollider? Target { get; set; }

    internal override bool IsTargetAlive => Target is { IsDestroyed: false };

    private protected override Collider? TargetCollider => Target;

    private int Direction => Target!.Direction;

    private float RadiusScale => MaxMagnitude((Direction + 1) % 3, (Direction + 2) % 3);

    /// <summary>
    /// A side drag is measured in radius units, so the handle keeps up with the pointer: at
    /// RadiusScale 2, a world move of 1 adds 0.5 to the radius.
    /// </summary>
    private protected override float LocalUnit(int axis) => axis == Direction ? Magnitude(axis) : RadiusScale;

    private protected override Vector3 HandlePoint(int axis, bool positive)
    {
        var c = Target!;
        float sign = positive ? 1f : -1f;
        // Dividing by the axis's own scale cancels it when the point goes to world space, leaving
        // the side handles at equal world distances even under uneven scale.
        float extent = axis == Direction ? c.Height * 0.5f : c.Radius * RadiusScale / Magnitude(axis);
        return c.Center + GizmoMath.Unit(axis) * (extent * sign);
    }

    private protected override void TakeStart()
    {
        _startRadius = Target!.Radius;
        _startHeight = Target.Height;
        _startCenter = Target.Center;
    }

    private protected override void Apply(int axis, bool positive, float delta)
    {
        var c = Target!;
        if (axis != Direction)
        {
            c.Radius = MathF.Max(0f, _startRadius + delta);
            return;
        }
        float height = MathF.Max(0f, _startHeight + delta);
        c.Height = height;
        // Half the height change moves the centre toward the dragged tip, which holds the other
        // tip still.
        float shift = (height - _startHeight) * 0.5f * (positive ? 1f : -1f);
        c.Center = GizmoMath.WithComponent(_startCenter, axis, GizmoMath.Component(_startCenter, axis) + shift);
    }

    private protected override void DrawWire(Color color)
    {
        var c = Target!;
        int d = Direction;
        var along = GizmoMath.Unit(d);
        // Half the straight section, without the caps: height 2 and radius 0.5 at unit scale give
        // 0.5. It is 0 once the caps meet, and the wire becomes a sphere.
        float half = MathF.Max(0f, c.Height * 0.5f - c.Radius * RadiusScale / Magnitude(d));
        var u = GizmoMath.Unit((d + 1) % 3) * (c.Radius * RadiusScale / Magnitude((d + 1) % 3));
        var v = GizmoMath.Unit((d + 2) % 3) * (c.Radius * RadiusScale / Magnitude((d + 2) % 3));
        var tip = along * (c.Radius * RadiusScale / Magnitude(d));
        foreach (float side in stackalloc[] { 1f, -1f })
        {
            var end = c.Center + along * (half * side);
            WireCircle(end, u, v, color);
            WireCircle(end, u, tip, color);
            WireCircle(end, v, tip, color);
        }
        foreach (var edge in stackalloc[] { u, -u, v, -v })
            WireLine(c.Center + edge - along * half, c.Center + edge + along * half, color);
    }
}
