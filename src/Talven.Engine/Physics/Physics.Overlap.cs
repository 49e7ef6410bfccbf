using System.Numerics;

namespace Talven.Engine;

public static partial class Physics
{
    [ThreadStatic] private static List<int>? _candidates;

    // Scratch for the buffer-filling overlaps and the single-hit casts: neither keeps its shape once it returns, so
    // each thread reuses one of each kind and a query made every frame allocates nothing.
    [ThreadStatic] private static List<Collider>? _found;
    [ThreadStatic] private static PointConvex? _sphere;
    [ThreadStatic] private static BoxConvex? _box;

    private static List<Collider> OverlapCore(Convex shape, int layerMask, QueryTriggerInteraction q, List<Collider>? into = null)
    {
        var found = into ?? new List<Collider>();
        found.Clear();
        var candidates = _candidates ??= new List<int>();
        candidates.Clear();
        PhysicsWorld.SyncedTree.Overlap(ColliderShape.BoundsOf(shape), candidates);
        bool triggers = HitTriggers(q);
        foreach (int i in candidates)
        {
            var c = PhysicsWorld.Colliders[i];
            if (!PhysicsWorld.Accepts(c, layerMask, triggers)) continue;
            var s = c.GetShape();
            if (!s.IsEmpty && NarrowPhase.Overlaps(shape, s)) found.Add(c);
        }
        // The tree's order depends on how it was built; callers get the order colliders were enabled in.
        found.Sort(ByInstanceId);
        return found;
    }

    private static readonly Comparison<Collider> ByInstanceId = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    private static int OverlapInto(Convex shape, int layerMask, QueryTriggerInteraction q, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = OverlapCore(shape, layerMask, q, _found ??= new List<Collider>());
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        found.Clear();
        return n;
    }

    private static Convex ScratchSphere(Vector3 center, float radius)
    {
        CheckRadius(radius);
        var s = _sphere ??= new PointConvex(center, radius);
        s.Point = center;
        s.Radius = radius;
        return s;
    }

    private static Convex ScratchBox(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        CheckHalfExtents(halfExtents);
        var b = _box ??= new BoxConvex();
        b.Set(center, BoxOrientation(orientation), halfExtents);
        return b;
    }

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(SphereShape(position, radius), layerMask, queryTriggerInteraction).ToArray();

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's buffer; returns how many were stored.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapInto(ScratchSphere(position, radius), layerMask, queryTriggerInteraction, results);

    /// <summary>Every collider touching or inside the oriented box.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(BoxShape(center, halfExtents, orientation), layerMask, queryTriggerInteraction).ToArray();

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapInto(ScratchBox(center, halfExtents, orientation), layerMask, queryTriggerInteraction, results);
}
