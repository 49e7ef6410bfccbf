using Talven.App.Widgets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The editable title of a foldable row. With no text of its own the placeholder shows a title derived from the
/// content, styled like real text so it does not read as a hint; the row grows with the shown text.
/// </summary>
public class LabelInputField : Component, IPointerEnterHandler
{
    private const float Buffer = 80f;

    [SerializeField] internal InputField? _inputField;
    [SerializeField] internal Label? _placeholder;
    [SerializeField] internal SceneObject? _dragHandle;
    [SerializeField] internal EditTextHover? _editTextHover;
    [SerializeField] internal LayoutElement? _minWidthLayoutElement;

    private Color _initialPlaceholderColor;
    private FontStyle _initialPlaceholderFontStyles;
    private float _initialMinWidth;
    private string? _derivedDisplayText;
    private bool _wasEditing;
    private InputField? _hookedInput;

    public InputField? InputField => _inputField;

    // Templates get their parts after the component is added, so the hook-up also runs on first use.
    protected override void Awake() => Hook();

    protected override void Update()
    {
        Hook();
        if (_inputField is null || _inputField.IsFocused == _wasEditing) return;
        _wasEditing = _inputField.IsFocused;
        RefreshInputField();
    }

    protected override void OnDestroy()
    {
        if (_hookedInput is null) return;
        _hookedInput.OnValueChanged.RemoveListener(OnTextChanged);
        _hookedInput.OnEndEdit.RemoveListener(OnEndEdit);
        _hookedInput = null;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
    }

    /// <summary>Shows the text; with none, the derived title when there is one, else the placeholder text.</summary>
    public void SetText(string? text, string? placeholder, string? derivedDisplayText)
    {
        Hook();
        _derivedDisplayText = derivedDisplayText;
        if (_inputField is not null) _inputField.Text = text ?? "";
        if (_placeholder is not null) _placeholder.Text = string.IsNullOrWhiteSpace(derivedDisplayText) ? placeholder ?? "" : derivedDisplayText;
        RefreshInputField();
    }

    /// <summary>Editable or not: a title that cannot be edited shows the drag handle instead.</summary>
    public void SetActive(bool state)
    {
        Hook();
        if (_inputField is not null) _inputField.Interactable = state;
        _dragHandle?.SetActive(!state);
        _editTextHover?.SetActive(state);
        UpdateWidth();
    }

    public void RefreshInputField()
    {
        UpdatePlaceholderStyle();
        UpdateWidth();
    }

    private void Hook()
    {
        if (_inputField is null || ReferenceEquals(_hookedInput, _inputField)) return;
        _hookedInput = _inputField;
        if (_placeholder is not null)
        {
            _initialPlaceholderColor = _placeholder.Color;
            _initialPlaceholderFontStyles = _placeholder.FontStyle;
        }
        if (_minWidthLayoutElement is not null) _initialMinWidth = _minWidthLayoutElement.MinWidth;
        _inputField.OnValueChanged.AddListener(OnTextChanged);
        _inputField.OnEndEdit.AddListener(OnEndEdit);
    }

    private void OnTextChanged(string _) => RefreshInputField();

    private void OnEndEdit(string _) => _inputField?.MoveTextStartTalven();

    private void UpdatePlaceholderStyle()
    {
        if (_placeholder is null) return;
        bool derived = !string.IsNullOrWhiteSpace(_derivedDisplayText) && _inputField is { IsFocused: false };
        if (derived && _inputField!.TextComponent is { } text)
        {
            _placeholder.Color = text.Color;
            _placeholder.FontStyle = text.FontStyle;
        }
        else
        {
            _placeholder.Color = _initialPlaceholderColor;
            _placeholder.FontStyle = _initialPlaceholderFontStyles;
        }
    }

    private void UpdateWidth()
    {
        if (_minWidthLayoutElement is null || _inputField is null) return;
        var shown = string.IsNullOrEmpty(_inputField.Text) ? _placeholder : _inputField.TextComponent;
        float width = shown is null ? 0f : shown.PreferredWidth;
        _minWidthLayoutElement.PreferredWidth = MathF.Max(_initialMinWidth, width + Buffer);
    }
}
