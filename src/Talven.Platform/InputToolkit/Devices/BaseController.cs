/*
 * Turns raw device readings into interaction mappings and derives motion from them. Poll drives
 * each frame: it opens the frame on the mappings, lets the subclass's UpdateController set
 * TrackingState and write values through SetMapping, then compares the new grip pose with the
 * stored one. The poses are not fields of their own but are looked up in the mappings, so a
 * controller whose mappings lack a grip reports the identity pose and no motion.
 */
using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// What every controller shares: identity, tracking, its interaction mappings (from the profile) and
/// velocities measured from the grip pose between frames.
/// </summary>
public abstract class BaseController : IController
{
    private readonly List<InteractionMapping> _interactions = new();
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    /// <summary>
    /// True only if the previous poll ended tracked, so a stale or never measured pose is not used
    /// for a velocity.
    /// </summary>
    private bool _hasLast;

    protected BaseController(Handedness handedness, SupportedControllerType kind)
    {
        ControllerHandedness = handedness;
        Kind = kind;
    }

    public bool Enabled { get; set; } = true;

    public SupportedControllerType Kind { get; }

    public TrackingState TrackingState { get; protected set; } = TrackingState.NotTracked;

    public Handedness ControllerHandedness { get; }

    public IInputSource? InputSource { get; internal set; }

    public IControllerVisualizer? Visualizer { get; set; }

    public bool IsPositionAvailable { get; protected set; }

    public bool IsPositionApproximate { get; protected set; }

    public bool IsRotationAvailable { get; protected set; }

    public IReadOnlyList<InteractionMapping> Interactions => _interactions;

    public Vector3 Velocity { get; private set; }

    public Vector3 AngularVelocity { get; private set; }

    public virtual bool IsInPointingPose => true;

    public virtual bool IsHand => false;

    /// <summary>The grip pose: the Spatial Grip mapping's value.</summary>
    public Pose GripPose => Find(DeviceInputType.SpatialGrip)?.PoseData ?? Pose.Identity;

    /// <summary>Where this controller's rays start and point.</summary>
    public Pose PointerPose => Find(DeviceInputType.SpatialPointer)?.PoseData ?? GripPose;

    /// <summary>
    /// Returns the first mapping of this type in list order, or null; a later duplicate is never
    /// reached from here.
    /// </summary>
    public InteractionMapping? Find(DeviceInputType type)
    {
        for (int i = 0; i < _interactions.Count; i++)
            if (_interactions[i].InputType == type) return _interactions[i];
        return null;
    }

    public InteractionMapping? Find(InputAction action)
    {
        for (int i = 0; i < _interactions.Count; i++)
            if (_interactions[i].Action == action) return _interactions[i];
        return null;
    }

    /// <summary>
    /// Replaces the whole set and keeps the result of Copy for each entry, so values set later go
    /// to those and not to the mappings passed in.
    /// </summary>
    internal void SetInteractions(IEnumerable<InteractionMapping> mappings)
    {
        _interactions.Clear();
        foreach (var m in mappings) _interactions.Add(m.Copy());
    }

    /// <summary>Reads the device into the mappings; called once per frame in the input phase.</summary>
    internal void Poll(float deltaTime)
    {
        // Must come before UpdateController, which writes this frame's values into the same
        // mappings.
        for (int i = 0; i < _interactions.Count; i++) _interactions[i].BeginFrame();
        UpdateController();
        var grip = GripPose;
        // Needs two tracked polls in a row and time that has passed. The first poll after tracking
        // returns gives zero instead of a jump from the old place, and a zero deltaTime is never
        // divided by.
        if (TrackingState == TrackingState.Tracked && _hasLast && deltaTime > 0f)
        {
            Velocity = (grip.Position - _lastPosition) / deltaTime;
            // The turn that takes the last rotation to the current one, since d times the last
            // rotation equals the current one.
            var d = grip.Rotation * Quaternion.Inverse(_lastRotation);
            // A quaternion and its negative are the same rotation; a W of zero or more picks the
            // shorter way, at most half a turn.
            if (d.W < 0) d = -d;
            // Clamped because rounding can push W just past 1, where Acos gives NaN. A quarter
            // turn has W of about 0.707, so the angle is about 1.571 radians; over 0.02 seconds
            // that is about 78.5 radians per second.
            float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
            var axis = new Vector3(d.X, d.Y, d.Z);
            // With almost no turn the axis has no usable direction, and normalizing a zero vector
            // would give NaN.
            AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / deltaTime) : Vector3.Zero;
        }
        else
        {
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
        }
        _hasLast = TrackingState == TrackingState.Tracked;
        _lastPosition = grip.Position;
        _lastRotation = grip.Rotation;
    }

    /// <summary>Reads the device's current values into the interaction mappings.</summary>
    protected abstract void UpdateController();

    /// <summary>
    /// A value for an input type the controller has no mapping for is dropped silently, so
    /// subclasses can write without checking.
    /// </summary>
    protected void SetMapping(DeviceInputType type, bool value) => Find(type)?.Set(value);

    protected void SetMapping(DeviceInputType type, float value) => Find(type)?.Set(value);

    protected void SetMapping(DeviceInputType type, Vector2 value) => Find(type)?.Set(value);

    protected void SetMapping(DeviceInputType type, Pose value) => Find(type)?.Set(value);

    public override string ToString() => $"{GetType().Name} {ControllerHandedness}";
}
