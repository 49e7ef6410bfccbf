/*
 * Holds the one active viewer with its frame, interaction controller, bounds control and
 * manipulator, and publishes the selection in ObjectInteractionState. Selecting follows a fixed
 * order: UnsetActiveObjectInstance releases the old viewer, SetActiveObjectInstance looks up the
 * new one's components, and ApplyObjectSettings hooks its events and switches box and far grab.
 * Requests come from pointer releases, SetActiveGameObject and spawned content; grabbing a tool or
 * leaving the room deselects. Listening runs from enable to disable, while the state is published
 * in Awake and withdrawn in OnDestroy.
 */
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Xr.Interaction.Selection;

/// <summary>
/// Decides which placed viewer is the active (selected) one. It hears every toolkit pointer event, records what
/// a press hit and on release selects it, keeps the selection or deselects; the active viewer's box and far grab
/// are on unless its frame is locked or its interaction controller forbids it.
/// </summary>
public partial class ObjectInteractionManager : MonoSingleton<ObjectInteractionManager>, ObjectInteractionState.ICallbackHandler, IToolkitPointerHandler
{
    public const float _CancelHitMinDistance = 0.02f;

    [SerializeField] internal LayerMask _ignoreViewersOnTheseLayersMask = LayerMask.Nothing;
    [SerializeField] internal LayerMask _cancelSelectionLayerMask = LayerMask.Nothing;
    [SerializeField] internal Pointers _deselectablePointers = Pointers.MousePointer | Pointers.RayPointer | Pointers.GrabPointer | Pointers.PokePointer | Pointers.TouchPointer;
    [SerializeField] internal List<InputAction> _blockTheseActionsInVr = new();

    private ContentNetworkSpawner? _spawner;
    /// <summary>
    /// Can be set while ActiveObject is null, when the frame's content is not shown yet; test
    /// ActiveObject to learn whether something is selected.
    /// </summary>
    private ViewerRoot? _activeFrame;
    private InteractionController? _interactionController;
    private BoundsControlOverride? _boundsControl;
    private ObjectManipulatorOverride? _manipulator;
    private SceneObject? _objectOnPointerDown;
    /// <summary>
    /// Raised by a valid press and lowered by the release or by a successful selection, so a
    /// release without its own press does nothing.
    /// </summary>
    private bool _hadValidPointerDown;
    private bool _ignoreOnPointerUp;
    private bool _anyToolGrabbed;
    /// <summary>
    /// Leaves the first attach to Start, which fetches the spawner; later enables attach by
    /// themselves.
    /// </summary>
    private bool _started;
    private PlatformState? _platformState;
    private IosJoystickState? _iosJoystickState;
    private ToolInteractionState? _toolState;
    private TalvenUserState? _userState;
    private ObjectInteractionState? _state;
    /// <summary>
    /// The system actually registered with, so that a disable unregisters there even if Instance
    /// has changed meanwhile.
    /// </summary>
    private ToolkitInputSystem? _registeredWith;

    public ObjectInteractionState? State => _state;

    protected override void Awake()
    {
        _state = new ObjectInteractionState { CallbackHandler = this };
        _state.ActiveObject.Set(null);
        _state.Publish(true);
    }

    // Every enable listens anew: a disable drops all subscriptions and the pointer registration.
    protected override void OnEnable()
    {
        ListenAsync().Forget("[Interaction]", "Listening for object interactions");
        if (_started) AttachSpawner();
    }

    protected override void Start()
    {
        _started = true;
        _spawner = ContentNetworkSpawner.Instance;
        AttachSpawner();
    }

    /// <summary>
    /// Stops the listening but leaves the selection and the published states in place.
    /// </summary>
    protected override void OnDisable()
    {
        if (_spawner is not null) _spawner.OnSpawnSuccessEvent -= OnSpawnSuccess;
        TalvenStateManager.ClearAllSubscriptions(this);
        _registeredWith?.UnregisterHandler<IToolkitPointerHandler>(this);
        _registeredWith = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DetachFrameHandlers();
        // Withdraws the state only while it is still the published one; a holder published by
        // someone else stays.
        if (_state is not null && ReferenceEquals(TalvenStateManager.GetStateHolderBaseSingleton(typeof(ObjectInteractionState)), _state))
            _state.UnPublish();
        if (_toolState is not null && ReferenceEquals(TalvenStateManager.GetStateHolderBaseSingleton(typeof(ToolInteractionState)), _toolState))
            _toolState.UnPublish();
    }

    private void AttachSpawner()
    {
        if (_spawner is null) return;
        // Removing first makes the call repeatable: however often it runs, a spawn is handled
        // once.
        _spawner.OnSpawnSuccessEvent -= OnSpawnSuccess;
        _spawner.OnSpawnSuccessEvent += OnSpawnSuccess;
    }

