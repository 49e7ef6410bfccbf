/*
 * Keeps a frame's box, collider and manipulator in step with permission, alignment and lock state.
 * OnEnable starts StartUpAsync, which on its first run finds the neighbouring components and
 * attaches the handlers, and then subscribes to the alignment state. Permission changes, shown
 * content, snapped anchors and alignment changes all lead to SetInteractionEnabledState, which
 * runs either SetupBounds or TurnInteractionOff and keeps the outcome in
 * _hasPermissionAndContentShown. Lock changes take their own path through OnViewerLocked, which
 * reads that flag. The handlers stay attached while the component is disabled and are removed in
 * OnDestroy.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Model;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;
using Talven.Xr.Interaction.Selection;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// Fits a viewer frame's box, handles, limits and grab target to the kind of content it shows, and switches
/// interaction off without the box permission, during AR alignment, in the procedure editor and for
/// environments. It applies the viewer lock and tells the frame when the box shows.
/// </summary>
public partial class XrKit_Bounds_Override : Component
{
    /// <summary>
    /// Depth of the collider in world units; LateUpdate divides it by the frame's world scale to
    /// get the local size.
    /// </summary>
    public const float DefaultZ = 0.01f;

    [SerializeField] internal TalvenPermission _boundingBoxPermission = new();
    [SerializeField] internal string _XrKitHandlesLayer = "Default";
    [SerializeField] internal bool _correctHandleColliderOnMediaLoad = true;
    /// <summary>
    /// When false, _viewerRoot is never looked up and stays null, so the procedure and measurement
    /// checks give false and the permission event is not subscribed.
    /// </summary>
    [SerializeField] internal bool _isContentViewer = true;
    [SerializeField] internal bool _limitMinSizeToGlobalMinimum;
    [SerializeField] internal BoxDisplayConfiguration _defaultBoxDisplayConfig = new();
    [SerializeField] internal BoxDisplayConfiguration _procedureBoxDisplayConfig = new();
    [SerializeField] internal BoxDisplayConfiguration _gizmoInteractionBoxDisplayConfig = new();
    /// <summary>
    /// A line width of zero leaves the box without visible lines.
    /// </summary>
    [SerializeField] internal BoxDisplayConfiguration _emptyBoxdisplayConfiguration = new() { LineWidth = 0f };
    [SerializeField] internal TranslationHandlesConfiguration _2DTranslationHandlesConfiguration = new();
    [SerializeField] internal TranslationHandlesConfiguration _3DTranslationHandlesConfiguration = new() { ShowHandleForX = true, ShowHandleForY = true, ShowHandleForZ = true };
    [SerializeField] internal TranslationHandlesConfiguration _emptyTranslationHandlesConfiguration = new();
    [SerializeField] internal RotationHandlesConfiguration _2DRotationHandlesConfiguration = new();
    [SerializeField] internal RotationHandlesConfiguration _3DRotationHandlesConfiguration = new();
    [SerializeField] internal RotationHandlesConfiguration _procedureRotationHandlesConfiguration = new() { ShowHandleForX = false, ShowHandleForZ = false };
    [SerializeField] internal RotationHandlesConfiguration _emptyRotationHandlesConfiguration = new() { ShowHandleForX = false, ShowHandleForY = false, ShowHandleForZ = false };
    [SerializeField] internal ScaleHandlesConfiguration _defaultScaleHandlesConfiguration = new();
    [SerializeField] internal ScaleHandlesConfiguration _procedureScaleHandlesConfiguration = new() { ShowScaleHandles = false };
    [SerializeField] internal ScaleHandlesConfiguration _emptyScaleHandlesConfiguration = new() { ShowScaleHandles = false };

    /// <summary>The frame shows an environment model: it has no box, and once set it stays set.</summary>
    public bool IsEnvironmentViewer;

    private ViewerRoot? _viewerRoot;
    private BoundsControlOverride? _boundsControlOverride;
    private BoxCollider? _boxCollider;
    private ObjectManipulatorOverride? _objectManipulator;
    private ObjectInteractionManager? _objectInteractionManager;
    private XrKit_ObjectManipulatorInputMask? _objectManipulatorInputMask;
    private ContentSpaceManager? _spaceManager;
    /// <summary>
    /// Set only after the first await in the setup block has finished, so a setup that throws or is
    /// cancelled is tried again on the next enable.
    /// </summary>
    private bool _hasRunSetup;
    private bool _isProcedureEditor;
    /// <summary>
    /// Refreshed as a side effect of reading IsProcedure; OnViewerLocked relies on that when it
    /// checks for browsing.
    /// </summary>
    private IViewer? _loadedViewer;
    private bool _hasPermissionAndContentShown;
    private LiveProcedureState? _procedureManagerState;
    private AnchorAlignmentState? _alignmentState;
    private bool _locked;
    private bool _normalizeZ;
    private bool _permissionSubscribed;
    /// <summary>
    /// Created once and reused, so that each enable hands the store the same delegate instance.
    /// </summary>
    private readonly StateChangeCallback _alignmentChanged;

    public XrKit_Bounds_Override() => _alignmentChanged = AlignmentStateChange;

    /// <summary>Whether interaction is on: the last permission and alignment evaluation.</summary>
    public bool HasPermissionAndContentShown => _hasPermissionAndContentShown;

    /// <summary>
    /// The task is discarded, so nobody observes its exceptions; StartUpAsync has to catch and log
    /// them itself.
    /// </summary>
    protected override void OnEnable() => _ = StartUpAsync();

    protected override void OnDisable()
    {
        // Ends a grab in progress, because a disabled frame should not stay held by a pointer.
        if (_objectManipulator is { IsDestroyed: false } m) m.ForceEndManipulation();
    }

    protected override void LateUpdate()
    {
        // Runs after the frame's updates, so the depth follows the scale reached in this frame.
        if (!_normalizeZ || _boxCollider is not { IsDestroyed: false } box) return;
        float z = Transform.LossyScale.Z;
        // A flattened frame has no usable inverse scale; dividing by zero would give the collider
        // an infinite depth.
        if (z == 0f) return;
        var size = box.Size;
        // Dividing by the world scale cancels it out: at a Z scale of 2 the local depth becomes
        // 0.005, which is 0.01 in the world again. X and Y are kept.
        box.Size = new Vector3(size.X, size.Y, DefaultZ / z);
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        // The frame, bounds and space manager may be destroyed before this component, so each is
        // tested before its handlers are removed.
        if (_viewerRoot is { IsDestroyed: false } frame)
        {
            frame.OnMediaLoadingStarting -= MediaContentLoaded;
            frame.OnMediaContentLoaded -= MediaContentLoaded;
            frame.OnContentShow -= ViewerRoot_OnContentShow;
            frame.OnLockChanged -= OnViewerLocked;
        }
        // The flag is set only where a content viewer found its ViewerRoot, which is the only
        // place this handler is attached.
        if (_permissionSubscribed) _boundingBoxPermission.PermissionStateChanged -= BoundingBoxPermission_PermissionStateChanged;
        if (_boundsControlOverride is { IsDestroyed: false } bounds)
        {
            bounds.OnPointerEnter -= BoundsControlOverrideOnPointerEnter;
            bounds.OnPointerExit -= BoundsControlOverrideOnPointerExit;
            bounds.OnRigUpdated -= OnBoundingboxRigUpdated;
        }
        if (_spaceManager is { IsDestroyed: false } spaces) spaces.ContentSpaceLoadedAnchorsSnapped -= OnContentSpaceLoadedAnchorsSnapped_SetInteractionEnabledState;
    }

    private async Task StartUpAsync()
    {
        try
        {
            // Everything up to the first await runs synchronously inside OnEnable, so the
            // components are found and the handlers attached before OnEnable returns.
            if (!_hasRunSetup)
            {
                _boundsControlOverride = GetComponent<BoundsControlOverride>();
                _boxCollider = GetComponent<BoxCollider>();
                _objectManipulator = GetComponent<ObjectManipulatorOverride>();
                _objectManipulatorInputMask = GetComponentInChildren<XrKit_ObjectManipulatorInputMask>(true);
                _objectInteractionManager = ObjectInteractionManager.ExistingInstance;
                _boundingBoxPermission.Initialize();
                if (_isContentViewer && (_viewerRoot = GetComponent<ViewerRoot>()) is { } frame)
                {
                    // The start and the end of loading share one handler, so the frame is set up
                    // again at both moments.
                    frame.OnMediaLoadingStarting += MediaContentLoaded;
                    frame.OnMediaContentLoaded += MediaContentLoaded;
                    frame.OnContentShow += ViewerRoot_OnContentShow;
                    frame.OnLockChanged += OnViewerLocked;
                    if (_boundsControlOverride is not null) _boundsControlOverride.OnPointerEnter += BoundsControlOverrideOnPointerEnter;
                    _boundingBoxPermission.PermissionStateChanged += BoundingBoxPermission_PermissionStateChanged;
                    _permissionSubscribed = true;
                }
                if (_boundsControlOverride is not null)
                {
                    _boundsControlOverride.OnRigUpdated += OnBoundingboxRigUpdated;
                    _boundsControlOverride.OnPointerExit += BoundsControlOverrideOnPointerExit;
                }
                _spaceManager = ContentSpaceManager.ExistingInstance;
                if (_spaceManager is not null) _spaceManager.ContentSpaceLoadedAnchorsSnapped += OnContentSpaceLoadedAnchorsSnapped_SetInteractionEnabledState;
                _procedureManagerState = await TalvenStateManager.GetSingletonAsync<LiveProcedureState>(this);
                // Read once during setup; a later change of IsEditing does not reach this field.
                _isProcedureEditor = _procedureManagerState.IsEditing;
                _hasRunSetup = true;
            }
            // Outside the setup block, so it runs on each enable and not only on the first.
            _alignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            // One subscription however often the frame is enabled: the store keeps a callback once per field.
            TalvenStateManager.Subscribe(this, _alignmentChanged, _alignmentState.AlignmentState);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, SceneObject);
        }
    }

    // ---- reactions ----

    private void ViewerRoot_OnContentShow(bool shown) => SetInteractionEnabledState(_boundingBoxPermission.PermissionEnabled);

    private void BoundingBoxPermission_PermissionStateChanged(bool enabled) => SetInteractionEnabledState(enabled);

    private void OnContentSpaceLoadedAnchorsSnapped_SetInteractionEnabledState(ContentSpace space)
    {
        // Only frames with a ViewerRoot are evaluated again; the space that was loaded plays no
        // part in the result.
        if (_viewerRoot is not null) SetInteractionEnabledState(_boundingBoxPermission.PermissionEnabled);
    }

    private void BoundsControlOverrideOnPointerEnter(bool shown)
    {
        if (!IsEnvironmentViewer && _viewerRoot is { IsDestroyed: false } frame) frame.BoundsVisibilityUpdated(shown);
    }

    private void BoundsControlOverrideOnPointerExit()
    {
        // Leaving always reports the box as hidden, whereas entering passes on the value it was
        // given.
        if (!IsEnvironmentViewer && _viewerRoot is { IsDestroyed: false } frame) frame.BoundsVisibilityUpdated(false);
    }

    private void AlignmentStateChange()
    {
        // Null until StartUpAsync has fetched the state; neither branch below then matches and the
        // box keeps its setting.
        var state = _alignmentState?.AlignmentState.Value;
        if (_boundsControlOverride?.BoundsOverride is { IsDestroyed: false } box)
        {
            // Only these two states touch the box; any other value leaves it as it was.
            if (state == EAlignmentState.Aligning) box.Enabled = false;
            else if (state == EAlignmentState.Aligned) box.Enabled = true;
        }
        // Passes the current permission on even while aligning, since SetInteractionEnabledState
        // gives alignment precedence.
        SetInteractionEnabledState(_boundingBoxPermission.PermissionEnabled);
    }

    // ---- interaction on and off ----

    public void SetInteractionEnabledState(bool hasPermission)
    {
        // Alignment outranks permission: with permission granted and the state Aligning,
        // interaction still goes off. A state not yet fetched compares as not aligning, so
        // permission alone decides.
        if (_alignmentState?.AlignmentState.Value == EAlignmentState.Aligning || !hasPermission)
        {
            _hasPermissionAndContentShown = false;
            TurnInteractionOff();
        }
        else
        {
            _hasPermissionAndContentShown = true;
            SetupBounds();
            SetModelViewerObjectManipulatorInputMask(false);
        }
        // Applied last and on both paths, so a measurement frame ends up without two-hand
        // interaction whichever branch ran.
        if (IsMeasurement && _objectManipulator is not null) _objectManipulator.AllowTwoHandInteractions = false;
    }

    private void TurnInteractionOff()
    {
        if (_boxCollider is not null) _boxCollider.Enabled = false;
        // The manipulation is ended while the manipulator is still enabled; it is disabled two
        // steps later.
        _objectManipulator?.ForceEndManipulation();
        _boundsControlOverride?.Deactivate();
        if (_objectManipulator is not null) _objectManipulator.Enabled = false;
        SetModelViewerObjectManipulatorInputMask(true);
    }

    private void SetModelViewerObjectManipulatorInputMask(bool masked)
    {
        // Only a loaded ModelViewer uses the mask; for other viewers, or before one is loaded, its
        // state is left alone.
        if (_objectManipulatorInputMask is null || _viewerRoot?.Viewer is not ModelViewer) return;
        // An enabled mask uses up pointer events, so true blocks the manipulator and false lets
        // input through.
        _objectManipulatorInputMask.Enabled = masked;
    }

    private bool IsProcedure
    {
        get
        {
            // A loaded procedure viewer is also stored in _loadedViewer, so reading this property
            // changes state.
            if (_viewerRoot?.Viewer is { } viewer && viewer is IProcedureViewer)
            {
                _loadedViewer = viewer;
                return true;
            }
            // Before a viewer exists the setup tells what is coming. A loaded viewer of another
            // type gives false whatever the setup says.
            return _viewerRoot?.Viewer is null && _viewerRoot?.ContentViewerSetup is ProcedureViewerSetup;
        }
    }

    /// <summary>
    /// Follows the same rule as IsProcedure: the loaded viewer decides, and the setup counts only
    /// while there is none.
    /// </summary>
    private bool IsMeasurement => _viewerRoot?.Viewer is MeasurementHandleViewer
                                  || (_viewerRoot?.Viewer is null && _viewerRoot?.ContentViewerSetup is MeasurementViewerSetup);

    // ---- the viewer lock ----

    private void OnViewerLocked(bool locked)
    {
        _locked = locked;
        var bounds = _boundsControlOverride;
        if (bounds is not null)
        {
            var activeBounds = _objectInteractionManager is { IsDestroyed: false } manager ? manager.GetActiveBoundsControlOverride() : null;
            // If some bounds are active, this one is active only when it is that one and the frame
            // is unlocked. With none active, locking deactivates it, but unlocking does not
            // activate it.
            if (activeBounds is not null) bounds.Active = !locked && ReferenceEquals(activeBounds, bounds);
            else if (locked) bounds.Active = false;
        }
        // Must be read before the next statement, because the getter may update _loadedViewer.
        bool procedure = IsProcedure;
        // A lock alone blocks only procedures: a locked image that is not being browsed still
        // gives true, and its lock works through the manipulator below. A viewer being browsed
        // gives false, locked or not.
        bool allow = !(_loadedViewer is IBrowsableViewer { IsBeingBrowsed: true } || (procedure && _locked));
        if (bounds?.BoundsOverride is { IsDestroyed: false } box) box.Enabled = allow;
        if (GetComponent<InteractionController>() is { } controller) controller.InteractionAllowed = allow;
        if (!IsEnvironmentViewer && _objectManipulator is not null)
        {
            _objectManipulator.Locked = _locked;
            // Ends a grab when the enabled state no longer fits: locking an enabled manipulator
            // compares true with false and ends it, while unlocking one with permission compares
            // true with true and leaves it.
            if (_objectManipulator.Enabled != (!_locked && _hasPermissionAndContentShown)) _objectManipulator.ForceEndManipulation();
        }
        if (procedure && _objectManipulator is not null) _objectManipulator.AllowInteractions = !locked;
    }
}
