using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Freezes and frees the rigid body on this object; bound in the scenes.</summary>
public class XrKit_Physcis_Extension : Component
{
    private RigidBody? _rigidBody;

    private RigidBody? Body => _rigidBody ??= GetComponent<RigidBody>();

    public void FreezeAllMovement()
    {
        if (Body is { } body) body.Constraints = RigidBodyConstraints.FreezeAll;
    }

    public void ResumeMovement()
    {
        if (Body is { } body) body.Constraints = RigidBodyConstraints.None;
    }
}
