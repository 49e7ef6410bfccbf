/*
 * Describes sliding a part along one axis by a set distance, as data for the handler type that
 * GetHandler returns. The axis enum belongs to TransformOperation, so changing its members affects
 * both operations.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user slides a part along an axis.</summary>
[DisplayTitle("Move Object", "MoveOperation")]
public class MoveObjectOperation : Operation
{
    [HideNullOption]
    [DisplayTitle("Object")]
    public string Target = "";

    /// <summary>
    /// Saved by member name, not number; a file without this key keeps X.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public TransformOperation.TransformAxis Axis = TransformOperation.TransformAxis.X;

    /// <summary>Metres to move.</summary>
    public float Distance;

    [JsonConverter(typeof(StringEnumConverter))]
    public HandPose HandPoseType = HandPose.Grab;

    /// <summary>Remaining metres within which the operation completes by itself (0.05 when unset).</summary>
    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 0.1f)]
    public float? DeadZone;

    /// <summary>Duration of the automatic completion (0.25 s when unset).</summary>
    [Advanced]
    [RangeAndChange(0f, float.MaxValue, 0.1f)]
    public float? DeadZoneDuration;

    /// <summary>
    /// Starts as an empty list rather than null. Entries may be null; the dependency walk skips
    /// those, and also accepts a null list.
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

    public override Type GetHandler() => typeof(MoveOperationHandler);

    /// <summary>
    /// Only the flags named here are set to true; ShowProgressIndicator, for one, keeps whatever
    /// default HighlightOverrideSettings gives it.
    /// </summary>
    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowDirectionalArrows = true,
        ShowThroughGeometry = true,
    };
}
