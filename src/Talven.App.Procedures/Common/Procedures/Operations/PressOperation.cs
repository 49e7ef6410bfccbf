using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user presses an object.</summary>
[DisplayTitle("Press", "Press")]
public class PressOperation : Operation
{
    public enum PressInteractionType
    {
        Press = 0,
        Touch = 1,
        [DisplayTitle("Press or touch")] PressOrTouch = 2,
        Grab = 3,
        [DisplayTitle("Distance press")] DistancePress = 4,
    }

    [HideNullOption]
    public string Target = "";

    /// <summary>How long the object must be pressed; instant when unset.</summary>
    [Advanced]
    public float? Duration;

    /// <summary>How far the object is pushed after being pressed; needs the axis.</summary>
    [Advanced]
    public float? Distance;

    [Advanced]
    public Vector3? Axis;

    [DisplayTitle("Press type")]
    [JsonConverter(typeof(StringEnumConverter))]
    public PressInteractionType? PressType;

    [JsonConverter(typeof(StringEnumConverter))]
    public HandPose HandPoseType = HandPose.Point;

    [Advanced]
    public Vector3? HighlightOffset;

    /// <summary>Obsolete; replaced by the height offset.</summary>
    [HideInEditor]
    public Vector3? ProgressIndicatorOffset;

    [Advanced]
    public float? ProgressIndicatorHeightOffset;

    public override Type GetHandler() => typeof(PressOperationHandler);

    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowProgressIndicator = true,
        ShowThroughGeometry = true,
    };
}
