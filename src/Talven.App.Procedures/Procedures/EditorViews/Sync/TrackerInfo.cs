using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Which rows of a selected record can be edited by hand in the 3D preview. Each row except the collider row is a
/// direct child of the main row, bound by field name; it stays null when the record has no such field.
/// </summary>
public class TrackerInfo
{
    public Func<TrackerInfo, TrackerInfo?>? ConditionalChildInfo;
    public TrackerInfo? ChildInfo;
    public TypeInstanceTracker? MainTracker;
    public bool ScaleOnly;
    public TypeInstanceTracker? TargetNameTracker;
    public TypeInstanceTracker? PositionTracker;
    public TypeInstanceTracker? PositionRelativeTracker;
    public TypeInstanceTracker? AxisTracker;
    public TypeInstanceTracker? DistanceTracker;
    public TypeInstanceTracker? RotationTracker;
    public TypeInstanceTracker? MainRotationTracker;
    public TypeInstanceTracker? RotationTargetTracker;
    public TypeInstanceTracker? RotationRelativeTracker;
    public bool SimpleInvertedRotation;
    public Transform? OverrideRotationReference;
    public TypeInstanceTracker? ScaleTracker;
    public TypeInstanceTracker? ScaleRelativeTracker;
    public TypeInstanceTracker? ColliderSizeTracker;
    public TypeInstanceTracker? ColliderTracker;
    public bool ReadOnlyColliderSize;
    public Collider? SpecificCollider;
    public TypeInstanceTracker? HandPoseTracker;
    public bool HandPoseRight;
    public SceneObject? CustomTarget;
    public TypeInstanceTracker? CustomParentTracker;
    public bool ParentToManipulatedObjectsParent;
    public SceneObject? ColliderObject;
    public ColliderDescription.ColliderType ColliderPrimitive;
    public ProcedureEditViewSync.HandleFilter? ShowHandleFunc;
    public ProcedureEditViewSync.UpdateTrackerTransformFunc? UpdateTrackerTransformFunc;
    public ProcedureEditViewSync.UpdateComponentTransformFunc? UpdateComponentTransformFunc;
    public ProcedureEditViewSync.UpdateTrackerColliderFunc? UpdateTrackerColliderFunc;
    public ProcedureEditViewSync.UpdateComponentColliderFunc? UpdateComponentColliderFunc;
    public TransformValueSet? StartTransformValueSet;
    public ProcedureReferenceManager.CachedPosition? OriginalValue;
    public TypeInstanceTracker? UseOriginalTracker;
    public Space? ForceGizmoSpace;
    public bool ShowHighlight;
    public bool ShowAsOutline;
    public TypeInstanceTracker? HighlightOffsetTracker;
    public TypeInstanceTracker? ProgressOffsetTracker;
    public TypeInstanceTracker? ProgressHeightOffsetTracker;
    public TypeInstanceTracker? ProgressIconTracker;
    public TypeInstanceTracker? ProgressDurationTracker;
    public float ProgressDefaultDuration = 0.5f;
    public bool UseSocketParent;
    public ProgressIndicatorIcon ProgressCustomIcon = ProgressIndicatorIcon.Press;
    public TypeInstanceTracker? BoundsTracker;
    public bool KeepPositionInSync;
    public bool KeepRotationInSync;
    public Transform? HandEmulatorParentObject;

    public TrackerInfo(TypeInstanceTracker? mainTracker, bool lookForDefaults)
    {
        MainTracker = mainTracker;
        if (!lookForDefaults) return;
        SetTarget("Target");
        SetPosition("Position", "IsRelativePosition");
        SetRotation("Rotation", "IsRelativeRotation", false, null, null, null);
        SetScale("Scale");
        SetOriginalOption("ToOriginalPosition");
    }

    public void SetTarget(string? name) => TargetNameTracker = Child(name);

    public void SetPosition(string? position, string? isRelative)
    {
        PositionTracker = Child(position);
        PositionRelativeTracker = Child(isRelative);
    }

    public void SetRotation(string? rotation, string? isRelativeRotation, bool invert, Transform? rotationReference, string? mainRotation, string? targetName)
    {
        RotationTracker = Child(rotation);
        MainRotationTracker = Child(mainRotation);
        RotationTargetTracker = Child(targetName);
        RotationRelativeTracker = Child(isRelativeRotation);
        SimpleInvertedRotation = invert;
        OverrideRotationReference = rotationReference;
    }

    public void SetScale(string? name)
    {
        ScaleTracker = Child(name);
        ScaleRelativeTracker = Child("IsRelativeScale");
    }

