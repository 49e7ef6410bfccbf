/*
 * Sets how freely a viewer may rotate, by its content type and by how it is held. Start applies
 * the resting limits, then subscribes to the object manipulator, whose events choose between
 * one-handed, two-handed and resting limits. The limits act through the rigid body's freeze flags
 * and the optional rotation axis constraint, and some cases also turn the object. A case that
 * leaves one of these alone keeps what the previous call set, so the order of the events matters.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>Switches a frame's rotation limits for resting, one-handed, two-handed, near and far manipulation by kind of content.</summary>
public class DynamicRotationConstraintSetter : Component
{
    private const RigidBodyConstraints ExceptY = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;

    private ViewerRoot? _viewerRoot;
    private RigidBody? _rigidbody;
    private ObjectManipulatorOverride? _objectManipulator;
    private RotationAxisConstraint? _rotationConstraint;
    private Action<ManipulationEventData>? _oneHanded, _twoHanded, _defaults;

    protected override void Start()
    {
        _viewerRoot = GetComponent<ViewerRoot>();
        _rigidbody = GetComponent<RigidBody>();
        _objectManipulator = GetComponent<ObjectManipulatorOverride>();
        _rotationConstraint = GetComponent<RotationAxisConstraint>();
        SetDefaultLimits();
        // Without both components nothing is subscribed and the delegates stay null, which
        // OnDestroy reads as nothing to remove.
        if (_objectManipulator is null || _rigidbody is null) return;
        _objectManipulator.OnManipulationStarted.AddListener(_oneHanded = _ => SetOneHandedLimits());
        _objectManipulator.OnTwoHandManipulationStarted.AddListener(_twoHanded = _ => SetTwoHandedLimits());
        // When the second hand lets go, the one-handed limits return; the resting ones wait for
        // OnManipulationEnded.
        _objectManipulator.OnTwoHandManipulationEnded.AddListener(_oneHanded);
        _objectManipulator.OnManipulationEnded.AddListener(_defaults = _ => SetDefaultLimits());
    }

    protected override void OnDestroy()
    {
        if (_objectManipulator is not { IsDestroyed: false } m || _oneHanded is null) return;
        m.OnManipulationStarted.RemoveListener(_oneHanded);
        m.OnTwoHandManipulationStarted.RemoveListener(_twoHanded!);
        m.OnTwoHandManipulationEnded.RemoveListener(_oneHanded);
        m.OnManipulationEnded.RemoveListener(_defaults!);
    }

    private ContentType Type => _viewerRoot?.MediaType ?? ContentType.Undefined;

    private bool Near => _objectManipulator is { IsNearManipulation: true };

    /// <summary>
    /// Each limit setter checks this first, which is why the cases and both lock helpers can use
    /// the rigid body without a null check.
    /// </summary>
    private bool Ready => _viewerRoot is not null && _rigidbody is not null;

    public void SetDefaultLimits()
    {
        if (!Ready) return;
        if (_rotationConstraint is not null) _rotationConstraint.Enabled = false;
        switch (Type)
        {
            case ContentType.Measurement: LockAll(); break;
            case ContentType.Procedure:
                LockExceptY();
                // Replaces the flags LockExceptY has just set: the call is needed for standing the
                // object upright, and this then freezes the heading too.
                _rigidbody!.Constraints = RigidBodyConstraints.FreezeRotation;
                break;
            // Frozen at whatever rotation it has, with no turn back to upright.
            case ContentType.Model: _rigidbody!.Constraints = RigidBodyConstraints.FreezeRotation; break;
            default: LockExceptY(); break;
        }
    }

    public void SetOneHandedLimits()
    {
        if (!Ready) return;
        // A far one-handed grab gets the resting limits, so a far-held Model does not rotate
        // through the body.
        if (!Near)
        {
            SetDefaultLimits();
            return;
        }
        switch (Type)
        {
            case ContentType.Model:
                if (_rotationConstraint is not null) _rotationConstraint.Enabled = false;
                _rigidbody!.Constraints = RigidBodyConstraints.None;
                break;
            case ContentType.Procedure: LockExceptY(); break;
            case ContentType.Measurement: LockAll(); break;
            default:
                // Only the axis constraint is switched here; the body keeps the flags of the
                // previous call.
                if (_rotationConstraint is not null) _rotationConstraint.Enabled = true;
                break;
        }
    }

    public void SetTwoHandedLimits()
    {
        if (!Ready) return;
        switch (Type)
        {
            case ContentType.Procedure: LockExceptY(); break;
            case ContentType.Model: _rigidbody!.Constraints = RigidBodyConstraints.None; break;
            default:
                if (Near) _rigidbody!.Constraints = RigidBodyConstraints.None;
                else LockExceptY();
                if (_rotationConstraint is not null) _rotationConstraint.Enabled = true;
                break;
        }
    }

    // Upright at the present heading: no tilt, only turning about the vertical axis.
    private void LockExceptY()
    {
        _rigidbody!.Constraints = ExceptY;
        var e = Mathx.ToEuler(_rigidbody.Rotation);
        // The remainder keeps its sign, so a heading of -90 stays -90 here and becomes 270 below.
        float y = e.Y % 360f;
        if (y < 0f) y += 360f;
        var upright = Mathx.FromEuler(0f, y, 0f);
        _rigidbody.Rotation = upright;
        // Written to the body and the transform alike, so both hold the same rotation at once.
        Transform.Rotation = upright;
    }

    /// <summary>
    /// Unlike LockExceptY this drops the heading as well: the object snaps to the identity rotation
    /// and stays there.
    /// </summary>
    private void LockAll()
    {
        _rigidbody!.Constraints = RigidBodyConstraints.FreezeRotation;
        _rigidbody.Rotation = System.Numerics.Quaternion.Identity;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
    }
}
