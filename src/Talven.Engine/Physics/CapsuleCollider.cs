/*
 * Models a capsule as a world-space segment with a radius around it. The setters reject invalid
 * values and mark the shape dirty; the base class then calls BuildShape when the shape is next
 * requested, which refills the existing segment and its bounds.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z). Height is end to end,
/// caps included; the radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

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
            // NaN needs its own test because NaN < 0 is false.
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule radius cannot be negative.");
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule height cannot be negative.");
            _height = value;
            MarkShapeDirty();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "The capsule direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShape(ColliderShape shape, Matrix4x4 matrix, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Magnitudes(scale);
        float axisScale = _direction switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float radiusScale = _direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = _radius * radiusScale;
        // Height includes both caps, so the radius comes off each half: height 2 and radius 0.5 at
        // scale 1 give 0.5. When the height is less than the diameter this clamps to 0, and both
        // ends meet as a sphere.
        float half = MathF.Max(_height * axisScale * 0.5f - r, 0f);
        var localAxis = _direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        var axis = Vector3.Transform(localAxis, rotation);
        var c = position + Vector3.Transform(_center * scale, rotation);
        // The constructor arguments only matter until the next three lines, which set both ends
        // and the radius for new and reused segments alike.
        var seg = shape.Convex as SegmentConvex ?? new SegmentConvex(c, c, r);
        seg.A = c - axis * half;
        seg.B = c + axis * half;
        seg.Radius = r;
        shape.Convex = seg;
        shape.Soup = null;
        // A cube of side 2r around each end, merged, encloses the whole capsule whatever its
        // rotation.
        var b = new Bounds(seg.A, new Vector3(2f * r));
        b.Encapsulate(new Bounds(seg.B, new Vector3(2f * r)));
        shape.Bounds = b;
    }
}
