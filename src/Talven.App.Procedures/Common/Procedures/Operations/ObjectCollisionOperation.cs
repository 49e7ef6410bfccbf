/*
 * Names two objects and an optional inversion flag for the handler type that GetHandler returns.
 * It does not override GetRelevantOverrides, so the base class decides which guidance applies.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>Two objects must collide.</summary>
[DisplayTitle("Object Collision", "ObjectCollision")]
public class ObjectCollisionOperation : Operation
{
    /// <summary>
    /// Starts as empty text, not null, so a newly created operation can be read without a null
    /// check.
    /// </summary>
    [DisplayTitle("Object 1")]
    [HideNullOption]
    public string Source = "";

    [DisplayTitle("Object 2")]
    [HideNullOption]
    public string Target = "";

    /// <summary>Trigger when the source colliders are outside the target colliders.</summary>
    [DisplayTitle("Trigger if not colliding")]
    [BoolDefaults(true, false, "True", "False")]
    [Advanced]
    [SortOrder(-3)]
    public bool? InvertCollider;

    public override Type GetHandler() => typeof(ObjectCollisionOperationHandler);
}
