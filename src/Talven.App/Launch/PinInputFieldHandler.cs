/*
 * Turns typing in the hidden input into a code shown by six cells. Each text change runs through
 * OnHiddenInputFieldChanged, which filters the text, fills or clears the cells, and then either
 * moves the focus to the next free cell or, at six characters, releases the input and raises
 * OnLastCharEntered. GetPin reads the hidden text and the cells only mirror it, so code that
 * changes the text without notifying must update the cells itself.
 */
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Runtime;

namespace Talven.Launch;

/// <summary>
/// The training-code input: one hidden text input holds what is typed, six cells show it. Two letters then
/// four digits; the first character that does not fit its place ends what is kept.
/// </summary>
public class PinInputFieldHandler : Component
{
    public const int PinLength = 6;

    [SerializeField] internal PinInputChar? _firstInputchar, _secondInputChar, _thirdInputChar, _fourthInputChar, _fifthInputChar, _sixthInputChar;
    [SerializeField] internal InputField? _hiddenInputField;
    private PinInputChar?[]? _pinInputChars;
    /// <summary>
    /// The cell whose caret blinks, focused again when the input is selected. It does not steer
    /// typing, which goes to the end of the hidden text.
    /// </summary>
    [SerializeField] internal int _caretIndex;

    public event Action? OnLastCharEntered;

    public PinInputChar?[] PinInputChars =>
        _pinInputChars ??= new[] { _firstInputchar, _secondInputChar, _thirdInputChar, _fourthInputChar, _fifthInputChar, _sixthInputChar };

    private VrKeyboardState? _keyboardState;

    protected override void Awake()
    {
        FindKeyboard().Forget("[PinManager]", "Finding the keyboard");
        if (_hiddenInputField is not { } field) return;
        field.OnValueChanged.AddListener(OnHiddenInputFieldChanged);
        field.OnSelected.AddListener(FixCaretOnSelect);
        field.OnDeselected.AddListener(OnInputFieldDeselected);
    }

    // Headsets type on the in-world keyboard, whose copy of the input follows a filtered text.
    private async Task FindKeyboard()
    {
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        if (platform.IsVR.Value && this) _keyboardState = await TalvenStateManager.GetSingletonAsync<VrKeyboardState>(this);
    }

    protected override void OnEnable() => ClearPin(true);

    protected override void OnDestroy()
    {
        if (_hiddenInputField is { } field)
        {
            field.OnValueChanged.RemoveListener(OnHiddenInputFieldChanged);
            field.OnSelected.RemoveListener(FixCaretOnSelect);
            field.OnDeselected.RemoveListener(OnInputFieldDeselected);
        }
        StopAllRoutines();
    }

    protected override void Update()
    {
        // Holds the real caret behind the last character, so that keys add or delete at the end
        // and the cells fill from left to right.
        if (_hiddenInputField is { } field && field.CaretPosition != field.Text.Length) field.CaretPosition = field.Text.Length;
    }

    /// <summary>
    /// Gives the code in upper case, with the hyphen after the two letters: "ab1234" becomes
    /// "AB-1234". A text shorter than two characters gets no hyphen.
    /// </summary>
    public string GetPin(bool insertHyphen)
    {
        string pin = (_hiddenInputField?.Text ?? "").ToUpperInvariant();
        return insertHyphen && pin.Length >= 2 ? pin.Insert(2, "-") : pin;
    }

    /// <summary>The longest prefix of the text, at most six characters, whose each character fits its place.</summary>
    public static string GetFilteredInput(string text)
    {
        // "AB1C2" keeps "AB1": the C stands at index 3, where a digit is needed, and the 2 behind
        // it is dropped as well.
        int kept = 0;
        while (kept < Math.Min(text.Length, PinLength) && ValidateCurrentInput(text[kept], kept)) kept++;
        return text[..kept];
    }

    public static bool ValidateCurrentInput(char c, int index) => index switch
    {
        0 or 1 => char.IsLetter(c),
        >= 2 and < PinLength => char.IsDigit(c),
        _ => false,
    };

    private void OnHiddenInputFieldChanged(string text)
    {
        string filtered = GetFilteredInput(text ?? "");
        if (filtered != text)
        {
            // Written back without notifying, so that the correction does not run this handler a
            // second time.
            _hiddenInputField?.SetTextWithoutNotify(filtered);
            if (_hiddenInputField is { } hidden) _keyboardState?.CallbackHandler?.RefreshInputField(hidden);
        }
        string shown = filtered.ToUpperInvariant();
        for (int i = 0; i < PinLength; i++)
        {
            if (PinInputChars[i] is not { } cell) continue;
            if (i < shown.Length) cell.SetCharacter(shown[i]);
            else cell.Clear();
        }
        if (shown.Length == PinLength)
        {
            // The input is released before the event is raised, so a listener that clears and
            // reactivates it is not undone afterwards.
            _hiddenInputField?.DeactivateInputField();
            EventSystem.Current?.SetSelected(null);
            OnLastCharEntered?.Invoke();
            return;
        }
        // With three characters kept the focus goes to index 3, the fourth cell. This has to
        // follow the loop, because Clear takes the focus from each empty cell.
        FocusOnly(Math.Clamp(shown.Length, 0, PinLength - 1));
    }

    private void FixCaretOnSelect(string _)
    {
        if (_hiddenInputField is { } field) field.CaretPosition = field.Text.Length;
        FocusOnly(_caretIndex);
    }

    private void OnInputFieldDeselected(string _)
    {
        foreach (var cell in PinInputChars) cell?.SetFocused(false);
    }

    public void ClearPin(bool reActivateKeyboard)
    {
        // No change event follows from this, so the cells are cleared by hand below. Their
        // outlines are not touched.
        _hiddenInputField?.SetTextWithoutNotify("");
        foreach (var cell in PinInputChars) cell?.Clear();
        FocusOnly(0);
        if (reActivateKeyboard && SceneObject.ActiveInHierarchy) StartRoutine(ActivateAtEndOfFrame());
    }

    private IEnumerator ActivateAtEndOfFrame()
    {
        // Activation waits until the frame ends, so it comes after a release of the input earlier
        // in the same frame, such as the one on a full code.
        yield return new WaitForEndOfFrame();
        _hiddenInputField?.ActivateInputField();
    }

    public void SelectPinChar(int index)
    {
        // A bad index is logged and the focus stays where it was.
        if (index < 0 || index >= PinLength)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No Pin Input Char with the index {0} available.", index));
            return;
        }
        FocusOnly(index);
    }

    private void FocusOnly(int index)
    {
        _caretIndex = index;
        for (int i = 0; i < PinLength; i++) PinInputChars[i]?.SetFocused(i == index);
    }

    public void ActivateInputFieldOutline(float fadeDuration)
    {
        foreach (var cell in PinInputChars) cell?.StartFadeOutline(fadeDuration);
    }

    /// <summary>Stops the outline fades where they are.</summary>
    public void StopOutlineFades()
    {
        foreach (var cell in PinInputChars) cell?.StopFadeOutline();
    }

    public void ResetPinInputCharOutlineColors()
    {
        foreach (var cell in PinInputChars) cell?.SetInputOutlineAlpha(0f);
    }
}