    private async Task ListenAsync()
    {
        try
        {
            // Everything below, the pointer registration included, waits until the platform state
            // exists.
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            TalvenStateManager.WaitForSingleton<TalvenUserState>(this, OnUserStatePublished);
            // Created once and kept over later enables, which only subscribe to it again.
            if (_toolState is null)
            {
                _toolState = new ToolInteractionState();
                _toolState.Publish(true);
            }
            TalvenStateManager.Subscribe(this, OnToolGrabbedChanged, _toolState.DrawingPenToolGrabbed, _toolState.LaserPointerToolGrabbed, _toolState.EraserToolGrabbed);
            if (ToolkitInputSystem.Instance is { } input)
            {
                input.RegisterHandler<IToolkitPointerHandler>(this);
                _registeredWith = input;
            }
            // Comes last so that waiting for the joystick state does not hold up the pointer
            // registration.
            if (_platformState.IsIOS.Value) _iosJoystickState = await TalvenStateManager.GetSingletonAsync<IosJoystickState>(this);
        }
        catch (OperationCanceledException)
        {
            // Disabled while waiting: the next enable starts over.
        }
        catch (Exception e)
        {
            Log.Exception(e, SceneObject);
        }
    }

    private void OnUserStatePublished()
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
        if (_userState is not null) TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
    }

    private void OnConnectionStateChanged()
    {
        if (_userState?.ConnectionState.Value == NetworkState.Leaving) UnsetActiveObjectInstance();
    }

    private void OnToolGrabbedChanged()
    {
        if (_toolState is null) return;
        _anyToolGrabbed = _toolState.DrawingPenToolGrabbed.Value is not null || _toolState.LaserPointerToolGrabbed.Value is not null
                          || _toolState.EraserToolGrabbed.Value is not null;
        _toolState.AnyToolGrabbed.Set(_anyToolGrabbed);
        // Selection and held tools exclude each other; OnPointerUp and SelectSpawned check the
        // same flag before selecting.
        if (_anyToolGrabbed) UnsetActiveObjectInstance();
    }

    // ---- public operations ----

    public void SetActiveGameObject(SceneObject? go, bool ignorePointerUp)
    {
        // Runs even when the same object is passed, so its handlers and settings are rebuilt.
        // Passing null ends with nothing active.
        UnsetActiveObjectInstance();
        SetActiveObjectInstance(go);
        ApplyObjectSettings();
        // Assigned in both directions: passing false also cancels an ignore still pending from an
        // earlier call.
        _ignoreOnPointerUp = ignorePointerUp;
    }

    public void DeselectActiveGameObject() => UnsetActiveObjectInstance();

    public BoundsControlOverride? GetActiveBoundsControlOverride() => _boundsControl;

    public ViewerRoot? GetActiveObjectViewerRoot() => _activeFrame;

    // ---- set, settings, unset ----

    private void SetActiveObjectInstance(SceneObject? o)
    {
        // Selection is refused only on a known Disconnected state; without a user state it goes
        // ahead.
        if (_userState is not null && _userState.ConnectionState.Value == NetworkState.Disconnected) return;
        var frame = o is null ? null : o.GetComponentInParent<ViewerRoot>(true);
        // A drawing never becomes active. This returns before any field changes, so callers that
        // want the old selection gone must unset it first.
        if (frame is not null && frame.GetContentType() == ContentType.Drawing) return;
        // Must run before the field is overwritten, or the old frame could no longer be reached to
        // remove its lock handler.
        if (!ReferenceEquals(frame, _activeFrame)) DetachFrameHandlers();
        _activeFrame = frame;
        if (frame is not null && frame.ContentShown)
        {
            if (_state is not null) _state.PointerDownObject.Set(null);
            // Forgets a press still held during the selection, so its release cannot select
            // something else.
            _hadValidPointerDown = false;
            _interactionController = o!.GetComponentInParent<InteractionController>(true);
            _boundsControl = o.GetComponentInParent<BoundsControlOverride>(true);
            _manipulator = o.GetComponentInParent<ObjectManipulatorOverride>(true);
            _state?.ActiveObject.Set(o);
        }
        else
        {
            // Nothing is selected here, yet _activeFrame keeps a frame whose content is not shown.
            // SelectSpawned relies on that to wait for the media.
            _state?.ActiveObject.Set(null);
            _interactionController = null;
            _boundsControl = null;
            _manipulator = null;
        }
    }

    private void ApplyObjectSettings()
    {
        if (_activeFrame is null)
        {
            EnableObjectInteraction(false);
            return;
        }
        // Removing before adding keeps a single handler when settings are applied repeatedly to
        // the same frame.
        _activeFrame.OnLockChanged -= OnLockChanged;
        _activeFrame.OnLockChanged += OnLockChanged;
        bool enabled = false;
        if (_interactionController is not null)
        {
            _interactionController.InteractionAllowedChanged -= OnInteractionAllowedChanged;
            _interactionController.InteractionAllowedChanged += OnInteractionAllowedChanged;
            enabled = _interactionController.InteractionAllowed && !_activeFrame.IsLocked;
            if (!_interactionController.InteractionAllowed)
            {
                // A forbidden viewer leaves before its bounds are shown; an allowed but locked one
                // gets them shown with interaction off.
                EnableObjectInteraction(enabled);
                return;
            }
        }
        _activeFrame.BoundsVisibilityUpdated(true);
        EnableObjectInteraction(enabled);
    }

    private void EnableObjectInteraction(bool enable)
    {
        // Both parts are optional, and a viewer lacking one still has the other switched.
        if (_boundsControl is not null) _boundsControl.Active = enable;
        if (_manipulator is not null) _manipulator.AllowFarManipulation = enable;
    }

    private void UnsetActiveObjectInstance()
    {
        // A frame remembered without an active object is not released here; DetachFrameHandlers
        // covers it when another frame takes over.
        if (_state?.ActiveObject.Value is null) return;
        if (_activeFrame is not null)
        {
            _activeFrame.OnLockChanged -= OnLockChanged;
            // Needs the frame, so it has to come before the field is cleared.
            _activeFrame.BoundsVisibilityUpdated(false);
            if (_activeFrame.MediaType == ContentType.WebBrowser && _activeFrame.Viewer is IBrowsableViewer { IsBeingBrowsed: true } browser)
                browser.StopBrowsing();
        }
        _activeFrame = null;
        if (_boundsControl is not null) _boundsControl.Deactivate();
        _boundsControl = null;
        if (_interactionController is not null) _interactionController.InteractionAllowedChanged -= OnInteractionAllowedChanged;
        _interactionController = null;
        if (_manipulator is not null)
        {
            // An unselected viewer is not grabbed from afar either.
            _manipulator.AllowFarManipulation = false;
            // Ends a grab in progress, so a deselected viewer does not go on following the hand.
            _manipulator.ForceEndManipulation();
        }
        _manipulator = null;
        // Cleared last, so code reacting to the change finds frame, bounds control and manipulator
        // already empty.
        _state.ActiveObject.Set(null);
    }

    // A frame remembered without an active object keeps no handler that would drive the next selection's box.
    private void DetachFrameHandlers()
    {
        if (_activeFrame is not null) _activeFrame.OnLockChanged -= OnLockChanged;
    }

    private void OnLockChanged(bool locked) => EnableObjectInteraction(!locked);

    private void OnInteractionAllowedChanged(bool allowed)
    {
        // Permission alone is not enough: allowed on a locked frame still leaves far grab off.
        if (_activeFrame is not null && _manipulator is not null) _manipulator.AllowFarManipulation = allowed && !_activeFrame.IsLocked;
    }

    // ---- spawned at this participant's request ----

    private void OnSpawnSuccess(string viewerId) => ContentViewerUniqueIdManager.GetGameObject(viewerId, SelectSpawned);

    private void SelectSpawned(SceneObject spawned)
    {
        // The viewer lookup answers through a callback, which can come after this manager is gone.
        if (IsDestroyed) return;
        UnsetActiveObjectInstance();
        // The old selection is dropped even with a tool in hand; only selecting the new object is
        // skipped.
        if (_anyToolGrabbed) return;
        SetActiveObjectInstance(spawned);
        // Held in a local so that OnLoaded unsubscribes from this frame even if the active one has
        // changed by then.
        var frame = _activeFrame;
        if (frame is null) return;
        // This type gets its settings at once; the others wait for their media to load.
        if (frame.MediaType == ContentType.ContentSpaceSave) ApplyObjectSettings();
        else
        {
            // A frame whose media is ready answers while the handler is being added: it then leaves at once.
            bool done = false;
            void OnLoaded(ContentType _)
            {
                // Makes the handler act once, even if the event fires again before it is removed.
                if (done) return;
                done = true;
                frame.OnMediaContentLoaded -= OnLoaded;
                if (!IsDestroyed) ApplyObjectSettings();
            }
            frame.OnMediaContentLoaded += OnLoaded;
            // A removal made by OnLoaded during the add can come before the handler is stored and
            // so miss it; this one runs after the add is complete.
            if (done) frame.OnMediaContentLoaded -= OnLoaded;
        }
        // Only a press still down, the one that placed it, is let go without effect. On the desktop the placing click
        // went to the screen's menu and is over by now: the user's next click must act.
        if (frame.MediaType is ContentType.WebBrowser or ContentType.Text) _ignoreOnPointerUp = _hadValidPointerDown;
    }
}
