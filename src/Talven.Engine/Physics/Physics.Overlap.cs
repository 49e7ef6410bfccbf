using System.Numerics;

namespace Talven.Engine;

public static partial class Physics
{
    [ThreadStatic] private static List<int>? _candidates;

    private static List<Collider> OverlapCore(Convex shape, int layerMask, QueryTriggerInteraction q)
    {
        var found = new List<Collider>();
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
        found.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return found;
    }

    private static int CopyInto(List<Collider> found, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        return n;
    }

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(SphereShape(position, radius), layerMask, queryTriggerInteraction).ToArray();

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's buffer; returns how many were stored.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CopyInto(OverlapCore(SphereShape(position, radius), layerMask, queryTriggerInteraction), results);

    /// <summary>Every collider touching or inside the oriented box.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapCore(BoxShape(center, halfExtents, orientation), layerMask, queryTriggerInteraction).ToArray();

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CopyInto(OverlapCore(BoxShape(center, halfExtents, orientation), layerMask, queryTriggerInteraction), results);
}
