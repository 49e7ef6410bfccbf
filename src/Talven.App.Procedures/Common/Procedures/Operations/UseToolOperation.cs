/*
 * Describes holding a tool at a target: the names, pose, socket, grab points and guidance, all as
 * data for the handler type that GetHandler returns. Fields hidden from the editor sit beside the
 * current ones so that values from older files still have a place to load into.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user holds a tool at a target.</summary>
[DisplayTitle("Use Tool", "UseTool")]
public class UseToolOperation : Operation
{
    /// <summary>
    /// These numbers are part of the saved format because Action is written as a number: Drill is
    /// stored as 4, so renumbering would change what existing files mean.
    /// </summary>
    public enum ActionType
    {
        Hold = 0,
        Screw = 1,
        Hammer = 2,
        Draw = 3,
        Drill = 4,
    }

    [HideNullOption]
    public string Tool = "";

    public string Target = "";

    /// <summary>
    /// Null means no position was given, which differs from an explicit (0, 0, 0).
    /// </summary>
    public Vector3? Position;

    public Vector3? Rotation;

    [DisplayTitle("Progress indicator offset")]
    public float? ProgressIndicatorHeightOffset;

    public float? Duration;

    // Hidden, kept for older files.
    [HideInEditor]
    public string? ToolHead;

    /// <summary>
    /// If this field were removed, the library reader would drop the value without an error, since
    /// its settings ignore unknown members.
    /// </summary>
    [HideInEditor]
    public float? ToolHeadDiameter;

    [HideInEditor]
    public Vector3? HandlePosition;

    [HideInEditor]
    public Vector3? HandleRotation;

    [Advanced]
    public Vector3? SocketSize;

    [Advanced]
    public Vector3? SocketOffsetPosition;

    [Advanced]
    public Vector3? SocketOffsetRotation;

    [Advanced]
    public Vector3? HighlightOffset;

    /// <summary>Obsolete.</summary>
    [HideInEditor]
    public Vector3? ProgressIndicatorOffset;

    /// <summary>Kept for older files; written as a number.</summary>
    [HideInEditor]
    public ActionType Action = ActionType.Hold;

    /// <summary>
    /// Written by name, unlike Action, so here the member names must stay stable.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public ProgressIndicatorIcon ProgressIndicatorIcon = ProgressIndicatorIcon.Screwdriver;

    /// <summary>Only the first is used.</summary>
    [ChildAddLabel("Grab point", "Add a grab point to the Right grab points list")]
    public List<GrabPointData>? RightGrabPoints;

    [ChildAddLabel("Grab point", "Add a grab point to the Left grab points list")]
    public List<GrabPointData>? LeftGrabPoints;

    [Advanced]
    [DisplayTitle("Non-VR rotation")]
    public Vector3? NonVrRotation;

    public override Type GetHandler() => typeof(UseToolOperationHandler);

    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowHighlightSocket = true,
        ShowHighlightLine = true,
        ShowProgressIndicator = true,
        ShowThroughGeometry = true,
    };
}
