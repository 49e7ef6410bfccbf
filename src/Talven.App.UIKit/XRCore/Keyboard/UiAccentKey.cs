/*
 * Passes one accent variant's character to the keyboard that spawned it. A ray press clears
 * _keyEventSent and the release types through Type unless the flag is set, while a touch arrives
 * in OnNearClick and types at once. Hover is forwarded together with ParentKey, so pointing at a
 * variant counts as still pointing at the key it belongs to. UiKeyboard.ShowPopout fills in
 * Symbol, ParentKeyboard and ParentKey right after instantiation.
 */
using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>One key of the accent pop-out: types its variant at release, which also closes the pop-out.</summary>
public class UiAccentKey : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public char Symbol;
    public Button? Button;
    public Label? TextComponent;
    [SerializeField] internal Interactable? _nearInteractableButton;
    [SerializeField] internal Color _nearInteractablePressedColor = new(0.3f, 0.3f, 0.3f, 1f);

    private bool _keyEventSent;
    private ColorBlock _originalButtonColor = ColorBlock.Default;
    private bool _nearSubscribed;
    private Routine? _feedbackRoutine;

    public UiKeyboard? ParentKeyboard { get; set; }
    public UiKeyboardKey? ParentKey { get; set; }
    public RectTransform Rect => (RectTransform)Transform;

    protected override void Awake() => Button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        // Awake has already looked up Button, so its resting colours can be captured here;
        // OnDisable puts them back.
        _originalButtonColor = Button?.Colors ?? ColorBlock.Default;
        if (_nearInteractableButton is { } near)
        {
            near.IsEnabled = true;
            // The flag keeps a second listener from being added, which would type the symbol twice
            // per touch.
            if (!_nearSubscribed) near.OnClick.AddListener(OnNearClick);
            _nearSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_nearInteractableButton is { } near && _nearSubscribed) near.OnClick.RemoveListener(OnNearClick);
        _nearSubscribed = false;
        if (Button is { IsDestroyed: false } button) button.Colors = _originalButtonColor;
    }

    private void Type()
    {
        _keyEventSent = true;
        // The null key makes KeyPressed hide the pop-out without scheduling another.
        ParentKeyboard?.KeyPressed(Symbol, null);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _keyEventSent = false;
        ParentKeyboard?.PlayClickSound();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_keyEventSent) Type();
    }

    public void OnPointerEnter(PointerEventData eventData) => ParentKeyboard?.OnAccentKeyHoverEnter(this, ParentKey);

    public void OnPointerExit(PointerEventData eventData) => ParentKeyboard?.OnAccentKeyHoverExit(this, ParentKey);

    private void OnNearClick()
    {
        StopRoutine(_feedbackRoutine);
        // Started before Type, because Type hides the pop-out and with it deactivates this key.
        _feedbackRoutine = StartRoutine(PressFeedback());
        Type();
        _keyEventSent = false;
        ParentKeyboard?.PlayClickSound();
    }

    private IEnumerator PressFeedback()
    {
        if (Button is { } button) button.Colors = _originalButtonColor;
        yield return new WaitForSecondsRealtime(0.2f);
        if (Button is { IsDestroyed: false } restored) restored.Colors = _originalButtonColor;
        _feedbackRoutine = null;
    }
}
