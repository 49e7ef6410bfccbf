using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user reaches into the area with a hand.</summary>
[DisplayTitle("Reach Inside Area", "ReachInside")]
public class ReachInsideAreaOperation : MoveInsideAreaOperation
{
    /// <summary>Both hands must enter the collider.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? BothHands;

    public override Type GetHandler() => typeof(ReachInsideAreaOperationHandler);
}