    public void SetUniformScale(string? diameter) => SetScale(diameter);

    public void SetOriginalOption(string? name) => UseOriginalTracker = Child(name);

    public void SetColliderSize(string? name) => ColliderSizeTracker = Child(name);

    public void SetAxisAndDistance(string? axis, string? distance)
    {
        AxisTracker = Child(axis);
        DistanceTracker = Child(distance);
    }

    public void SetCustomParent(string? name) => CustomParentTracker = Child(name);

    public void SetBounds(string? name) => BoundsTracker = Child(name);

    public void SetHandPose(string? handPose, bool right)
    {
        HandPoseTracker = Child(handPose);
        HandPoseRight = right;
        KeepPositionInSync = true;
        KeepRotationInSync = true;
    }

    public void SetProgressIndicatorData(string? highlightOffset, string? progressIndicatorOffset, string? progressIndicatorHeightOffset,
        string? progressIndicatorIcon, string? duration, float defaultDuration, bool useSocketParent, ProgressIndicatorIcon customIcon)
    {
        HighlightOffsetTracker = Child(highlightOffset);
        ProgressOffsetTracker = Child(progressIndicatorOffset);
        ProgressHeightOffsetTracker = Child(progressIndicatorHeightOffset);
        ProgressIconTracker = Child(progressIndicatorIcon);
        ProgressDurationTracker = Child(duration);
        ProgressDefaultDuration = defaultDuration;
        UseSocketParent = useSocketParent;
        ProgressCustomIcon = customIcon;
    }

    public void SetColliderDescription(TypeInstanceTracker? tracker, SceneObject? colliderObject, SceneObject? colliderCenterObject,
        ColliderDescription.ColliderType colliderPrimitive)
    {
        ColliderTracker = tracker;
        ColliderObject = colliderObject;
        CustomTarget = colliderCenterObject;
        ColliderPrimitive = colliderPrimitive;
    }

    public void SetCustomChild(TrackerInfo? child) => ChildInfo = child;

    public void SetCustomTarget(SceneObject? target) => CustomTarget = target;

    public void SetSpecificCollider(Collider? collider) => SpecificCollider = collider;

    public void SetHandleFilterFunc(ProcedureEditViewSync.HandleFilter? func) => ShowHandleFunc = func;

    public void SetUpdateTrackerFunc(ProcedureEditViewSync.UpdateTrackerTransformFunc? func) => UpdateTrackerTransformFunc = func;

    public void SetUpdateComponentFunc(ProcedureEditViewSync.UpdateComponentTransformFunc? func) => UpdateComponentTransformFunc = func;

    public void SetUpdateColliderTrackerFunc(ProcedureEditViewSync.UpdateTrackerColliderFunc? func) => UpdateTrackerColliderFunc = func;

    public void SetUpdateColliderComponentFunc(ProcedureEditViewSync.UpdateComponentColliderFunc? func) => UpdateComponentColliderFunc = func;

    /// <summary>The grab point of a hand pose: the second of at least two selected rows, with position, rotation and pose.</summary>
    public void SetGrabPoint(TypeInstanceTracker? tracker, IReadOnlyList<TypeInstanceTracker>? selectedChildren, Transform? customParent)
    {
        if (selectedChildren is null || selectedChildren.Count < 2) return;
        bool right = selectedChildren[0].LocalId?.ToLowerInvariant().Contains("right", StringComparison.Ordinal) == true;
        Log.Info("[EditView] Selected child " + selectedChildren[0].LocalId + " right " + (right ? "True" : "False"));
        var child = new TrackerInfo(selectedChildren[1], true);
        child.SetPosition("Position", null);
        child.SetRotation("Rotation", null, false, null, null, null);
        child.SetHandPose("HandPoseType", right);
        child.HandEmulatorParentObject = customParent;
        ChildInfo = child;
    }

    /// <summary>Takes the object's local values as the start of the record's time span.</summary>
    public void GrabStartValues(SceneObject? sceneObject) =>
        StartTransformValueSet = sceneObject is null ? null : new TransformValueSet(sceneObject.Transform, false);

    public override string ToString() =>
        GetType().FullName + "\n Target " + Text(MainTracker) + "\n TargetName " + Text(TargetNameTracker) + "\n Position " + Text(PositionTracker) +
        "\n Rotation " + Text(RotationTracker) + "\n Child " + (ChildInfo?.ToString() ?? "null");

    private static string Text(TypeInstanceTracker? tracker) => tracker?.ToString() ?? "null";

    private TypeInstanceTracker? Child(string? name) => name is null ? null : MainTracker?.FindChildNamed(name);
}
