using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Physics queries against the enabled colliders and the global physics settings. Ray and shape
/// casts use <see cref="DefaultRaycastLayers"/> unless given a mask; overlaps use every layer.
/// Results of the "All" queries are ordered by distance.
/// </summary>
public static partial class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    static Physics() => StaticResets.Register("Engine.Physics.Settings", ResetSettings);

    /// <summary>Acceleration applied to every rigid body that uses gravity, in m/s².</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries report trigger colliders when they ask to follow the global setting.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back side of mesh collider triangles.</summary>
    public static bool QueriesHitBackfaces { get; set; }

    /// <summary>Two non-trigger colliders this close count as touching for collision events.</summary>
    public static float ContactOffset { get; set; } = 0.01f;

    private static void ResetSettings()
    {
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        QueriesHitBackfaces = false;
        ContactOffset = 0.01f;
    }

    internal static bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static void CheckDistance(float maxDistance)
    {
        if (float.IsNaN(maxDistance)) throw new ArgumentException("The distance is not a number.", nameof(maxDistance));
    }

    /// <summary>
    /// How far and along which direction collider A, placed at the given pose, must move to stop
    /// overlapping collider B at its pose. False when they do not overlap (or either is a mesh-less mesh collider).
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(colliderA);
        ArgumentNullException.ThrowIfNull(colliderB);
        direction = Vector3.Zero;
        distance = 0f;
        if (EngineObject.IsNone(colliderA) || EngineObject.IsNone(colliderB)) return false;
        var a = colliderA.ShapeAt(positionA, rotationA);
        var b = colliderB.ShapeAt(positionB, rotationB);
        if (a.IsEmpty || b.IsEmpty || !a.Bounds.Intersects(b.Bounds)) return false;
        return NarrowPhase.Penetration(a, b, out direction, out distance);
    }
}
