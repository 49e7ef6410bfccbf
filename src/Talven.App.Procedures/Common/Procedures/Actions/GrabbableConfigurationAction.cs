/*
 * Holds the settings of a procedure step that changes how an object can be grabbed, with optional
 * grab points for each hand. It carries data for the type named by GetHandler, and
 * GetRelevantOverrides tells which highlight settings matter for this kind of action.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Make Grabbable", "MakeGrabbable")]
public class GrabbableConfigurationAction : ConfigurationAction
{
    /// <summary>
    /// These titles are constants because the attributes on the enum members below accept only
    /// compile-time values.
    /// </summary>
    public const string KinematicDisplayTitle = "Grabbable - Physics after grab";
    public const string PersistentKinematicDisplayTitle = "Grabbable - No physics";
    public const string DynamicDisplayTitle = "Grabbable - Immediate physics";
    public const string NotGrabbableDisplayTitle = "Not grabbable";

    public enum GrabbableChange
    {
        [DisplayTitle(KinematicDisplayTitle)] Kinematic = 0,
        [DisplayTitle(PersistentKinematicDisplayTitle)] PersistentKinematic = 1,
        [DisplayTitle(DynamicDisplayTitle)] Dynamic = 2,
        [DisplayTitle(NotGrabbableDisplayTitle)] NotGrabbable = 3,
    }

    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    /// <summary>
    /// Saved by member name, so renaming a GrabbableChange member breaks existing files. When a
    /// file leaves it out, the object gets Kinematic, physics after the grab.
    /// </summary>
    [HideInEditor]
    [JsonConverter(typeof(StringEnumConverter))]
    public GrabbableChange ObjectBehavior = GrabbableChange.Kinematic;

    /// <summary>Obsolete; moved into the guidance override at format level 7.</summary>
    [Advanced]
    [DisplayTitle("Show highlight")]
    [BoolDefaults(false, false, "Show", "Hide")]
    [HideInEditor]
    public bool? ShowHighlighter;

    [Advanced]
    public Vector3? HighlightOffset;

    /// <summary>Only the first is used.</summary>
    [ChildAddLabel("Grab point", "Add a grab point to the Right grab points list")]
    public List<GrabPointData>? RightGrabPoints;

    [ChildAddLabel("Grab point", "Add a grab point to the Left grab points list")]
    public List<GrabPointData>? LeftGrabPoints;

    public override ConfigurationActionType Type => ConfigurationActionType.Grabbable;

    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(GrabbableConfigurationHandler);

    /// <summary>
    /// Builds a new object on each call, so changing one result does not affect the next. The three
    /// flags are fixed and do not depend on this action's own fields.
    /// </summary>
    public override HighlightOverrideSettings GetRelevantOverrides() => new()
    {
        ShowHighlight = true,
        ShowPlacementIndicator = true,
        ShowThroughGeometry = true,
    };
}
