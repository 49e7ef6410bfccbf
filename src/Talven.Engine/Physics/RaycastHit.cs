using System.Numerics;

namespace Talven.Engine;

/// <summary>One hit of a ray or shape cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex = -1)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TriangleIndex = triangleIndex;
    }

    /// <summary>The collider hit; null for an empty hit.</summary>
    public Collider? Collider { get; }

    /// <summary>The contact point in world space (zero for a shape cast that started overlapping).</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray or shape travelled to the hit.</summary>
    public float Distance { get; }

    /// <summary>The mesh triangle hit, or -1 for other shapes.</summary>
    public int TriangleIndex { get; }

    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;

    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public override string ToString() => $"{Collider?.Name} at {Point} (normal {Normal}, distance {Distance})";
}
