/*
 * Turns a near touch into one button click or toggle flip. OnTouchStarted raises the events,
 * records the touch as a pointer press on the parent menu, then acts if the control is armed;
 * OnTouchCompleted arms it again. The recorded press carries a ray that starts at the touch point
 * and runs against the surface normal.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>
/// Lets a fingertip press a flat UI button or toggle through the near-touch surface: once per touch, on its start.
/// The touch also becomes the wrist menu's last pointer-down, so its tool events know the poking pointer.
/// </summary>
public class NearInteractionTouchableEngineUIImplementor : Component, IToolkitTouchHandler
{
    public const float BUTTON_DEBOUNCE_THRESHOLD = 0.3f;

    private NearInteractionTouchableUI? _touchable;
    private IPointerDownRecorder? _wristMenuFucntions;
    private Button? _button;
    private Toggle? _toggle;
    /// <summary>
    /// True while a touch may still act. It is cleared only by a click or flip that took place, so
    /// touching a disabled control leaves it armed.
    /// </summary>
    private bool _hasDebounced = true;

    public event Action<TouchEventData>? OnNearInteractionStarted;
    public event Action<TouchEventData>? OnNearInteractionCompleted;
    public event Action<TouchEventData>? OnNearInteractionUpdated;
    public event Action? OnNearInteractionUINoDataStarted;
    public event Action? OnNearInteractionUINoDataCompleted;
    public event Action? OnNearInteractionUINoDataUpdated;
    public event Action<TouchEventData>? OnNearInteractionUIWithDataStarted;
    public event Action<TouchEventData>? OnNearInteractionUIWithDataCompleted;
    public event Action<TouchEventData>? OnNearInteractionUIWithDataUpdated;

    public bool IsArmed => _hasDebounced;

    protected override void Start()
    {
        _touchable = GetComponent<NearInteractionTouchableUI>();
        // Looked up once, so a button moved under another menu after Start keeps reporting to the
        // first one.
        _wristMenuFucntions = SceneObject.GetComponentInParent<IPointerDownRecorder>(true);
        _button = GetComponent<Button>();
        _toggle = GetComponent<Toggle>();
        if (_touchable is not null) _touchable.DebounceThreshold = BUTTON_DEBOUNCE_THRESHOLD;
    }

    public void OnTouchStarted(TouchEventData eventData)
    {
        OnNearInteractionStarted?.Invoke(eventData);
        OnNearInteractionUINoDataStarted?.Invoke();
        OnNearInteractionUIWithDataStarted?.Invoke(eventData);
        // Recorded before the click, so that handlers run by OnClick already find this touch. It
        // is recorded even if the control is disabled or not armed.
        if (_wristMenuFucntions is not null) _wristMenuFucntions.LastPointerDownEventData = AsPointerDown(eventData);
        if (_button is not null && _hasDebounced && _button.IsInteractable())
        {
            _button.OnClick.Invoke();
            _hasDebounced = false;
        }
        // On an object with both controls, a click has already disarmed it, so the toggle flips
        // only when the button did not act.
        if (_toggle is not null && _hasDebounced && _toggle.IsInteractable())
        {
            _toggle.IsOn = !_toggle.IsOn;
            _hasDebounced = false;
        }
        Log.Info(string.Format("Debounce is: {0}", _touchable?.DebounceThreshold ?? 0f));
    }

    public void OnTouchUpdated(TouchEventData eventData)
    {
        OnNearInteractionUpdated?.Invoke(eventData);
        OnNearInteractionUINoDataUpdated?.Invoke();
        OnNearInteractionUIWithDataUpdated?.Invoke(eventData);
    }

    public void OnTouchCompleted(TouchEventData eventData)
    {
        OnNearInteractionCompleted?.Invoke(eventData);
        OnNearInteractionUINoDataCompleted?.Invoke();
        OnNearInteractionUIWithDataCompleted?.Invoke(eventData);
        // Without a completed touch the control stays disarmed and later touches only raise
        // events.
        _hasDebounced = true;
    }

    // The touch as the UI would have seen the poking pointer's press on this button.
    private PointerEventData AsPointerDown(TouchEventData touch) => new(EventSystem.Current)
    {
        PointerId = CanvasPointer.RayId(touch.Pointer.PointerId),
        Kind = PointerKind.Ray,
        PointerPress = SceneObject,
        RawPointerPress = SceneObject,
        WorldRay = new Ray(touch.InputData, -(_touchable?.WorldNormal ?? Transform.Forward)),
    };
}
