/*
 * Joins three streams of events at one drawing tip: grabs and releases, input heard by a global
 * listener, and the spawning and despawning of the tool. OnToolSpawned finds the tip and
 * subscribes to it; Unsubscribe drops it again on despawn or destruction, so _penTip stays null
 * until a spawned tool brings one. Input down and up reach the tip through IsMine, which filters
 * them by hand and action. The hold hears of a grab or release before the base class does, and is
 * stepped once per update.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;
using Talven.XRCore;
using Talven.Xr.Interaction.Pointers;
using Talven.Xr.Interaction.Tools;

namespace Talven.Drawing.Tools;

/// <summary>
/// The headset pen: draws while the grabbing hand holds its activate action, wears its cap while not held,
/// picks colours from touched images, presses wrist buttons with its poke pointer and flies back when let go.
/// </summary>
public class PaintBrush : PaintBrushBase
{
    public readonly HeadsetToolHold Hold = new();
    public InputAction activateAction = ToolkitActions.Select;

    private BaseXRDeviceManager? _deviceManager;
    private DrawingPenTip? _penTip;
    private TalvenPokePointer? _pokePointer;
    private readonly XrKitInputHandlerListener _globalInputHandlerListener = new();
    /// <summary>
    /// The system that took the registration in Start is remembered, so OnDestroy unregisters from
    /// that same one whatever Instance returns by then.
    /// </summary>
    private ToolkitInputSystem? _registeredWith;

    public TalvenPokePointer? PokePointer => _pokePointer;

    public ToolReturnFlight ReturnFlight => Hold.ReturnFlight;

    protected override void Awake()
    {
        base.Awake();
        _deviceManager = BaseXRDeviceManager.ExistingInstance;
        Hold.Attach(this);
    }

    protected override void Start()
    {
        base.Start();
        _pokePointer = SceneObject.GetComponentInChildren<TalvenPokePointer>(true);
        // The poke pointer stays off until a tool has spawned; OnToolSpawned turns it on a frame
        // later.
        _pokePointer?.SceneObject.SetActive(false);
        _registeredWith = ToolkitInputSystem.Instance;
        _registeredWith?.RegisterHandler<IToolkitInputHandler>(_globalInputHandlerListener);
        _globalInputHandlerListener.OnInputDownEvent += OnInputDown;
        _globalInputHandlerListener.OnInputUpEvent += OnInputUp;
    }

    public override void Grab(Pointer? pointer)
    {
        Hold.Grabbing(pointer);
        base.Grab(pointer);
        if (ToolWrapper is { SpawnDelayed: true } wrapper) wrapper.Spawn();
        if (_penTip) _penTip!.ShowCap(false);
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        _penTip = tool.GetComponent<DrawingPenTip>();
        if (_penTip is not null)
        {
            _penTip.OnHitSurface += OnHitSurface;
            _penTip.OnRemovedFromSurface += OnRemovedFromSurface;
            _penTip.OnColorPicked += OnColorPicked;
            tool.GetComponent<DrawingSynchronizer>()?.SetColor(DrawingColor, false);
            // A tool that arrives after Grab has finished missed the cap removal there, so its cap
            // comes off here.
            if (IsGrabbed) _penTip.ShowCap(false);
        }
        if (IsGrabbed) Hold.Link(_penTip);
        CoroutineRunner.StartCoroutine(SetPokePointerNextFrame(_pokePointer, true));
    }

    public override void OnToolDespawned(SceneObject tool)
    {
        base.OnToolDespawned(tool);
        Unsubscribe();
        CoroutineRunner.StartCoroutine(SetPokePointerNextFrame(_pokePointer, false));
    }

    public override void Release(Pointer? pointer)
    {
        if (_penTip)
        {
            // Once the pen is let go, IsMine turns the input up away, so a stroke that is still
            // running has to be ended here.
            _penTip!.Deactivate();
            _penTip.ShowCap(true);
        }
        Hold.Releasing(_penTip, WrapperCollider);
        base.Release(pointer);
    }

    protected override void Update() => Hold.Step(Transform, _deviceManager);

    protected override void OnDestroy()
    {
        // On quitting, the whole teardown is skipped, the base class's included.
        if (PlatformState.IsQuitting) return;
        _registeredWith?.UnregisterHandler<IToolkitInputHandler>(_globalInputHandlerListener);
        _registeredWith = null;
        _globalInputHandlerListener.OnInputDownEvent -= OnInputDown;
        _globalInputHandlerListener.OnInputUpEvent -= OnInputUp;
        Unsubscribe();
        if (_pokePointer) _pokePointer!.SceneObject.SetActive(false);
        _pokePointer = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The listener hears both hands and every action, so an input from the other hand, a different
    /// action of the same hand, or one that comes before the tip exists is ignored.
    /// </summary>
    private bool IsMine(InputEventData eventData) =>
        IsGrabbed && eventData.Handedness == GrabbingHand && eventData.InputAction == activateAction && _penTip;

    public void OnInputDown(InputEventData eventData)
    {
        if (IsMine(eventData)) _penTip!.Activate();
    }

    public void OnInputUp(InputEventData eventData)
    {
        if (IsMine(eventData)) _penTip!.Deactivate();
    }

    private void OnColorPicked(Color color)
    {
        // The setter recolours without ending the stroke; the call after it passes true, which
        // ends the stroke so that the next one starts in the picked colour.
        DrawingColor = color;
        if (_penTip?.GetComponent<DrawingSynchronizer>() is { } sync) sync.SetColor(color, true);
    }

    private void OnHitSurface()
    {
    }

    private void OnRemovedFromSurface()
    {
    }

    private void Unsubscribe()
    {
        // Clearing the field at the end makes a second call do nothing, as when a despawn is
        // followed by destruction.
        if (_penTip is null) return;
        _penTip.OnHitSurface -= OnHitSurface;
        _penTip.OnRemovedFromSurface -= OnRemovedFromSurface;
        _penTip.OnColorPicked -= OnColorPicked;
        _penTip = null;
    }

    // On the shared runner: it completes even when the pen is destroyed in between.
    private static IEnumerator SetPokePointerNextFrame(TalvenPokePointer? pointer, bool active)
    {
        yield return null;
        if (pointer) pointer!.SceneObject.SetActive(active);
    }

    public static Quaternion MirrorRotation(int axis, Quaternion rotation) => ToolMirror.MirrorRotation(axis, rotation);

    /// <summary>Forwards every input down and up, whatever has focus.</summary>
    public sealed class XrKitInputHandlerListener : IToolkitInputHandler
    {
        public event Action<InputEventData>? OnInputDownEvent;

        public event Action<InputEventData>? OnInputUpEvent;

        public void OnInputDown(InputEventData eventData) => OnInputDownEvent?.Invoke(eventData);

        public void OnInputUp(InputEventData eventData) => OnInputUpEvent?.Invoke(eventData);
    }
}
