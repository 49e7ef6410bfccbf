using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Base of the shapes physics queries and contact events see. A collider follows its object's world
/// pose (position, rotation, lossy scale); disabled colliders and colliders on inactive objects take no part.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _isTrigger;
    private readonly ColliderShape _shape = new();
    private bool _shapeDirty = true;
    private Transform? _watched;

    internal int WorldIndex = -1;
    internal bool QueuedDirty;

    /// <summary>A trigger reports overlaps as trigger events and never blocks a rigid body.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Friction and bounce used when a rigid body rests on or hits this collider; null means the default.</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>();

    private RigidBody? _simulatedBody;
    private int _simulatedBodyVersion = -1;

    /// <summary>
    /// <see cref="AttachedRigidBody"/> for a collider taking part in the simulation, kept between steps: the walk up the
    /// hierarchy is made again only after a body was enabled or disabled or this collider was moved under another parent.
    /// </summary>
    internal RigidBody? SimulatedBody
    {
        get
        {
            if (_simulatedBodyVersion != PhysicsWorld.BodyVersion || _simulatedBody is { IsDestroyed: true })
            {
                _simulatedBody = AttachedRigidBody;
                _simulatedBodyVersion = PhysicsWorld.BodyVersion;
            }
            return _simulatedBody;
        }
    }

    protected internal override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        _simulatedBodyVersion = -1;
    }

    /// <summary>The world-space box around the collider; empty when the collider is disabled or its object inactive.</summary>
    public Bounds Bounds => WorldIndex >= 0 ? GetShape().Bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The point on the collider nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = GetShape();
        return s.IsEmpty ? point : NarrowPhase.ClosestPoint(s, point);
    }

    /// <summary>The point of the world bounds nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Casts a ray against this collider only, ignoring layers and other colliders.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (WorldIndex < 0) return false;
        var s = GetShape();
        if (s.IsEmpty || !NarrowPhase.Raycast(s, ray.Origin, ray.Direction, maxDistance, Physics.QueriesHitBackfaces, out float d, out var n, out int tri))
            return false;
        hit = new RaycastHit(this, ray.GetPoint(d), n, d, tri);
        return true;
    }

    // ---- shape upkeep ----

    internal ColliderShape GetShape()
    {
        if (_shapeDirty)
        {
            var t = Transform;
            BuildShape(_shape, t.LocalToWorldMatrix, t.Position, t.Rotation, t.LossyScale);
            _shapeDirty = false;
        }
        return _shape;
    }

    /// <summary>The shape as it would be with the transform at another world position and rotation (scale kept).</summary>
    internal ColliderShape ShapeAt(Vector3 position, Quaternion rotation)
    {
        var scale = Transform.LossyScale;
        var shape = new ColliderShape();
        BuildShape(shape, Mathx.TRS(position, rotation, scale), position, rotation, scale);
        return shape;
    }

    /// <summary>Fills the world shape from the object's pose; <paramref name="matrix"/> is the full local-to-world matrix.</summary>
    internal abstract void BuildShape(ColliderShape shape, Matrix4x4 matrix, Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Geometry settings changed: rebuild the world shape before the next query.</summary>
    protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        if (WorldIndex >= 0) PhysicsWorld.MarkMoved(this);
    }

    private void OnTransformChanged(Transform _) => MarkShapeDirty();

    protected override void OnEnable()
    {
        _simulatedBodyVersion = -1;
        _watched = Transform;
        _watched.Changed += OnTransformChanged;
        _shapeDirty = true;
        PhysicsWorld.Register(this);
    }

    protected override void OnDisable()
    {
        if (_watched is not null) _watched.Changed -= OnTransformChanged;
        _watched = null;
        PhysicsWorld.Unregister(this);
    }

    /// <summary>The lossy scale's components as magnitudes (a mirrored axis still has a size).</summary>
    internal static Vector3 Magnitudes(Vector3 scale) => Vector3.Abs(scale);
}
