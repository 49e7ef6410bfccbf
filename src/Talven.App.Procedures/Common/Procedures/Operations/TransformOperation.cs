/*
 * Describes moving or turning a part along or about one axis, as data for the handler type that
 * GetHandler returns. Mode sets the unit in which Distance is read, and LocalAxis turns the axis
 * name into a unit vector.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user moves or turns a part, such as a key or a drawer.</summary>
[DisplayTitle("Move or Rotate Object", "MoveOrRotate")]
public class TransformOperation : Operation
{
    public enum TransformMode
    {
        Move = 0,
        Rotate = 1,
    }

    public enum TransformRotateMode
    {
        Wrist = 0,
        Drag = 1,
    }

    /// <summary>
    /// LocalAxis names X and Y and sends everything else to Z: Y gives (0, 1, 0), while an
    /// undefined value such as 7 gives (0, 0, 1). A new member needs its own case there.
    /// </summary>
    public enum TransformAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>The object's own axis an axis names; any other value names its forward axis.</summary>
    public static Vector3 LocalAxis(TransformAxis axis) => axis switch
    {
        TransformAxis.X => Vector3.UnitX,
        TransformAxis.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    [HideNullOption]
    [DisplayTitle("Object")]
    public string Target = "";

    /// <summary>
    /// A Distance of 0.5 is half a metre under Move but half a degree under Rotate, so changing the
    /// mode calls for a new distance.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public TransformMode Mode = TransformMode.Move;

    /// <summary>
    /// Null means unset, which differs from Wrist even though Wrist is the enum's zero value.
    /// </summary>
    [DisplayTitle("Rotation type")]
    [JsonConverter(typeof(StringEnumConverter))]
    public TransformRotateMode? RotateMode;

    [JsonConverter(typeof(StringEnumConverter))]
    public TransformAxis Axis = TransformAxis.X;

    [Advanced]
    [JsonConverter(typeof(StringEnumConverter))]
    public HandPose HandPoseType = HandPose.Grab;

    /// <summary>Degrees when turning, metres when moving.</summary>
    public float Distance;

    [Advanced]
    public float? DeadZone;

    /// <summary>
    /// ProcedureDependencies visits these after the enter actions and before the exit actions,
    /// skipping null entries.
    /// </summary>
    [Advanced]
    [ChildAddLabel("Progress action", "Add an action to be executed gradually while this operation progresses")]
    [HideNullOption]
    public List<ConfigurationAction?> OnProgressActions = new();

    [Advanced]
    public Vector3? HighlightOffset;

    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 0.1f)]
    [DisplayTitle("Non-VR completion duration")]
    public float? NonVRCompletionDuration;

    [Advanced]
    [BoolDefaults(false, false, "True", "False")]
    public bool? IsShortestDistanceRotation;

    public override Type GetHandler() => typeof(TransformOperationHandler);

    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowDirectionalArrows = true,
        ShowThroughGeometry = true,
    };
}
