/*
 * Stores the settings of a look-at operation as plain data, and GetHandler names the handler type
 * that goes with them.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user looks at an object.</summary>
[DisplayTitle("Look At", "LookAt")]
public class LookAtOperation : Operation
{
    [HideNullOption]
    public string Target = "";

    /// <summary>
    /// Nullable, so an unset duration stays distinct from an explicit 0.
    /// </summary>
    public float? Duration;

    [Advanced]
    public Vector3? HighlightOffset;

    /// <summary>Obsolete.</summary>
    [HideInEditor]
    public Vector3? ProgressIndicatorOffset;

    [Advanced]
    public float? ProgressIndicatorHeightOffset;

    public override Type GetHandler() => typeof(LookAtOperationHandler);

    /// <summary>
    /// Builds a new object on every call, so changing one result does not affect the next.
    /// </summary>
    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowProgressIndicator = true,
        ShowThroughGeometry = true,
    };
}
