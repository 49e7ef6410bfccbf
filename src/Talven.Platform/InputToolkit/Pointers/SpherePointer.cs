/*
 * Finds the nearest active grabbable around the hand and reports it at two ranges. PoseFrom
 * supplies the grab pose, and QueryScene measures from the pointer's Position, refreshing the near
 * state that IsNearObject and the two TryGet methods return. Those answers therefore describe the
 * last query, and a grabbable can count as near without being focused.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// The near-grab pointer: a sphere at the hand's grab point (between thumb and index tips, or the
/// controller's grip) that focuses the nearest collider carrying a near-interaction grabbable.
/// </summary>
public class SpherePointer : Pointer
{
    private readonly Collider[] _overlaps = new Collider[64];

    /// <summary>Grabbables this close to the grab point are focused.</summary>
    public float SphereCastRadius { get; set; } = 0.07f;

    /// <summary>Grabbables this close count as near, which turns the hand's far pointers off.</summary>
    public float NearObjectRadius { get; set; } = 0.2f;

    public override bool IsNearPointer => true;

    private bool _isNear;
    private float _nearestDistance = float.MaxValue;
    private Vector3 _nearestNormal;

    /// <summary>True when a grabbable lies within the near radius this frame.</summary>
    public override bool IsNearObject => _isNear;

    public override bool TryGetDistanceToNearestSurface(out float distance)
    {
        // Holds float.MaxValue when nothing is near, so check the return value first.
        distance = _nearestDistance;
        return _isNear;
    }

    public override bool TryGetNormalToNearestSurface(out Vector3 normal)
    {
        normal = _nearestNormal;
        return _isNear && normal != Vector3.Zero;
    }

    protected override Pose PoseFrom(BaseController controller)
    {
        // Both tips must be tracked for the midpoint; if either is missing, the grip pose is used.
        if (controller is HandController hand && hand.TryGetJoint(TrackedHandJoint.IndexTip, out var index) && hand.TryGetJoint(TrackedHandJoint.ThumbTip, out var thumb))
            return new Pose((index.Position + thumb.Position) * 0.5f, index.Rotation);
        return controller.GripPose;
    }

    public override bool QueryScene(LayerMask[] masks, out FocusDetails details)
    {
        details = default;
        _isNear = false;
        _nearestDistance = float.MaxValue;
        _nearestNormal = Vector3.Zero;
        var center = Position;
        // Masks are tried in order, and the first with a grabbable in the near radius decides,
        // even if a later mask holds a closer one.
        for (int m = 0; m < masks.Length; m++)
        {
            int n = Physics.OverlapSphereNonAlloc(center, NearObjectRadius, _overlaps, masks[m], QueryTriggerInteraction.UseGlobal);
            float best = float.MaxValue;
            Collider? bestCollider = null;
            Vector3 bestPoint = default;
            for (int i = 0; i < n; i++)
            {
                var c = _overlaps[i];
                if (c is null || c.IsDestroyed || c.GetComponentInParent<NearInteractionGrabbable>() is not { IsActiveAndEnabled: true }) continue;
                var p = c.ClosestPoint(center);
                float d = Vector3.Distance(p, center);
                if (d >= best) continue;
                best = d;
                bestCollider = c;
                bestPoint = p;
            }
            // Drops the references so the reused buffer doesn't keep colliders alive between
            // queries.
            Array.Clear(_overlaps, 0, n);
            if (bestCollider is null) continue;
            _isNear = true;
            // At almost zero distance there is no direction to normalize, so the normal points
            // back against the pointer's forward axis.
            var normal = best > 1e-6f ? Vector3.Normalize(center - bestPoint) : -Vector3.Transform(Vector3.UnitZ, Rotation);
            _nearestDistance = best;
            _nearestNormal = normal;
            // With the default radii, a grabbable at 0.1 is near but gets no focus, while one at
            // 0.05 gets both.
            if (best > SphereCastRadius) return false;
            var obj = bestCollider.SceneObject;
            details = new FocusDetails
            {
                RayDistance = best, Point = bestPoint, Normal = normal, Object = obj, LastRaycastHit = bestCollider,
                PointLocalSpace = obj.Transform.InverseTransformPoint(bestPoint), NormalLocalSpace = obj.Transform.InverseTransformDirection(normal),
            };
            return true;
        }
        return false;
    }
}
