/*
 * Sweeps a sphere, box or capsule along a direction and reports the colliders it meets. The public
 * methods build a convex shape and hand it to CastOne for the nearest hit or to CastAll for a
 * sorted array. Both walk the synced tree with a SweepVisitor, which filters each candidate and
 * runs the narrow-phase sweep. Single-hit casts borrow a per-thread scratch shape, while the "All"
 * casts create a new one. The argument checks and shape builders here also serve the overlap
 * queries.
 */
using System.Numerics;

namespace Talven.Engine;

// Shape casts. The single-hit casts skip colliders the shape already overlaps where it starts; the
// "All" casts report them with distance 0, point zero and the normal opposite to the direction.
public static partial class Physics
{
    /// <summary>
    /// One visitor serves both modes: with CollectAll it appends to Hits, which must then be set,
    /// and otherwise it keeps the best result in Hit and Found.
    /// </summary>
    private struct SweepVisitor : IBvhRayVisitor
    {
        public Convex Shape;
        public Vector3 Dir;
        public int Mask;
        public bool Triggers;
        public bool CollectAll;
        public List<RaycastHit>? Hits;
        public RaycastHit Hit;
        public bool Found;

        /// <summary>
        /// Returns the distance limit to go on with: d after a new closest hit, and the incoming
        /// maxDistance in every other case.
        /// </summary>
        public float Visit(int item, float maxDistance)
        {
            var c = PhysicsWorld.Colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return maxDistance;
            var s = c.GetShape();
            if (s.IsEmpty) return maxDistance;
            var r = NarrowPhase.Sweep(Shape, Dir, maxDistance, s, out float d, out var n, out var p, out int tri);
            if (r == SweepResult.StartOverlap)
            {
                if (CollectAll) Hits!.Add(new RaycastHit(c, Vector3.Zero, -Dir, 0f, tri));
                // The limit stays as it was, so a collider further along can still be hit after
                // one that overlaps the start.
                return maxDistance;
            }
            if (r != SweepResult.Hit) return maxDistance;
            if (CollectAll)
            {
                Hits!.Add(new RaycastHit(c, p, n, d, tri));
                // Keeping the limit unchanged lets farther colliders be reported too; returning d
                // here would drop them.
                return maxDistance;
            }
            // On a tie the collider visited first wins: with a hit held at 5, another at 5 is
            // ignored and one at 3 replaces it.
            if (Found && d >= Hit.Distance) return maxDistance;
            Found = true;
            Hit = new RaycastHit(c, p, n, d, tri);
            return d;
        }
    }

    private static bool CastOne(Convex shape, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        CheckDistance(maxDistance);
        // Set before the early return, so a miss leaves the caller with a default hit.
        hit = default;
        var dir = Mathx.SafeNormalize(direction);
        // Without a usable direction there is nothing to sweep, so the cast reports a miss. A
        // maxDistance of 0 still goes through.
        if (dir == Vector3.Zero || maxDistance < 0f) return false;
        var b = ColliderShape.BoundsOf(shape);
        var v = new SweepVisitor { Shape = shape, Dir = dir, Mask = layerMask, Triggers = HitTriggers(q) };
        // The tree is walked along the path of the shape's box centre, with the half size passed
        // along so that colliders beside that path are candidates too. The visitor is a struct, so
        // it goes by ref; on a copy, Hit and Found would be lost.
        PhysicsWorld.SyncedTree.Ray(b.Center, dir, maxDistance, b.Extents, ref v);
        hit = v.Hit;
        return v.Found;
    }

    private static RaycastHit[] CastAll(Convex shape, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        CheckDistance(maxDistance);
        var dir = Mathx.SafeNormalize(direction);
        if (dir == Vector3.Zero || maxDistance < 0f) return Array.Empty<RaycastHit>();
        var b = ColliderShape.BoundsOf(shape);
        var v = new SweepVisitor { Shape = shape, Dir = dir, Mask = layerMask, Triggers = HitTriggers(q), CollectAll = true, Hits = new List<RaycastHit>() };
        PhysicsWorld.SyncedTree.Ray(b.Center, dir, maxDistance, b.Extents, ref v);
        // Hits arrive in tree order, so they are sorted before they are returned; start overlaps
        // have distance 0 and come first.
        return SortByDistance(v.Hits!);
    }

    // Only the casts sweep a capsule: kept per thread like the overlaps' scratch shapes.
    [ThreadStatic] private static SegmentConvex? _capsule;

    /// <summary>
    /// The returned shape is shared by later calls on the same thread, so it must not be kept after
    /// the cast. All three fields are written each time because a reused instance still holds the
    /// previous capsule.
    /// </summary>
    private static Convex ScratchCapsule(Vector3 point1, Vector3 point2, float radius)
    {
        CheckRadius(radius);
        var c = _capsule ??= new SegmentConvex(point1, point2, radius);
        c.A = point1;
        c.B = point2;
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Creates a new sphere on each call, unlike ScratchSphere, so the result is not overwritten by
    /// a later query.
    /// </summary>
    private static Convex SphereShape(Vector3 center, float radius)
    {
        CheckRadius(radius);
        return new PointConvex(center, radius);
    }

    private static Convex BoxShape(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        CheckHalfExtents(halfExtents);
        return new BoxConvex(center, BoxOrientation(orientation), halfExtents);
    }

    private static void CheckRadius(float radius)
    {
        // NaN needs its own test because NaN < 0 is false. A radius of zero is accepted.
        if (radius < 0f || float.IsNaN(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "A radius cannot be negative.");
    }

    private static void CheckHalfExtents(Vector3 halfExtents)
    {
        // Zero is allowed on any axis, which gives a flat box.
        if (halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), "Half extents cannot be negative.");
    }

    /// <summary>
    /// A default quaternion is all zeros and has no length to divide by, so it stands for no
    /// rotation. Others are scaled to unit length: (0, 0, 0, 2) becomes (0, 0, 0, 1).
    /// </summary>
    private static Quaternion BoxOrientation(Quaternion orientation) => orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation);

    private static Convex CapsuleShape(Vector3 point1, Vector3 point2, float radius)
    {
        CheckRadius(radius);
        return new SegmentConvex(point1, point2, radius);
    }

    // ---- sphere ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastOne(ScratchSphere(origin, radius), direction, maxDistance, layerMask, queryTriggerInteraction, out hit);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The array is nearest first and is empty, not null, when nothing is hit.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(SphereShape(origin, radius), direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    // ---- box ----

    /// <summary>Sweeps an oriented box (centre, half extents, rotation) along a direction.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastOne(ScratchBox(center, halfExtents, orientation), direction, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>
    /// Uses the defaults of the full overload: an unrotated box, unlimited distance and the default
    /// raycast layers.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit) =>
        BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(BoxShape(center, halfExtents, orientation), direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction) =>
        BoxCastAll(center, halfExtents, direction, Quaternion.Identity);

    // ---- capsule ----

    /// <summary>Sweeps a capsule given by the centres of its two end spheres and its radius.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastOne(ScratchCapsule(point1, point2, radius), direction, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>
    /// Takes a new capsule from CapsuleShape, so the thread's scratch capsule is left untouched.
    /// </summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(CapsuleShape(point1, point2, radius), direction, maxDistance, layerMask, queryTriggerInteraction);
}
