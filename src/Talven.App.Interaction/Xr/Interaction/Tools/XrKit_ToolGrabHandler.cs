/*
 * Turns pointer presses on a tool into a grab that lasts from one accepted press to the matching
 * release. A press is filtered by input action, hand and near or far reach, then stored as the
 * active pointer, which doubles as the held flag. Releases come by two routes, the object's own
 * pointer events and a nested global listener, and both end in the same private method, where the
 * first to arrive clears the active pointer and a repeat does nothing. The solver handler and tool
 * wrapper are looked up once on waking, and either may be absent.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Tools;

/// <summary>
/// Grabs a hand tool's wrapper with the pointer that presses it: the solver follows that pointer until the same
/// pointer's press ends, wherever the pointer then is, so a global listener also delivers the pointer-ups that
/// focus does not bring here.
/// </summary>
public class XrKit_ToolGrabHandler : Component, IToolkitPointerHandler, IToolkitFocusHandler
{
    /// <summary>
    /// Actions listed here neither start a grab nor end one.
    /// </summary>
    [SerializeField] internal List<InputAction> _ignoreInputActions = new();
    public Handedness handedness = Handedness.Both;
    [SerializeField] internal bool _allowFarManipulation;

    private Pointer? _activePointer;
    private SolverHandler? _solverHandler;
    private ToolWrapperBase? _toolWrapperBase;
    private GlobalPointerUpCheck? _pointerUpCheck;

    public event Action<FocusEventData>? OnFocusEnter;

    public event Action<FocusEventData>? OnFocusExit;

    public event Action<ToolkitPointerEventData>? OnPointerDownEvent;

    public event Action<ToolkitPointerEventData>? OnPointerUpEvent;

    /// <summary>
    /// A destroyed pointer reads as null here, so a new press can take the tool over from it.
    /// </summary>
    public Pointer? ActivePointer => _activePointer ? _activePointer : null;

    protected override void Awake()
    {
        _solverHandler = GetComponent<SolverHandler>();
        // The tool stays where it is until a press turns the solver on.
        if (_solverHandler is not null) _solverHandler.UpdateSolvers = false;
        _toolWrapperBase = GetComponent<ToolWrapperBase>();
        _pointerUpCheck = new GlobalPointerUpCheck();
        _pointerUpCheck.OnPointerUp += HandlePointerUp;
    }

    protected override void OnDestroy()
    {
        if (_pointerUpCheck is null) return;
        _pointerUpCheck.OnPointerUp -= HandlePointerUp;
        _pointerUpCheck.Unregister();
        _pointerUpCheck = null;
    }

    /// <summary>Left and Right take only that hand; Both takes either hand, Any every hand.</summary>
    public bool CanUseHandedness(Pointer? pointer)
    {
        // Rejects a missing or destroyed pointer as well as one without a controller, since the
        // hand is read from the controller.
        if (pointer is null || !pointer || pointer.Controller is not { } controller) return false;
        var hand = controller.ControllerHandedness;
        return handedness switch
        {
            Handedness.Left or Handedness.Right => hand == handedness,
            Handedness.Both => hand is Handedness.Left or Handedness.Right,
            Handedness.Any => true,
            _ => false,
        };
    }

    /// <summary>
    /// With far manipulation allowed this is true even for a null pointer, so callers test the
    /// pointer first.
    /// </summary>
    public bool IsManipulationAllowd(Pointer? pointer) => _allowFarManipulation || pointer is { IsNearPointer: true };

    private bool Ignored(ToolkitPointerEventData eventData)
    {
        var pointer = eventData.Pointer;
        return pointer is null || !pointer || _ignoreInputActions.Contains(eventData.InputAction) || !CanUseHandedness(pointer) || !IsManipulationAllowd(pointer);
    }

    /// <summary>
    /// Focus events are filtered by hand and reach only; the ignored actions play no part.
    /// </summary>
    private bool Ignored(FocusEventData eventData) => !CanUseHandedness(eventData.Pointer) || !IsManipulationAllowd(eventData.Pointer);

    /// <summary>
    /// Implemented explicitly because the public event already uses the name.
    /// </summary>
    void IToolkitFocusHandler.OnFocusEnter(FocusEventData eventData)
    {
        if (!Ignored(eventData)) OnFocusEnter?.Invoke(eventData);
    }

    void IToolkitFocusHandler.OnFocusExit(FocusEventData eventData)
    {
        if (!Ignored(eventData)) OnFocusExit?.Invoke(eventData);
    }

    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        // While one pointer holds the tool, presses from others are dropped.
        if (Ignored(eventData) || ActivePointer is not null) return;
        var pointer = eventData.Pointer;
        _activePointer = pointer;
        if (_solverHandler is not null)
        {
            // The target is set before updates are switched on, so the solver does not start out
            // following the previous one.
            _solverHandler.TransformOverride = pointer.Transform;
            _solverHandler.UpdateSolvers = true;
        }
        _toolWrapperBase?.Grab(pointer);
        // Raised last, so listeners find ActivePointer set and the solver already following.
        OnPointerDownEvent?.Invoke(eventData);
    }

    public void OnPointerUp(ToolkitPointerEventData eventData) => HandlePointerUp(eventData);

    // Only the holding pointer's own press ends the grab; another hand's up, used or not, leaves the tool held.
    private void HandlePointerUp(ToolkitPointerEventData eventData)
    {
        // Hand and reach are not checked again, so changing those settings during a grab cannot
        // block its release.
        if (ActivePointer is not { } active || !ReferenceEquals(eventData.Pointer, active) || _ignoreInputActions.Contains(eventData.InputAction)) return;
        // Cleared before the wrapper and listeners run, so they see the tool as free; the local
        // copy still names the pointer to release.
        _activePointer = null;
        if (_solverHandler is not null) _solverHandler.UpdateSolvers = false;
        _toolWrapperBase?.Release(active);
        OnPointerUpEvent?.Invoke(eventData);
    }

    public void OnPointerDragged(ToolkitPointerEventData eventData)
    {
    }

    public void OnPointerClicked(ToolkitPointerEventData eventData)
    {
    }

    /// <summary>Hears every pointer-up anywhere, for the handler whose tool may have lost the pointer's focus.</summary>
    public sealed class GlobalPointerUpCheck : IToolkitPointerHandler
    {
        private ToolkitInputSystem? _registeredWith;

        public GlobalPointerUpCheck()
        {
            _registeredWith = ToolkitInputSystem.Instance;
            // Registers on construction, so the owner must call Unregister to stop the events.
            _registeredWith?.RegisterHandler<IToolkitPointerHandler>(this);
        }

        public event Action<ToolkitPointerEventData>? OnPointerUp;

        public void Unregister()
        {
            // Uses the instance it registered with; a second call finds null and does nothing.
            _registeredWith?.UnregisterHandler<IToolkitPointerHandler>(this);
            _registeredWith = null;
        }

        public void OnPointerDown(ToolkitPointerEventData eventData)
        {
        }

        public void OnPointerDragged(ToolkitPointerEventData eventData)
        {
        }

        void IToolkitPointerHandler.OnPointerUp(ToolkitPointerEventData eventData) => OnPointerUp?.Invoke(eventData);

        public void OnPointerClicked(ToolkitPointerEventData eventData)
        {
        }
    }
}
