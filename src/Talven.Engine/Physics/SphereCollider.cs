/*
 * Turns a local centre and radius into the world-space sphere that BuildShape stores; the setters
 * mark it stale.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            // NaN < 0 is false, hence the separate test; zero passes.
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A sphere radius cannot be negative.");
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ColliderShape shape, Matrix4x4 matrix, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Magnitudes(scale);
        // Radius 0.5 at scale (1, 3, 2) gives 1.5.
        float r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // Scales before rotating, because scale acts along the object's own axes.
        var c = position + Vector3.Transform(_center * scale, rotation);
        // Reuses an existing PointConvex, so a rebuild allocates only when there is none.
        var p = shape.Convex as PointConvex ?? new PointConvex(c, r);
        p.Point = c;
        p.Radius = r;
        shape.Convex = p;
        shape.Soup = null;
        shape.Bounds = new Bounds(c, new Vector3(2f * r));
    }
}
