/*
 * Holds a target position and an optional diameter, and pairs them with a handler type through
 * GetHandler.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user walks to a position.</summary>
[DisplayTitle("Move To", "MoveTo")]
public class MoveToOperation : Operation
{
    /// <summary>
    /// Not nullable, so without this key it stays at (0, 0, 0), whereas an unset diameter stays
    /// null.
    /// </summary>
    public Vector3 Position;

    /// <summary>Size of the area.</summary>
    [Advanced]
    [SortOrder(-3)]
    public float? Diameter;

    public override Type GetHandler() => typeof(MoveToOperationHandler);

    public override HighlightOverrideSettings GetRelevantOverrides() => new() { ShowHighlightSocket = true };
}
