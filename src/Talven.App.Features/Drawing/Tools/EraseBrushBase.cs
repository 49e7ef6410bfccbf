/*
 * Turns input events into erasing. Start registers the brush for input, OnToolSpawned finds the
 * DrawingEraser on the tool, and OnInputDown and OnInputUp switch it on and off. The brush also
 * publishes itself in the shared ToolInteractionState while its eraser is out. OnDestroy ends the
 * subscriptions and the registration.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.Drawing.Tools;

/// <summary>
/// The eraser on any device. Its activate action erases from either hand, held or not: the eraser's own rule
/// then decides what goes.
/// </summary>
public class EraseBrushBase : DrawingToolBase, IToolkitPointerHandler, IToolkitInputHandler
{
    public InputAction activateAction = ToolkitActions.Select;
    [SerializeField] internal bool _allowGhost;

    private DrawingEraser? _eraser;
    private Transform? _lerpBackToPosition;
    /// <summary>
    /// Null until the state manager has the singleton, so its users check it first.
    /// </summary>
    private ToolInteractionState? _toolState;
    private ToolkitInputSystem? _registeredWith;

    public Transform? LerpBackToPosition { get => _lerpBackToPosition; set => _lerpBackToPosition = value; }

    public DrawingEraser? Eraser => _eraser;

    protected override void Start()
    {
        base.Start();
        TalvenStateManager.WaitForSingleton<ToolInteractionState>(this, () => _toolState = TalvenStateManager.GetSingleton<ToolInteractionState>(true));
        // The instance is kept so that OnDestroy unregisters from the one used here, whatever
        // Instance returns by then.
        _registeredWith = ToolkitInputSystem.Instance;
        _registeredWith?.RegisterHandler<IToolkitInputHandler>(this);
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        _eraser = tool.GetComponent<DrawingEraser>();
        _eraser?.AllowGhost(_allowGhost, true);
        // A tool without a DrawingEraser writes the current value back, so another brush's entry
        // survives.
        if (_toolState is not null)
            _toolState.EraserToolGrabbed.Set(_eraser is not null ? this : _toolState.EraserToolGrabbed.Value);
    }

    public override void OnToolDespawned(SceneObject tool)
    {
        // Cleared only if the entry is still this brush; another eraser may have taken it since.
        if (_toolState is not null && ReferenceEquals(_toolState.EraserToolGrabbed.Value, this)) _toolState.EraserToolGrabbed.Set(null);
        base.OnToolDespawned(tool);
    }

    protected override void OnDestroy()
    {
        // On quitting nothing is unregistered, as the systems involved may already be gone.
        if (PlatformState.IsQuitting) return;
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
        _registeredWith?.UnregisterHandler<IToolkitInputHandler>(this);
        _registeredWith = null;
    }

    public void OnInputDown(InputEventData eventData)
    {
        // Events of other actions arrive here too and are ignored. The hand is not checked, so
        // either one erases.
        if (eventData.InputAction != activateAction) return;
        // Without an eraser the brush itself is still activated, which keeps it in step with
        // OnInputUp.
        if (_eraser) _eraser!.Activate(DrawingEraser.DrawingDeleteMode.DeleteOnlyWhenTouchBegins);
        Activate();
    }

    public void OnInputUp(InputEventData eventData)
    {
        if (eventData.InputAction != activateAction) return;
        if (_eraser) _eraser!.Deactivate();
        Deactivate();
    }

    /// <summary>
    /// The pointer events are only logged; erasing depends on the input events above.
    /// </summary>
    public void OnPointerDown(ToolkitPointerEventData eventData) => Log.Info("[EraseBrushBase] OnPointerDown " + eventData.Pointer);

    public void OnPointerDragged(ToolkitPointerEventData eventData) => Log.Info("[EraseBrushBase] OnPointerDragged " + eventData.Pointer);

    public void OnPointerUp(ToolkitPointerEventData eventData) => Log.Info("[EraseBrushBase] OnPointerUp " + eventData.Pointer);

    public void OnPointerClicked(ToolkitPointerEventData eventData) => Log.Info("[EraseBrushBase] OnPointerClicked");
}
