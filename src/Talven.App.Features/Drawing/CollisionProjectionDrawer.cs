/*
 * Projects the tracer onto nearby colliders, so that strokes lie on their surfaces. Each
 * constructor picks one search, by collider, tag or layer, which ValidatePosition calls through
 * _handler. An accepted search also stores _normal, which GetPointRotation needs straight
 * afterwards to turn the cross-section. The tag search remembers the collider it hit as well, so
 * that OnStopTracing can hang the stroke on it.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Draws within a distance of one collider, of colliders with a tag or of colliders on layers, on their nearest point.</summary>
public class CollisionProjectionDrawer : BaseTransformDrawBehaviour
{
    private delegate bool ValidationHandler(Vector3 position, out Vector3 validated);

    private readonly ValidationHandler _handler;
    private readonly LayerMask _mask;
    private readonly string? _tag;
    private readonly Collider? _collider;
    /// <summary>
    /// Radius of the overlap sphere in the tag and layer searches; the single-collider search
    /// compares with the squared value instead.
    /// </summary>
    private readonly float _distance;
    private readonly float _distanceThresholdSqr;
    private readonly bool _reparentOnStopTrace;
    /// <summary>
    /// Direction from the centre of the collider's bounds to the projected point, not normalised
    /// and not the normal of the face: centre (0, 0, 0) and point (0.3, 0.5, 0) give (0.3, 0.5, 0).
    /// It keeps its last value when a search fails.
    /// </summary>
    private Vector3 _normal;
    private Collider? _lastDrawnCollider;

    public CollisionProjectionDrawer(Transform tracer, ExtrudeShape shape, Collider target, float distanceThreshold, Material? material, bool reparentOnStopTrace)
        : base(tracer, shape, material, true, null)
    {
        (_collider, _distance, _distanceThresholdSqr, _reparentOnStopTrace) = (target, distanceThreshold, distanceThreshold * distanceThreshold, reparentOnStopTrace);
        // Can be set after the base constructor because that only subscribes the per-frame
        // routine; positions are not validated until tracing has started.
        _handler = ByCollider;
    }

    public CollisionProjectionDrawer(Transform tracer, ExtrudeShape shape, Collider target, float distanceThreshold, Color colour, bool reparentOnStopTrace)
        : base(tracer, shape, colour, true)
    {
        (_collider, _distance, _distanceThresholdSqr, _reparentOnStopTrace) = (target, distanceThreshold, distanceThreshold * distanceThreshold, reparentOnStopTrace);
        _handler = ByCollider;
    }

    public CollisionProjectionDrawer(Transform tracer, ExtrudeShape shape, string tag, float distanceThreshold, Material? material, bool reparentOnStopTrace)
        : base(tracer, shape, material, true, null)
    {
        (_tag, _distance, _distanceThresholdSqr, _reparentOnStopTrace) = (tag, distanceThreshold, distanceThreshold * distanceThreshold, reparentOnStopTrace);
        _handler = ByTag;
    }

    public CollisionProjectionDrawer(Transform tracer, ExtrudeShape shape, string tag, float distanceThreshold, Color colour, bool reparentOnStopTrace)
        : base(tracer, shape, colour, true)
    {
        (_tag, _distance, _distanceThresholdSqr, _reparentOnStopTrace) = (tag, distanceThreshold, distanceThreshold * distanceThreshold, reparentOnStopTrace);
        _handler = ByTag;
    }

    public CollisionProjectionDrawer(Transform tracer, ExtrudeShape shape, LayerMask mask, float distanceThreshold, Material? material, bool reparentOnStopTrace)
        : base(tracer, shape, material, true, null)
    {
        (_mask, _distance, _distanceThresholdSqr, _reparentOnStopTrace) = (mask, distanceThreshold, distanceThreshold * distanceThreshold, reparentOnStopTrace);
        _handler = ByLayer;
    }

    public CollisionProjectionDrawer(Transform tracer, ExtrudeShape shape, LayerMask mask, float distanceThreshold, Color colour, bool reparentOnStopTrace)
        : base(tracer, shape, colour, true)
    {
        (_mask, _distance, _distanceThresholdSqr, _reparentOnStopTrace) = (mask, distanceThreshold, distanceThreshold * distanceThreshold, reparentOnStopTrace);
        _handler = ByLayer;
    }

    public override Quaternion GetPointRotation(Vector3 direction) => Mathx.LookRotation(direction, _normal);

    public override bool ValidatePosition(Vector3 position, out Vector3 validated) => _handler(position, out validated);

    /// <summary>
    /// Forgets the previous trace's collider, so a trace that touches nothing is not attached to an
    /// old surface.
    /// </summary>
    protected override void OnStartTracing() => _lastDrawnCollider = null;

    protected override void OnStopTracing()
    {
        // The stroke goes to the last collider recorded, not the first: one that runs from A onto
        // B ends up under B. The collider is tested again because it may have been destroyed since
        // it was hit.
        if (_reparentOnStopTrace && _lastDrawnCollider && GetDrawingContainer() is { } container)
            container.Transform.SetParent(_lastDrawnCollider!.Transform, true);
    }

    private bool ByCollider(Vector3 position, out Vector3 validated)
    {
        validated = Vector3.Zero;
        if (!_collider) return false;
        var closest = _collider!.ClosestPoint(position);
        // The limit itself is excluded: with a threshold of 0.05 the squared distance must be
        // below 0.0025. Comparing squares avoids a square root each frame.
        if (!((closest - position).LengthSquared() < _distanceThresholdSqr)) return false;
        validated = closest;
        _normal = validated - _collider.Bounds.Center;
        return true;
    }

    /// <summary>
    /// The tag filter is lazy and runs as Nearest walks the colliders. _tag is set whenever this
    /// handler is chosen, as only the tag constructors pick it.
    /// </summary>
    private bool ByTag(Vector3 position, out Vector3 validated) =>
        Nearest(position, Physics.OverlapSphere(position, _distance).Where(c => c.SceneObject.CompareTag(_tag!)), true, out validated);

    private bool ByLayer(Vector3 position, out Vector3 validated) =>
        Nearest(position, Physics.OverlapSphere(position, _distance, _mask.Value), false, out validated);

    /// <summary>
    /// Keeps the candidate whose closest point is nearest to the tracer. There is no distance check
    /// here, since the callers' overlap sphere has already limited the candidates. With none, it
    /// returns false and leaves _normal and the recorded collider unchanged.
    /// </summary>
    private bool Nearest(Vector3 position, IEnumerable<Collider> candidates, bool record, out Vector3 validated)
    {
        float best = float.PositiveInfinity;
        Collider? winner = null;
        validated = Vector3.Zero;
        foreach (var candidate in candidates)
        {
            var closest = candidate.ClosestPoint(position);
            float sq = (closest - position).LengthSquared();
            // On equal distances the earlier candidate wins, so the result then depends on the
            // order in which the overlap query returns them.
            if (sq >= best) continue;
            best = sq;
            winner = candidate;
            validated = closest;
        }
        if (winner is null) return false;
        _normal = validated - winner.Bounds.Center;
        if (record) _lastDrawnCollider = winner;
        return true;
    }
}
