/*
 * Turns a local centre and size into an oriented world-space convex, rebuilt through the base
 * class after a setter marks the shape dirty.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>An oriented box: centre and size in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override void BuildShape(ColliderShape shape, Matrix4x4 matrix, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var box = shape.Convex as BoxConvex ?? new BoxConvex();
        // Scale applies before rotation, along the box's own axes. Abs keeps mirrored extents
        // positive: size 2 at scale -3 gives half extent 3.
        box.Set(position + Vector3.Transform(_center * scale, rotation), rotation, Vector3.Abs(_size * scale) * 0.5f);
        shape.Convex = box;
        shape.Soup = null;
        shape.Bounds = box.WorldBounds();
    }
}
