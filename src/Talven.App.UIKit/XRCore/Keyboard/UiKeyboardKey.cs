/*
 * Turns ray and touch presses on a key into calls on the parent keyboard. The keyboard pushes its
 * modifiers in through Refresh, which sets ShiftMod, NumMod and the labels, and SendKeyEvent later
 * uses them to pick the character. On a ray press OnPointerDown clears _keyEventSent and starts
 * Hold; a repeat sets the flag, so OnPointerUp types only when no repeat has. A touch arrives as
 * one click in OnNearClick, with no hold. Hover is passed on to drive the accent pop-out.
 */
using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>
/// One key of the in-world keyboard: types its symbol for the current modifiers at release (a hold types
/// through the repeats instead), or performs a special action; pressed by ray or by touch.
/// </summary>
public class UiKeyboardKey : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const float StartEventsAfterHoldSeconds = 0.25f;
    public const float StartEventsPrSecond = 2f;
    public const float PeakEventsPrSecond = 4f;
    public const float PeakRampTime = 1.5f;
    /// <summary>
    /// Seconds between repeats, the inverse of the rates above: 0.5 s is 2 a second, 0.25 s is 4.
    /// EventFrequencyDelta (0.25 - 0.5) and RampTimeNormalization (1 / 1.5) follow from these
    /// values and must change with them.
    /// </summary>
    public const float StartEventFrequency = 0.5f;
    public const float PeakEventFrequency = 0.25f;
    public const float EventFrequencyDelta = -0.25f;
    public const float RampTimeNormalization = 0.6666667f;
    private const float NearPressFeedbackSeconds = 0.2f;

    public bool isSpecialKey;
    public SpecialKeys specialKey;
    public char PrimarySymbol;
    public char ModOneSymbol;
    public char ModTwoSymbole;
    public List<char> AccentedSymbols = new();
    public List<char> ModTwoAccentedSymbols = new();
    [SerializeField] internal Label? _uiTextElement;
    [SerializeField] internal Label? _uiAccentedSymbolsElement;
    [SerializeField] internal Interactable? _nearInteractableButton;
    /// <summary>
    /// Gates the hold repeats alone; a key with this off still types at release.
    /// </summary>
    [SerializeField] internal bool _supported = true;

    private UiKeyboard? _parentKeyboard;
    private Button? _button;
    private RectTransform? _rect;
    /// <summary>
    /// Set by SendKeyEvent and cleared at pointer down, so true at release means a repeat has
    /// already typed.
    /// </summary>
    private bool _keyEventSent;
    private ColorBlock _originalButtonColor = ColorBlock.Default;
    private bool _nearSubscribed;
    private Routine? _holdRoutine;
    private Routine? _feedbackRoutine;

    public bool ShiftMod { get; set; }
    public bool NumMod { get; set; }

    public UiKeyboard? ParentKeyboard => _parentKeyboard;
    public Button? Button => _button;
    public RectTransform? Rect => _rect;

    protected override void Awake()
    {
        // Looks through inactive parents too, so a key of a hidden keyboard still finds it.
        _parentKeyboard = GetComponentInParent<UiKeyboard>(true);
        _button = GetComponent<Button>();
        _rect = Transform as RectTransform;
    }

    protected override void OnEnable()
    {
        // OnDisable puts these colours back, so a changed tint is not captured as the resting
        // colour at the next enable.
        _originalButtonColor = _button?.Colors ?? ColorBlock.Default;
        if (_nearInteractableButton is { } near && !_nearSubscribed)
        {
            near.OnClick.AddListener(OnNearClick);
            _nearSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        StopHold();
        if (_nearInteractableButton is { } near && _nearSubscribed) near.OnClick.RemoveListener(OnNearClick);
        _nearSubscribed = false;
        if (_button is { IsDestroyed: false } button) button.Colors = _originalButtonColor;
    }

    // ---- symbols ----

    public List<char> GetAccentedSymbols(bool uppercase)
    {
        // A copy, so upper-casing does not alter the key's own list.
        var list = new List<char>(AccentedSymbols);
        if (uppercase)
            for (int i = 0; i < list.Count; i++) list[i] = char.ToUpperInvariant(list[i]);
        return list;
    }

    public List<char> GetModTwoAccentedSymbols() => new(ModTwoAccentedSymbols);

    /// <summary>
    /// For 'é' and 'è' this gives "é è", or "É È" in upper case.
    /// </summary>
    public string GetAccentedText(bool uppercase)
    {
        if (AccentedSymbols.Count == 0) return "";
        string text = string.Join(" ", AccentedSymbols);
        return uppercase ? text.ToUpper(CultureInfo.InvariantCulture) : text;
    }

    public string GetModTwoAccentedText() => ModTwoAccentedSymbols.Count == 0 ? "" : string.Join(" ", ModTwoAccentedSymbols);

    /// <summary>The character a press types now: shift wins over the numeric mode.</summary>
    public char CurrentSymbol => ShiftMod ? ModOneSymbol : NumMod ? ModTwoSymbole : PrimarySymbol;

    public void SetButtonActive(bool active)
    {
        if (_button is { } button) button.Interactable = active;
        if (_nearInteractableButton is { } near) near.IsEnabled = active;
    }

    /// <summary>Takes the keyboard's modifiers and relabels the key.</summary>
    internal void Refresh(bool shift, bool numeric, UiKeyboard keyboard)
    {
        ShiftMod = shift;
        NumMod = numeric;
        // Re-enables a key that numeric mode had switched off; the numeric branch below switches
        // it off again if it still has no symbol to show.
        SetButtonActive(true);
        // Special keys keep the label they already have, apart from the mode switch when the
        // keyboard is set to supply its text.
        if (isSpecialKey)
        {
            if (specialKey == SpecialKeys.switchMode && keyboard.SetsSwitchModeChars)
            {
                SetLabel(keyboard.SwitchModeLabel);
                SetVariantLabel("");
            }
            return;
        }
        if (shift)
        {
            SetLabel(ModOneSymbol);
            SetVariantLabel(GetAccentedText(true));
        }
        else if (numeric)
        {
            if (IsPrintable(ModTwoSymbole)) SetLabel(ModTwoSymbole);
            else
            {
                // A numeric symbol that cannot be shown, such as '\0' or a space, leaves the key
                // blank and not pressable.
                SetButtonActive(false);
                SetLabel("");
            }
            SetVariantLabel(GetModTwoAccentedText());
        }
        else
        {
            SetLabel(PrimarySymbol);
            SetVariantLabel(GetAccentedText(false));
        }
    }

    private static bool IsPrintable(char c) => char.IsLetterOrDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c);

    private void SetLabel(char c)
    {
        // A label that already shows the character keeps its string: relabelling allocates only new labels.
        if (_uiTextElement is { } label && (label.Text.Length != 1 || label.Text[0] != c)) label.Text = c.ToString();
    }

    private void SetLabel(string text)
    {
        if (_uiTextElement is { } label) label.Text = text;
    }

    private void SetVariantLabel(string text)
    {
        if (_uiAccentedSymbolsElement is { } label && label.Text != text) label.Text = text;
    }

    // ---- pressing ----

    public void SendKeyEvent()
    {
        _keyEventSent = true;
        if (_parentKeyboard is not { } keyboard) return;
        if (isSpecialKey) keyboard.RunSpecialKey(specialKey);
        else keyboard.KeyPressed(CurrentSymbol, this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _keyEventSent = false;
        if (_supported)
        {
            StopHold();
            _holdRoutine = StartRoutine(Hold());
        }
        _parentKeyboard?.PlayClickSound();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if ((_button is null || _button.IsInteractable()) && !_keyEventSent) SendKeyEvent();
        StopHold();
    }

    public void OnPointerEnter(PointerEventData eventData) => _parentKeyboard?.OnKeyHoverEnter(this);

    public void OnPointerExit(PointerEventData eventData)
    {
        StopHold();
        // The selection is cleared only if it is this key, so something selected elsewhere stays
        // selected.
        if (EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelected, SceneObject)) events.SetSelected(null);
        _parentKeyboard?.OnKeyHoverExit(this);
    }

    private void StopHold()
    {
        StopRoutine(_holdRoutine);
        _holdRoutine = null;
    }

    /// <summary>After a quarter second held, repeats at a rate ramping from 2 to 4 a second over 1.5 s.</summary>
    private IEnumerator Hold()
    {
        float held = 0f;
        while (held < StartEventsAfterHoldSeconds)
        {
            yield return null;
            // Unscaled time, so a paused or slowed time scale does not affect the repeats.
            held += Time.UnscaledDeltaTime;
        }
        float t = 0f, sinceLast = 0f;
        while (true)
        {
            // The interval falls linearly: 0.5 s at t = 0, 0.375 s at 0.75, 0.25 s from 1.5 on. As
            // t and sinceLast start together, the first repeat comes at t of about 0.43 s, some
            // 0.68 s after the press.
            float interval = t <= PeakRampTime ? StartEventFrequency + EventFrequencyDelta * (t * RampTimeNormalization) : PeakEventFrequency;
            if (sinceLast >= interval)
            {
                SendKeyEvent();
                sinceLast = 0f;
            }
            yield return null;
            sinceLast += Time.UnscaledDeltaTime;
            t += Time.UnscaledDeltaTime;
        }
    }

    private void OnNearClick()
    {
        if (_button is not null && !_button.IsInteractable()) return;
        StopRoutine(_feedbackRoutine);
        // Started before the key acts, since an ok key can have the keyboard closed, which
        // disables this key.
        _feedbackRoutine = StartRoutine(PressFeedback());
        SendKeyEvent();
        // A touch has no release to check the flag, so it is cleared here.
        _keyEventSent = false;
        _parentKeyboard?.PlayClickSound();
    }

    private IEnumerator PressFeedback()
    {
        if (_button is { } button) button.Colors = _originalButtonColor;
        yield return new WaitForSecondsRealtime(NearPressFeedbackSeconds);
        if (_button is { IsDestroyed: false } restored) restored.Colors = _originalButtonColor;
        _feedbackRoutine = null;
    }
}
