/*
 * Answers ray queries against the colliders in the synced grid. Each query normalises the
 * direction, returns early if there is nothing to trace, and passes a visitor struct to the grid,
 * which calls Visit with collider indices. ClosestRay narrows the distance as it finds nearer
 * hits, while AllRay gathers a hit from each accepted collider at an unchanged distance. Gathered
 * hits are then ordered by distance and instance id. The Ray and Linecast overloads only rearrange
 * arguments for these core methods.
 */
using System.Numerics;

namespace Talven.Engine;

public static partial class Physics
{
    /// <summary>
    /// Looks colliders up in an array captured when the query starts, so Visit need not go back to
    /// PhysicsWorld for each item.
    /// </summary>
    private struct ClosestRay : IBvhRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public int Mask;
        public bool Triggers;
        public bool Backfaces;
        public RaycastHit Hit;
        public bool Found;
        public Collider[] Colliders;

        public float Visit(int item, float maxDistance)
        {
            var c = Colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return maxDistance;
            var s = c.GetShape();
            if (s.IsEmpty || !NarrowPhase.Raycast(s, Origin, Dir, maxDistance, Backfaces, out float d, out var n, out int tri)) return maxDistance;
            // Only a strictly nearer hit replaces the held one, so equal distances keep the
            // collider visited first.
            if (Found && d >= Hit.Distance) return maxDistance;
            Found = true;
            // Dir has unit length, so d is a world distance and Origin + Dir * d is the hit point:
            // from x = 1 along +X with d = 4, that is x = 5.
            Hit = new RaycastHit(c, Origin + Dir * d, n, d, tri);
            return d;
        }
    }

    private struct AllRay : IBvhRayVisitor
    {
        public Vector3 Origin;
        public Vector3 Dir;
        public int Mask;
        public bool Triggers;
        public bool Backfaces;
        public List<RaycastHit> Hits;

        /// <summary>
        /// Adds at most one hit per call, and returns the limit it was given so that a near hit
        /// does not hide the ones behind it.
        /// </summary>
        public float Visit(int item, float maxDistance)
        {
            var c = PhysicsWorld.Colliders[item];
            if (!PhysicsWorld.Accepts(c, Mask, Triggers)) return maxDistance;
            var s = c.GetShape();
            if (!s.IsEmpty && NarrowPhase.Raycast(s, Origin, Dir, maxDistance, Backfaces, out float d, out var n, out int tri))
                Hits.Add(new RaycastHit(c, Origin + Dir * d, n, d, tri));
            return maxDistance;
        }
    }

    /// <summary>The nearest collider the ray enters within maxDistance. A ray starting inside a solid collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckDistance(maxDistance);
        hit = default;
        var dir = Mathx.SafeNormalize(direction);
        // A direction without usable length or a negative distance gives a miss before the physics
        // world is touched.
        if (dir == Vector3.Zero || maxDistance < 0f) return false;
        // The grid is fetched before Snapshot is read. Visit indexes that array with the grid's
        // item numbers, so the two must describe the same set of colliders.
        var grid = PhysicsWorld.SyncedGrid;
        var v = new ClosestRay
        {
            Origin = origin, Dir = dir, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction), Backfaces = QueriesHitBackfaces,
            Colliders = PhysicsWorld.Snapshot,
        };
        // Passed by ref because the visitor is a struct that carries the result back in Hit and
        // Found.
        grid.Ray(origin, dir, maxDistance, ref v);
        hit = v.Hit;
        return v.Found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray enters within maxDistance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckDistance(maxDistance);
        var dir = Mathx.SafeNormalize(direction);
        // The same early exit as in Raycast, with an empty array in place of false.
        if (dir == Vector3.Zero || maxDistance < 0f) return Array.Empty<RaycastHit>();
        var v = new AllRay
        {
            Origin = origin, Dir = dir, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction),
            Backfaces = QueriesHitBackfaces, Hits = new List<RaycastHit>(),
        };
        PhysicsWorld.SyncedGrid.Ray(origin, dir, maxDistance, ref v);
        return SortByDistance(v.Hits);
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a caller's buffer; returns how many were stored (nearest first).</summary>
    /// <remarks>Allocates nothing once the thread's hit list has grown to the largest count seen.</remarks>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckDistance(maxDistance);
        var dir = Mathx.SafeNormalize(ray.Direction);
        if (dir == Vector3.Zero || maxDistance < 0f) return 0;
        // The list belongs to the thread and is reused, so it is cleared before the visitor fills
        // it.
        var hits = _nonAllocHits ??= new List<RaycastHit>();
        hits.Clear();
        var v = new AllRay
        {
            Origin = ray.Origin, Dir = dir, Mask = layerMask, Triggers = HitTriggers(queryTriggerInteraction),
            Backfaces = QueriesHitBackfaces, Hits = hits,
        };
        PhysicsWorld.SyncedGrid.Ray(ray.Origin, dir, maxDistance, ref v);
        // Sorting has to come before the copy: with five hits and room for three, the buffer then
        // receives the three nearest. Slots past the returned count keep their old contents.
        hits.Sort(NearestFirst);
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = hits[i];
        // Drops the references to colliders, so the idle list does not keep them alive; its
        // capacity remains for the next call.
        hits.Clear();
        return n;
    }

    /// <summary>
    /// Starts as null on each thread, which is why it is created on first use and not by an
    /// initialiser.
    /// </summary>
    [ThreadStatic] private static List<RaycastHit>? _nonAllocHits;

    /// <summary>
    /// List.Sort is not stable, so the instance id settles equal distances and makes the order
    /// repeatable. The visitors put a collider in each hit they add, which the null-forgiving
    /// access relies on.
    /// </summary>
    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.InstanceId.CompareTo(b.Collider!.InstanceId);
    };

    /// <summary>True when something lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Distance is limited to the segment's own length, so anything beyond end is not reported.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Orders by the same two keys as NearestFirst: hits at distances 2, 1, 2 with ids 9, 4, 7 come
    /// out as ids 4, 7, 9.
    /// </summary>
    private static RaycastHit[] SortByDistance(List<RaycastHit> hits) =>
        hits.OrderBy(h => h.Distance).ThenBy(h => h.Collider!.InstanceId).ToArray();
}
