/*
 * Holds the text buffer and the modifier state, and turns key presses into edits. Keys call
 * KeyPressed or RunSpecialKey; an edit changes _input and _insertPoint together, raises the
 * matching events and redraws the display. A modifier change ends in UpdateKeys, which pushes the
 * shift and numeric state into the keys, and they use it to choose the next character they send.
 * OkPressed hands the finished text to the submit listeners, and closing goes through Manager.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>
/// The in-world keyboard: a panel of keys with its own display field and caret, shift, caps lock and a
/// numeric mode, accented variants in a pop-out and auto-repeat. It edits its own buffer and reports every
/// change through its events; it never writes into the field it serves (whoever opened it copies the text).
/// </summary>
public partial class UiKeyboard : Component
{
    public const float AccentPopoutDelay = 0.5f;

    public InputField? inputDisplayField;
    /// <summary>Instantiated into a display field that has no caret of its own.</summary>
    [SerializeField] internal SceneObject? _caretTemplate;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _clearButton;
    [SerializeField] internal SceneObject? _textKeyboard;
    [SerializeField] internal SceneObject? _numpadKeyboard;
    [SerializeField] internal bool _setSwitchModeChars;
    [SerializeField] internal string _switchModeOffString = "?123";
    [SerializeField] internal string _switchModeOnString = "abc";
    [SerializeField] internal bool _doubleTapShiftForCaps;
    [SerializeField] internal float _doubleTapTime = 0.3f;
    [SerializeField] internal SceneObject? _capsLockIndicator;
    [SerializeField] internal AudioSource? _keyPressAudioSource;

    private string _input = "";
    /// <summary>
    /// Index in _input where the next character goes, from 0 to _input.Length. Code that shortens
    /// the buffer has to pull it back too, because BackspacePressed indexes the buffer with it.
    /// </summary>
    private int _insertPoint;
    /// <summary>
    /// UpdateKeys does not pass this on to the keys: caps lock types capitals because
    /// _shiftModifierActive is on as well. Its own effect is to stop KeyPressed from dropping shift
    /// after a character.
    /// </summary>
    private bool _capsLock;
    private bool _shiftModifierActive;
    private bool _numpadModifierActive;
    /// <summary>
    /// Negative infinity makes the first tap infinitely late, so it cannot count as a double tap.
    /// </summary>
    private float _latestShiftPress = float.NegativeInfinity;
    private bool _supportNewline;
    /// <summary>
    /// Cache filled by CollectKeys, inactive keys included, and rebuilt when it is empty or holds a
    /// destroyed key.
    /// </summary>
    private readonly List<UiKeyboardKey> _keys = new();

    public event Action<string>? OnInputUpdated;
    public event Action<char>? OnKeyPressed;
    public event Action<string>? OnInputSubmit;
    public event Action? OnSpacePressed;
    public event Action? OnBackspacePressed;
    public event Action? OnLeftArrowPressed;
    public event Action? OnRightArrowPressed;
    public event Action<bool, bool>? OnKeyStateUpdated;

    public InputField? EmbeddedField => inputDisplayField;

    /// <summary>The field this keyboard types for, set by the manager; may be none.</summary>
    public InputField? TargetInputField { get; set; }

    public KeyboardManager? Manager { get; set; }

    public bool CloseOnSubmit { get; set; }

    public bool IsPasswordInput { get; set; }

    public bool ShiftEnabled => _shiftModifierActive;

    public bool CapsLock => _capsLock;

    public bool NumpadActive => _numpadModifierActive;

    /// <summary>The text typed so far.</summary>
    public string Input => _input;

    public int InsertPoint => _insertPoint;

    public bool SupportNewline
    {
        get => _supportNewline;
        set
        {
            // Also decides what EnterPressed does: type a line break, or submit.
            _supportNewline = value;
            if (inputDisplayField is { IsDestroyed: false } display)
                display.LineType = value ? InputLineType.MultiLineNewline : InputLineType.SingleLine;
        }
    }

    protected override void Start()
    {
        _closeButton?.OnClick.AddListener(CloseKeyboardAndDeactivateInputField);
        _clearButton?.OnClick.AddListener(ClearInput);
    }

    /// <summary>
    /// A keyboard hidden with its pop-out open would otherwise come back with it still showing.
    /// </summary>
    protected override void OnEnable() => HidePopoutNow();

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveAllListeners();
        _clearButton?.OnClick.RemoveAllListeners();
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Replaces the buffer (insert point at its end); shift and caps lock go off. Raises no event.</summary>
    public void SetInputFromApp(string newInput)
    {
        _input = newInput ?? "";
        _insertPoint = _input.Length;
        // Numeric mode is left as it is, and the keys are relabelled only when shift or caps lock
        // was on.
        if (_shiftModifierActive || _capsLock)
        {
            _shiftModifierActive = false;
            SetCapsLockFlag(false);
            UpdateKeys();
        }
        UpdateDisplay();
    }

    public void ClearInput()
    {
        _input = "";
        OnInputUpdated?.Invoke(_input);
        _insertPoint = 0;
        UpdateDisplay();
    }

    // ---- modifiers ----

    public void SetCapslock(bool state) => SetModifiers(state, true, false);

    public void SetShiftModifierState(bool state) => SetModifiers(false, state, false);

    public void SetNumpadState(bool state) => SetModifiers(false, false, state);

    public void NumpadPressed() => SetModifiers(false, false, !_numpadModifierActive);

    public void ResetKeyboardModifiers() => SetModifiers(false, false, false);

    /// <summary>
    /// Writes the three modifiers together, so turning numeric mode on drops shift and caps lock,
    /// and setting shift drops caps lock and numeric mode.
    /// </summary>
    private void SetModifiers(bool caps, bool shift, bool numeric)
    {
        SetCapsLockFlag(caps);
        _shiftModifierActive = shift;
        _numpadModifierActive = numeric;
        UpdateKeys();
    }

    private void SetCapsLockFlag(bool caps)
    {
        _capsLock = caps;
        if (_capsLockIndicator is { IsDestroyed: false } indicator) indicator.SetActive(caps);
    }

    public void ShiftPressed()
    {
        float now = Time.RealtimeSinceStartup;
        if (_doubleTapShiftForCaps)
        {
            // With the default 0.3 s, two taps 0.2 s apart turn on first shift, then caps lock. A
            // later single tap turns caps lock off, and shift with it.
            if (now - _latestShiftPress < _doubleTapTime) SetCapsLockFlag(!_capsLock);
            else if (_capsLock) SetCapsLockFlag(false);
        }
        _latestShiftPress = now;
        // Toggles shift, except that caps lock forces it on; this needs the caps flag already
        // updated above.
        _shiftModifierActive = !_shiftModifierActive || _capsLock;
        _numpadModifierActive = false;
        UpdateKeys();
    }

    public void ToggleNumLock()
    {
        if (_textKeyboard is null || _numpadKeyboard is null) return;
        // Each panel is flipped on its own, so the two alternate only if exactly one of them is
        // active to begin with.
        _textKeyboard.SetActive(!_textKeyboard.ActiveSelf);
        _numpadKeyboard.SetActive(!_numpadKeyboard.ActiveSelf);
    }

    /// <summary>Relabels every active key for the current modifiers (not per frame: only when they or the text change).</summary>
    private void UpdateKeys()
    {
        if (_keys.Count == 0 || _keys.Exists(k => !k)) CollectKeys();
        // Inactive keys are passed over and keep their old modifiers until an update finds them
        // active.
        foreach (var key in _keys)
            if (key.Enabled && key.SceneObject.ActiveInHierarchy) key.Refresh(_shiftModifierActive, _numpadModifierActive, this);
        OnKeyStateUpdated?.Invoke(_shiftModifierActive, _numpadModifierActive);
    }

    private void CollectKeys()
    {
        _keys.Clear();
        _keys.AddRange(GetComponentsInChildren<UiKeyboardKey>(true));
    }

    internal string SwitchModeLabel => _numpadModifierActive ? _switchModeOnString : _switchModeOffString;

    internal bool SetsSwitchModeChars => _setSwitchModeChars;

    // ---- typing ----

    public void KeyPressed(char c, UiKeyboardKey? key)
    {
        // Typing closes an open pop-out. A key that passes itself gets a fresh half-second wait,
        // so quick repeats keep putting the pop-out off; null, as sent for space, line breaks and
        // accent keys, leaves it closed.
        ShowPopoutDelayed(key);
        if (_insertPoint >= _input.Length) _input += c;
        else _input = _input.Insert(_insertPoint, c.ToString());
        _insertPoint++;
        OnKeyPressed?.Invoke(c);
        OnInputUpdated?.Invoke(_input);
        UpdateDisplay();

        // Sentence capitalisation: ". " or ".\n" switches shift on for the next letter.
        if (!IsPasswordInput && _insertPoint >= 2 && (c == ' ' || c == '\n') && _input[_insertPoint - 2] == '.' && !(_shiftModifierActive && _capsLock))
        {
            // After "Hi. " the insert point is 4 and _input[2] is the full stop, so the keys
            // switch to shift.
            _shiftModifierActive = true;
            UpdateKeys();
        }
        else if (_shiftModifierActive && !_capsLock)
        {
            // Shift lasts for one character: once it is typed the keys go back to their unshifted
            // symbols, unless caps lock holds it.
            _shiftModifierActive = false;
            UpdateKeys();
        }
    }

    public void SpacePressed()
    {
        KeyPressed(' ', null);
        OnSpacePressed?.Invoke();
    }

    public void BackspacePressed()
    {
        // Raised even when there is nothing to delete, so a listener hears of the press on an
        // empty buffer too.
        OnBackspacePressed?.Invoke();
        if (_input.Length == 0 || _insertPoint == 0) return;
        // A zero-width space is removed together with the character before it, since deleting it
        // alone would change nothing visible. If it is the first character in the buffer, n is cut
        // from 2 to 1.
        int n = _input[_insertPoint - 1] == '\u200B' ? 2 : 1;
        n = Math.Min(n, _insertPoint);
        _input = _input.Remove(_insertPoint - n, n);
        _insertPoint -= n;
        OnInputUpdated?.Invoke(_input);
        UpdateDisplay();
    }

    public void LeftArrowPressed()
    {
        if (_insertPoint < 1) return;
        _insertPoint--;
        UpdateDisplay();
        OnLeftArrowPressed?.Invoke();
    }

    public void RightArrowPressed()
    {
        if (_insertPoint >= _input.Length) return;
        _insertPoint++;
        UpdateDisplay();
        OnRightArrowPressed?.Invoke();
    }

    public void EnterPressed()
    {
        if (_supportNewline) KeyPressed('\n', null);
        else OkPressed();
    }

    public void OkPressed()
    {
        // Taken before closing: closing clears the keyboard's callbacks.
        var submit = OnInputSubmit;
        // The buffer is emptied before the listeners run, so the text has to be kept here.
        // OnInputUpdated is not raised for this emptying.
        string text = _input;
        _input = "";
        _insertPoint = 0;
        UpdateDisplay();
        if (CloseOnSubmit) CloseKeyboardAndDeactivateInputField();
        submit?.Invoke(text);
        ResetKeyboardModifiers();
    }

    internal void RunSpecialKey(SpecialKeys key)
    {
        switch (key)
        {
            case SpecialKeys.space: SpacePressed(); break;
            case SpecialKeys.shift: ShiftPressed(); break;
            case SpecialKeys.backspace: BackspacePressed(); break;
            case SpecialKeys.ok: OkPressed(); break;
            case SpecialKeys.leftArrow: LeftArrowPressed(); break;
            case SpecialKeys.rightArrow: RightArrowPressed(); break;
            case SpecialKeys.switchMode: NumpadPressed(); break;
            case SpecialKeys.clear: ClearInput(); break;
            case SpecialKeys.numlock: ToggleNumLock(); break;
            case SpecialKeys.enter: EnterPressed(); break;
            default: Log.Warning("[UiKeyboard] Warning no action assigned to special character: " + key); break;
        }
    }

    public void CloseKeyboardAndDeactivateInputField()
    {
        // With no field to serve there is no focus to give up, so the keyboard is closed directly.
        // Otherwise the manager is asked to release the field's focus, and the event system's
        // selection is cleared.
        if (TargetInputField is null)
        {
            Manager?.CloseKeyboard(this);
            return;
        }
        Manager?.ReleaseFocus(TargetInputField, true);
        EventSystem.Current?.SetSelected(null);
    }

    /// <summary>Drops every typing callback (the manager does so on close); key-state listeners stay.</summary>
    internal void ClearCallbacks()
    {
        OnBackspacePressed = null;
        OnInputUpdated = null;
        OnKeyPressed = null;
        OnInputSubmit = null;
        OnSpacePressed = null;
        OnLeftArrowPressed = null;
        OnRightArrowPressed = null;
    }

    public void SetInputFieldPlaceholderText(string text)
    {
        if (inputDisplayField?.Placeholder is Label placeholder) placeholder.Text = text;
    }

    public void PlayClickSound()
    {
        if (_keyPressAudioSource is { IsDestroyed: false } source) source.Play();
    }
}
