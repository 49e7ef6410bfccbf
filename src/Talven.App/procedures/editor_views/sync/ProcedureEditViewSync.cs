using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Keeps the 3D preview in step with the inspector: the current manipulation description, the drag aggregator
/// and the cached validation errors of the rows.
/// </summary>
public partial class ProcedureEditViewSync : IJsonValidationHandler, Talven.Procedures.Editor.IProcedureEditViewSync
{
    /// <summary>Which axes of each handle are shown: a non-zero component shows that axis.</summary>
    public delegate void HandleFilter(TrackerInfo tInfo, TypeInstanceTracker tracker, out Vector3 posFilter, out Vector3 rotFilter, out Vector3 scaleFilter);

    /// <summary>A handler's own write-back of a drag into the record's fields.</summary>
    public delegate void UpdateTrackerTransformFunc(TrackerInfo tInfo, TypeInstanceTracker tracker, TransformValueSet dragStartTransform,
        TransformValueSet dragEndTransform, TransformValueSet dragChangesTransform, SceneObject movedObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc);

    /// <summary>A handler's own update of the scene after an inspector edit.</summary>
    public delegate void UpdateComponentTransformFunc(TrackerInfo tInfo, TypeInstanceTracker tracker, Vector3? newPosition, Vector3? newEulerAngles,
        Vector3? newLocalScale, SceneObject movedObject);

    /// <summary>A handler's write-back of a collider drag.</summary>
    public delegate void UpdateTrackerColliderFunc(TypeInstanceTracker tracker, Gizmo gizmo, ColliderValueSet startValues, ColliderValueSet endValues,
        SceneObject colliderObject, Action<TypeInstanceTracker, object?>? aggregateUpdateFunc);

    /// <summary>A handler's update of the collider after an inspector edit.</summary>
    public delegate void UpdateComponentColliderFunc(TrackerInfo mainTracker, TypeInstanceTracker valueTracker, Gizmo gizmo, SceneObject colliderObject,
        SceneObject colliderCenterObject, object? newValue);

    private readonly Dictionary<TypeInstanceTracker, (ValidationErrorLevel Level, string? Message)> _cachedErrors = new(ReferenceEqualityComparer.Instance);

    /// <summary>The manipulation of the current selection, or null.</summary>
    public TrackerInfo? TrackerInfo { get; set; }

    /// <summary>Shared by the gizmo drags and the inspector's value rows.</summary>
    public SetActionAggregator Aggregator { get; private set; } = new();

    public void Init()
    {
        Aggregator = new SetActionAggregator();
        RegisterDefaultHandlers();
    }

    /// <summary>Set up for a session: the inspector's errors are cached here.</summary>
    public void Init(Talven.Procedures.Editor.ProcedureEditor editor, JsonEditorManager? windowManager)
    {
        Editor = editor;
        Init();
        if (windowManager is not null) windowManager.ValidationHandler = this;
    }

    /// <summary>The session ends: nothing of it stays selected or cached.</summary>
    public void CleanupSession()
    {
        TrackerInfo = null;
        ClearAllVisible();
    }

    public void ClearAllVisible() => ClearCachedErrors();

    public void SetCachedError(TypeInstanceTracker tracker, ValidationErrorLevel level, string? message) => _cachedErrors[tracker] = (level, message);

    public (ValidationErrorLevel Level, string? Message) GetCachedErrorDescriptions(TypeInstanceTracker tracker) =>
        _cachedErrors.TryGetValue(tracker, out var error) ? error : (ValidationErrorLevel.None, null);

    public void DeleteCachedErrors(TypeInstanceTracker tracker) => _cachedErrors.Remove(tracker);

    /// <summary>Forgets every cached error: an edit may have changed any of them.</summary>
    public void ClearCachedErrors() => _cachedErrors.Clear();
}
