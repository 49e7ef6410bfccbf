using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Keeps the 3D preview in step with the inspector: moves the live procedure to the moment of what is selected or
/// changed, lets the record's handler refresh the scene, outlines hovered rows and answers the rows' validation.
/// </summary>
public partial class ProcedureEditViewSync : Component, IJsonValidationHandler, IProcedureEditViewSync, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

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

    /// <summary>The validation of one row, kept until the next undo change.</summary>
    public sealed class ErrorDescriptionBundle
    {
        public long CounterWhenValidated = -1;
        public TypeInstanceTracker? TrackerWhenValidated;
        public (ValidationErrorLevel Level, string? Message) ErrorCollected = (ValidationErrorLevel.None, null);
    }

    public const string ChildGizmoName = "__CHILDGIZMO__";
    public const string TempGizmoName = "__TEMPGIZMO__";

    /// <summary>The helper objects the edit view creates; the hierarchy and the drags pass over them.</summary>
    public static readonly IReadOnlySet<string> GizmoNames =
        new HashSet<string> { ChildGizmoName, TempGizmoName, "NEVERNAME_Colliders_temp", "NEVERNAME_ColliderCenter_temp" };

    /// <summary>String fields whose value names a scene object.</summary>
    public static readonly IReadOnlySet<string> TargetReferencesFieldNames = new HashSet<string> { "Target", "Destination", "Alias", "Tool", "Source" };

    private readonly Dictionary<TypeInstanceTracker, ErrorDescriptionBundle> _cachedErrors = new(ReferenceEqualityComparer.Instance);
    private JsonEditorManager? _jsonEditorManager;
    private ProcedureManagerState? _managerState;
    private string? _currentManipulationId;
    private string? _selectionLocalId;
    private TypeInstanceTracker? _lastHighlightFocus;
    private bool _subscribed;

    /// <summary>While above 0 handlers are not refreshed after a value change: a drag writes and shows its values itself.</summary>
    internal int _noRefresh;

    /// <summary>While above 0 the post-set hook does nothing: the sync does not answer its own writes.</summary>
    internal int _noPostSetAction;

    /// <summary>The manipulation of the current selection, or null.</summary>
    public TrackerInfo? TrackerInfo { get; set; }

    /// <summary>Shared by the gizmo drags and the inspector's value rows.</summary>
    public SetActionAggregator Aggregator { get; private set; } = new();

    /// <summary>The inspector manager handed to Init.</summary>
    public JsonEditorManager? WindowManager => _jsonEditorManager;

    private EditHighlighting? _highlighting;

    /// <summary>The outlines of hovered rows: the live player's edit highlights unless one is given; none leaves hovering without effect.</summary>
    public EditHighlighting? Highlighting
    {
        get => _highlighting ?? (LivePlayer is { IsDestroyed: false } player ? player.EditHighlights : null);
        set => _highlighting = value;
    }

    /// <summary>The camera that frames a focused object; the gizmo package's current one by default.</summary>
    public Func<FocusCamera?> FocusCameraSource { get; set; } = () => FocusCamera.Current;

    /// <summary>The local id of the last selected row.</summary>
    public string? SelectionLocalId => _selectionLocalId;

    /// <summary>The reference of the manipulated object.</summary>
    public string? CurrentManipulationId
    {
        get => _currentManipulationId;
        set => _currentManipulationId = value;
    }

    /// <summary>The undo stack whose addresses and change counter the hooks read.</summary>
    public UndoStack? UndoStack => Editor?.UndoStack ?? _jsonEditorManager?.UndoStack;

    /// <summary>Registers the record handlers without wiring any event.</summary>
    public void Init()
    {
        Aggregator = new SetActionAggregator();
        RegisterDefaultHandlers();
    }

    /// <summary>Wires the sync to the session's editor and inspector, then registers the handlers.</summary>
    public void Init(ProcedureEditor? editor, JsonEditorManager? windowManager)
    {
        Editor = editor;
        Aggregator = new SetActionAggregator();
        _jsonEditorManager = windowManager;
        if (windowManager is not null) windowManager.ValidationHandler = this;
        _managerState = editor?.ManagerState ?? TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
        if (_managerState is not null) TalvenStateManager.Subscribe(this, OnEditStateChanged, _managerState.ProcedureEditMode);
        Subscribe(windowManager);
        RegisterDefaultHandlers();
    }

    /// <summary>The session ends: its handles leave the scene.</summary>
    public void CleanupSession() => CleanupGizmos();

    /// <summary>Forgets the manipulation of the selection and clears what it showed.</summary>
    public void ClearCurrentManipulation()
    {
        TrackerInfo = null;
        _currentManipulationId = null;
        ClearVisibleManipulation();
    }

    public void ClearAllVisible() => ClearCurrentManipulation();

    /// <summary>The handler's message for the row, asked at most once per undo change.</summary>
    public (ValidationErrorLevel Level, string? Message) GetCachedErrorDescriptions(TypeInstanceTracker tracker)
    {
        if (!_cachedErrors.TryGetValue(tracker, out var bundle)) _cachedErrors[tracker] = bundle = new ErrorDescriptionBundle();
        long counter = (UndoStack ?? tracker.Window?.UndoStack)?.ChangeCounter ?? 0;
        if (bundle.CounterWhenValidated == counter && ReferenceEquals(bundle.TrackerWhenValidated, tracker)) return bundle.ErrorCollected;
        bundle.CounterWhenValidated = counter;
        bundle.TrackerWhenValidated = tracker;
        bundle.ErrorCollected = (ValidationErrorLevel.None, null);
        if (GetHandlerForType(tracker.DisplayType, out var handler) && handler!.Validate(tracker) is { Length: > 0 } message)
            bundle.ErrorCollected = (ValidationErrorLevel.Error, message);
        return bundle.ErrorCollected;
    }

    public void DeleteCachedErrors(TypeInstanceTracker tracker) => _cachedErrors.Remove(tracker);

    /// <summary>Forgets every cached error: an edit may have changed any of them.</summary>
    public void ClearCachedErrors() => _cachedErrors.Clear();

    /// <summary>Leaving edit-only mode ends the manipulation.</summary>
    private void OnEditStateChanged()
    {
        if (_managerState?.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly) return;
        ClearCurrentManipulation();
    }

    private void Subscribe(JsonEditorManager? manager)
    {
        if (_subscribed) return;
        _subscribed = true;
        if (manager is not null)
        {
            manager.OnUpdateFocus += OnUpdateFocus;
            manager.OnSelectionChanged += OnJsonSelectionChanged;
            manager.OnSelectionRefreshed += OnJsonSelectionRefreshed;
            manager.OnDoubleClickTriggered += OnDoubleClickTriggered;
            manager.OnFocusRequested += OnFocusRequested;
        }
        SetActionRecord.OnUpgradeSetAction += OnUpgradeSetAction;
        SetActionRecord.OnPreSetActionPerformed += OnPreSetActionPerformed;
        SetActionRecord.OnPostSetActionPerformed += OnPostSetActionPerformed;
        ChangeGuidanceRecord.OnPostChangeGuidancePerformed += OnGuidanceChanged;
        InsertOrDeleteAction.OnPreDeleteActionPerformed += OnPreDeleteActionPerformed;
        InsertOrDeleteAction.OnPostDeleteActionPerformed += OnPostDeleteActionPerformed;
        InsertOrDeleteAction.OnPreInsertActionPerformed += OnPreInsertActionPerformed;
        InsertOrDeleteAction.OnPostInsertActionPerformed += OnPostInsertActionPerformed;
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_subscribed)
        {
            if (_jsonEditorManager is { IsDestroyed: false } manager)
            {
                manager.OnUpdateFocus -= OnUpdateFocus;
                manager.OnSelectionChanged -= OnJsonSelectionChanged;
                manager.OnSelectionRefreshed -= OnJsonSelectionRefreshed;
                manager.OnDoubleClickTriggered -= OnDoubleClickTriggered;
                manager.OnFocusRequested -= OnFocusRequested;
            }
            SetActionRecord.OnUpgradeSetAction -= OnUpgradeSetAction;
            SetActionRecord.OnPreSetActionPerformed -= OnPreSetActionPerformed;
            SetActionRecord.OnPostSetActionPerformed -= OnPostSetActionPerformed;
            ChangeGuidanceRecord.OnPostChangeGuidancePerformed -= OnGuidanceChanged;
            InsertOrDeleteAction.OnPreDeleteActionPerformed -= OnPreDeleteActionPerformed;
            InsertOrDeleteAction.OnPostDeleteActionPerformed -= OnPostDeleteActionPerformed;
            InsertOrDeleteAction.OnPreInsertActionPerformed -= OnPreInsertActionPerformed;
            InsertOrDeleteAction.OnPostInsertActionPerformed -= OnPostInsertActionPerformed;
            _subscribed = false;
        }
        CleanupGizmos();
    }
}
