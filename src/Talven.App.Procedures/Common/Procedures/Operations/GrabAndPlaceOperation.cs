using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Avatars;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The user grabs an object and places it at a destination.</summary>
[DisplayTitle("Grab and Place", "GrabAndPlace")]
public class GrabAndPlaceOperation : Operation
{
    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    /// <summary>The object the moved object is attached to.</summary>
    [DisplayTitle("New parent")]
    public string? Destination;

    [BoolDefaults(true, false, "True", "False")]
    public bool? PlaceAtOriginalPosition;

    /// <summary>Complete when released anywhere.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? ReleaseAnywhere;

    /// <summary>Place instantly at the destination on release.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? SkipSmoothPlacement;

    /// <summary>Final position relative to the destination; its origin when unset.</summary>
    public Vector3? Position;

    public Vector3? Rotation;

    /// <summary>Size of the drop zone.</summary>
    [Advanced]
    public Vector3? SocketSize;

    [Advanced]
    public Vector3? SocketOffsetPosition;

    [Advanced]
    public Vector3? SocketOffsetRotation;

    [Advanced]
    public Vector3? HighlightOffset;

    [ChildAddLabel("Grab point", "Add a grab point to the Right grab points list")]
    public List<GrabPointData>? RightGrabPoints;

    [ChildAddLabel("Grab point", "Add a grab point to the Left grab points list")]
    public List<GrabPointData>? LeftGrabPoints;

    /// <summary>Rotation of the held object on platforms without a headset.</summary>
    [Advanced]
    [DisplayTitle("Non-VR rotation")]
    public Vector3? NonVrRotation;

    public override Type GetHandler() => typeof(GrabAndPlaceOperationHandler);

    /// <summary>A member-wise copy whose grab-point lists are its own, so editing the copy leaves this one alone.</summary>
    public GrabAndPlaceOperation Clone()
    {
        var copy = (GrabAndPlaceOperation)MemberwiseClone();
        copy.RightGrabPoints = RightGrabPoints?.ToList();
        copy.LeftGrabPoints = LeftGrabPoints?.ToList();
        return copy;
    }

    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowHighlightSocket = true,
        ShowHighlightLine = true,
        ShowThroughGeometry = true,
    };
}
