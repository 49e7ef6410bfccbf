/*
 * Copies a collider's numbers into plain fields, so a drag's start values stay as they were while
 * the collider itself changes. Type tells which of the fields carry meaning.
 */
using System.Globalization;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Procedures.EditorViews;

/// <summary>The values of a box, sphere or capsule collider at the start or end of a drag.</summary>
public class ColliderValueSet
{
    /// <summary>
    /// These defaults also stand in as the start values when a drag ends without any recorded.
    /// </summary>
    public ColliderDescription.ColliderType Type = ColliderDescription.ColliderType.Box;
    public Vector3 Center;
    public Vector3 BoxSize = Vector3.One;
    /// <summary>
    /// Shared by sphere and capsule; a box leaves it at 1.
    /// </summary>
    public float SphereCapsuleRadius = 1f;
    public float CapsuleHeight = 1f;
    public int CapsuleDirection;

    public ColliderValueSet()
    {
    }

    public ColliderValueSet(BoxCollider box)
    {
        Type = ColliderDescription.ColliderType.Box;
        Center = box.Center;
        BoxSize = box.Size;
    }

    /// <summary>
    /// Box size, height and direction keep their defaults here, so read them only after checking
    /// Type.
    /// </summary>
    public ColliderValueSet(SphereCollider sphere)
    {
        Type = ColliderDescription.ColliderType.Sphere;
        Center = sphere.Center;
        SphereCapsuleRadius = sphere.Radius;
    }

    public ColliderValueSet(CapsuleCollider capsule)
    {
        Type = ColliderDescription.ColliderType.Capsule;
        Center = capsule.Center;
        SphereCapsuleRadius = capsule.Radius;
        CapsuleHeight = capsule.Height;
        CapsuleDirection = capsule.Direction;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "ColliderValueSet: Type={0} Center={1} Size={2} Radius={3} Height={4} Direction={5}", Type,
            VectorText.Format(Center), VectorText.Format(BoxSize), SphereCapsuleRadius, CapsuleHeight, CapsuleDirection);
}
