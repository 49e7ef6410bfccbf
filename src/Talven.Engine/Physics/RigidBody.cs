using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Moves its object by velocity and gravity each fixed step and pushes it out of the solid colliders
/// it runs into (one pass, no stacking solver). A kinematic body moves only when told to, but still
/// raises trigger and collision events. Angular velocity is in radians per second, in world space.
/// </summary>
public sealed class RigidBody : Component
{
    [SerializeField] private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    internal Vector3 PendingAcceleration;
    internal Vector3 ImpactVelocity;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be a positive number.");
            _mass = value;
        }
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>When off, the body's colliders neither block nor raise contact events.</summary>
    public bool DetectCollisions { get; set; } = true;

    public RigidBodyConstraints Constraints { get; set; }

    public CollisionDetectionMode CollisionDetectionMode { get; set; }

    /// <summary>Linear drag: the velocity shrinks by a factor 1 / (1 + damping × dt) each step.</summary>
    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; } = 0.05f;

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = Check(value, nameof(Velocity));
    }

    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = Check(value, nameof(AngularVelocity));
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to a world position at the next fixed step.</summary>
    public void MovePosition(Vector3 position) => PendingPosition = Check(position, nameof(position));

    /// <summary>Turns the body to a world rotation at the next fixed step.</summary>
    public void MoveRotation(Quaternion rotation) => PendingRotation = Quaternion.Normalize(rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Check(force, nameof(force));
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
    }

    protected override void OnEnable() => PhysicsWorld.RegisterBody(this);

    protected override void OnDisable() => PhysicsWorld.UnregisterBody(this);

    internal Vector3 ConstrainLinear(Vector3 v) => new(
        (Constraints & RigidBodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (Constraints & RigidBodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (Constraints & RigidBodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    internal Vector3 ConstrainAngular(Vector3 w) => new(
        (Constraints & RigidBodyConstraints.FreezeRotationX) != 0 ? 0f : w.X,
        (Constraints & RigidBodyConstraints.FreezeRotationY) != 0 ? 0f : w.Y,
        (Constraints & RigidBodyConstraints.FreezeRotationZ) != 0 ? 0f : w.Z);

    private static Vector3 Check(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException("The vector must be finite.", name);
        return v;
    }
}
