using System.Numerics;
using System.Text;

namespace Talven.Engine.UI;

/// <summary>
/// A text field: typing with a caret and a selection, content types with per-character validation, a
/// character limit, password masking, keyboard editing (arrows, Home/End, Backspace/Delete, select all,
/// copy, cut, paste) and the events changed, submit, end edit, select and deselect. It shows its text in
/// <see cref="TextComponent"/> and the placeholder while empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private Label? _textComponent;
    [SerializeField] private bool _ellipsisWhileIdle;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private InputContentType _contentType;
    [SerializeField] private InputLineType _lineType;
    [SerializeField] private InputType _inputType;
    [SerializeField] private CharacterValidation _characterValidation;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private bool _readOnly;
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private float _caretWidth = 1f;
    [SerializeField] private Color _caretColor = new(0.2f, 0.2f, 0.2f);
    [SerializeField] private Color _selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    [SerializeField] private bool _onFocusSelectAll = true;

    private int _anchor;
    private int _focus;
    private bool _focused;
    private bool _wasCanceled;
    private string _originalText = "";
    private float _blinkStart;
    private InputCaret? _caret;
    private bool _dragSelecting;
    private Scrollbar? _verticalScrollbar;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSelected { get; } = new();
    public UIEvent<string> OnDeselected { get; } = new();

    /// <summary>Raised with the text and the selection's start and end whenever a non-empty selection is made.</summary>
    public event Action<string, int, int>? OnTextSelection;

    /// <summary>A last say over each typed character (text, position, character) -> the character, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; EnsureCaret(); UpdateLabel(); }
    }

    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>Scrolls a multi-line text that is taller than the field: 0 shows the top, 1 the bottom.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            if (ReferenceEquals(_verticalScrollbar, value)) return;
            _verticalScrollbar?.OnValueChanged.RemoveListener(OnVerticalScroll);
            _verticalScrollbar = value;
            _verticalScrollbar?.OnValueChanged.AddListener(OnVerticalScroll);
            if (_verticalScrollbar is not null) OnVerticalScroll(_verticalScrollbar.Value);
        }
    }

    /// <summary>The height the whole text needs at the text component's width.</summary>
    public float PreferredHeight => _textComponent is { IsDestroyed: false } label ? label.PreferredHeight : 0f;

    private void OnVerticalScroll(float value)
    {
        if (_textComponent is not { IsDestroyed: false } label) return;
        float view = label.Rect().Rect.Height;
        float overflow = MathF.Max(0f, PreferredHeight - view);
        label.ScrollOffsetY = overflow * Math.Clamp(value, 0f, 1f);
        if (_verticalScrollbar is { } bar) bar.Size = PreferredHeight > 0f ? Math.Clamp(view / PreferredHeight, 0f, 1f) : 1f;
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetText(_text, true); }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set { _contentType = value; ApplyContentType(true); }
    }

    public InputLineType LineType
    {
        get => _lineType;
        set => _lineType = value;
    }

    public InputType InputType { get => _inputType; set { _inputType = value; _contentType = InputContentType.Custom; UpdateLabel(); } }

    public CharacterValidation CharacterValidation { get => _characterValidation; set { _characterValidation = value; _contentType = InputContentType.Custom; } }

    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }

    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    public bool MultiLine => _lineType != InputLineType.SingleLine;

    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }
    public float CaretWidth { get => _caretWidth; set => _caretWidth = MathF.Max(1f, value); }
    public Color CaretColor { get => _caretColor; set => _caretColor = value; }
    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }

    /// <summary>Selects the whole text when the field gains focus other than by a click.</summary>
    public bool OnFocusSelectAll { get => _onFocusSelectAll; set => _onFocusSelectAll = value; }

    public bool IsFocused => _focused;

    /// <summary>The caret index (0..length); setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _focus;
        set { _anchor = _focus = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionFocusPosition
    {
        get => _focus;
        set { _focus = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    public bool HasSelectedText => _anchor != _focus;

    public string SelectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    internal bool CaretVisibleNow
    {
        get
        {
            if (_caretBlinkRate <= 0f) return true;
            float period = 1f / _caretBlinkRate;
            return (Time.UnscaledTime - _blinkStart) % period < period * 0.5f;
        }
    }

    private void ResetBlink() => _blinkStart = Time.UnscaledTime;

    // ---- text ----

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (!MultiLine && value.Contains('\n')) value = value.Replace("\r", "").Replace("\n", "");
        if (_characterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder(value.Length);
            foreach (char c in value)
            {
                char v = InputValidator.Validate(_characterValidation, sb.ToString(), sb.Length, c);
                if (v != '\0') sb.Append(v);
            }
            value = sb.ToString();
        }
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void ApplyContentType(bool notify)
    {
        switch (_contentType)
        {
            case InputContentType.Standard:
            case InputContentType.Autocorrected:
                _inputType = _contentType == InputContentType.Autocorrected ? InputType.AutoCorrect : InputType.Standard;
                _characterValidation = CharacterValidation.None;
                break;
            case InputContentType.IntegerNumber:
                Set(InputLineType.SingleLine, InputType.Standard, CharacterValidation.Integer);
                break;
            case InputContentType.DecimalNumber:
                Set(InputLineType.SingleLine, InputType.Standard, CharacterValidation.Decimal);
                break;
            case InputContentType.Alphanumeric:
                Set(InputLineType.SingleLine, InputType.Standard, CharacterValidation.Alphanumeric);
                break;
            case InputContentType.Name:
                Set(InputLineType.SingleLine, InputType.Standard, CharacterValidation.Name);
                break;
            case InputContentType.EmailAddress:
                Set(InputLineType.SingleLine, InputType.Standard, CharacterValidation.EmailAddress);
                break;
            case InputContentType.Password:
                Set(InputLineType.SingleLine, InputType.Password, CharacterValidation.None);
                break;
            case InputContentType.Pin:
                Set(InputLineType.SingleLine, InputType.Password, CharacterValidation.Integer);
                break;
        }
        SetText(_text, notify);

        void Set(InputLineType line, InputType input, CharacterValidation validation)
        {
            _lineType = line;
            _inputType = input;
            _characterValidation = validation;
        }
    }

    /// <summary>While the field is not edited, a text that does not fit ends in "…" where it is cut; editing shows it whole.</summary>
    public bool EllipsisWhileIdle
    {
        get => _ellipsisWhileIdle;
        set
        {
            _ellipsisWhileIdle = value;
            UpdateLabel();
        }
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => _inputType == InputType.Password ? new string(_asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed)
        {
            _textComponent.RichText = false;
            _textComponent.Text = DisplayText;
            _textComponent.Ellipsis = _ellipsisWhileIdle && !_focused;
        }
        if (_placeholder is not null && !_placeholder.IsDestroyed) _placeholder.Enabled = _text.Length == 0;
    }

    // ---- focus ----

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_contentType != InputContentType.Custom) ApplyContentType(false);
        EnsureCaret();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void EnsureCaret()
    {
        if (_textComponent is null || _textComponent.IsDestroyed || SceneObject.IsTemplate) return;
        if (_caret is not null && !_caret.IsDestroyed && ReferenceEquals(_caret.Transform.Parent, _textComponent.Transform))
        {
            _textComponent.Selection = _caret;
            return;
        }
        var existing = _textComponent.Transform.Find("Caret")?.SceneObject.GetComponent<InputCaret>();
        if (existing is null)
        {
            var so = UIObject.Create("Caret", _textComponent.Transform);
            var rt = so.Rect();
            rt.SetPlacement(Vector2.Zero, Vector2.One, _textComponent.Rect().Pivot, Vector2.Zero, Vector2.Zero);
            so.AddComponent<LayoutElement>().IgnoreLayout = true;
            existing = so.AddComponent<InputCaret>();
            existing.RaycastTarget = false;
        }
        _caret = existing;
        _caret.Field = this;
        _textComponent.Selection = existing;
    }

    /// <summary>Starts editing: the field takes the keyboard (selecting all when so set).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || _focused) return;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelected, SceneObject) && !es.AlreadySelecting) es.SetSelected(SceneObject);
        _focused = true;
        _wasCanceled = false;
        _originalText = _text;
        UpdateLabel();
        EnsureCaret();
        if (_onFocusSelectAll) { _anchor = 0; _focus = _text.Length; }
        else _anchor = _focus = _text.Length;
        ResetBlink();
    }

    /// <summary>Stops editing and raises end edit (a cancelled edit first restores the text it started with).</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (_wasCanceled) SetText(_originalText, true);
        _wasCanceled = false;
        UpdateLabel();
        _anchor = _focus;
        if (_textComponent is not null) _textComponent.ScrollOffsetX = 0f;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        OnSelected.Invoke(_text);
        if (ShouldActivateOnSelect) ActivateInputField();
    }

    /// <summary>Whether a touch screen's on-screen keyboard stays hidden while the field is edited.</summary>
    public bool ShouldHideSoftKeyboard { get; set; }

    /// <summary>Whether the input box a phone shows above its keyboard stays hidden.</summary>
    public bool ShouldHideMobileInput { get; set; }

    /// <summary>Whether selecting the field starts editing it.</summary>
    public bool ShouldActivateOnSelect { get; set; } = true;

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
        OnDeselected.Invoke(_text);
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || _focused) return;
        ActivateInputField();
        eventData.Use();
    }

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    public void MoveTextEnd(bool shift) => MoveTo(_text.Length, shift);

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
        RaiseSelection();
    }

    private void MoveTo(int index, bool shift)
    {
        _focus = Math.Clamp(index, 0, _text.Length);
        if (!shift) _anchor = _focus;
        ResetBlink();
        if (shift) RaiseSelection();
    }

    private void RaiseSelection()
    {
        if (_anchor != _focus) OnTextSelection?.Invoke(_text, Math.Min(_anchor, _focus), Math.Max(_anchor, _focus));
    }

    // Where the caret and the text stood when the view last followed the caret: a scrollbar moved since stays put.
    private (int Focus, int Length) _caretFollowed = (-1, -1);

    /// <summary>Scrolls a single line that is wider than the field, or a multi-line text taller than it, so the caret stays inside it.</summary>
    private void KeepCaretInView()
    {
        if (_textComponent is not { } label || label.IsDestroyed) return;
        if (MultiLine)
        {
            KeepCaretLineInView(label);
            return;
        }
        var layout = label.Layout;
        float width = label.Rect().Rect.Width;
        float caret = layout.CaretPosition(_focus).X;
        float offset = label.ScrollOffsetX;
        if (caret - offset > width) offset = caret - width + _caretWidth;
        if (caret - offset < 0f) offset = caret;
        offset = Math.Clamp(offset, 0f, MathF.Max(0f, layout.Width + _caretWidth - width));
        label.ScrollOffsetX = offset;
    }

    private void KeepCaretLineInView(Label label)
    {
        if (_caretFollowed == (_focus, _text.Length)) return;
        _caretFollowed = (_focus, _text.Length);
        float view = label.Rect().Rect.Height;
        float overflow = MathF.Max(0f, PreferredHeight - view);
        if (overflow <= 0f) return;
        var layout = label.Layout;
        float top = layout.CaretPosition(_focus).Y;
        float offset = label.ScrollOffsetY;
        if (top + layout.LineHeight - offset > view) offset = top + layout.LineHeight - view;
        if (top - offset < 0f) offset = top;
        offset = Math.Clamp(offset, 0f, overflow);
        if (offset == label.ScrollOffsetY) return;
        // The scrollbar's handle shows where the text stands; its value may already be 1 while the text grew below it.
        if (_verticalScrollbar is { } bar) bar.Value = offset / overflow;
        OnVerticalScroll(offset / overflow);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
        if (_focused && TryIndexAt(eventData, out int index))
        {
            // A click places the caret; a click into an already focused field does the same.
            _anchor = _focus = index;
            ResetBlink();
        }
    }

    /// <summary>The field takes the click itself, so a clickable parent does not react to clicks into it.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData) => _dragSelecting = _focused && eventData.Button == PointerButton.Left;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !TryIndexAt(eventData, out int index)) return;
        _focus = index;
        KeepCaretInView();
        RaiseSelection();
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    private bool TryIndexAt(PointerEventData e, out int index)
    {
        index = 0;
        if (_textComponent is null || !RectTransformUtility.PointerToLocalPointInRectangle(_textComponent.Rect(), e, out var local)) return false;
        index = Math.Clamp(_textComponent.GetIndexAtLocalPoint(local), 0, _text.Length);
        return true;
    }

    // ---- keyboard ----

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused || eventData.EventSystem is not { } es) return;
        foreach (var k in es.KeyEvents)
        {
            bool finish = Process(k);
            if (!_focused) break;
            if (finish)
            {
                if (!_wasCanceled) OnSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            }
        }
        KeepCaretInView();
        eventData.Use();
    }

    /// <summary>Applies one key or character; true when editing ends (submit or cancel).</summary>
    private bool Process(UIKeyEvent k)
    {
        switch (k.Key)
        {
            case UIKey.None:
                if (k.Character != '\0') Append(k.Character);
                return false;
            case UIKey.Backspace:
                if (_readOnly) return false;
                if (HasSelectedText) DeleteSelection();
                else if (_focus > 0)
                {
                    int at = _focus - 1;
                    if (Replace(at, 1, "")) _anchor = _focus = at;
                }
                return false;
            case UIKey.Delete:
                if (_readOnly) return false;
                if (HasSelectedText) DeleteSelection();
                else if (_focus < _text.Length) Replace(_focus, 1, "");
                return false;
            case UIKey.Left:
                if (HasSelectedText && !k.Shift) MoveTo(Math.Min(_anchor, _focus), false);
                else MoveTo(k.Shortcut ? PreviousWordStart(_focus) : _focus - 1, k.Shift);
                return false;
            case UIKey.Right:
                if (HasSelectedText && !k.Shift) MoveTo(Math.Max(_anchor, _focus), false);
                else MoveTo(k.Shortcut ? NextWordEnd(_focus) : _focus + 1, k.Shift);
                return false;
            case UIKey.Home:
                MoveTo(k.Shortcut || !MultiLine ? 0 : LineStart(_focus), k.Shift);
                return false;
            case UIKey.End:
                MoveTo(k.Shortcut || !MultiLine ? _text.Length : LineEnd(_focus), k.Shift);
                return false;
            case UIKey.Up:
                MoveTo(MultiLine ? LineStep(-1) : 0, k.Shift);
                return false;
            case UIKey.Down:
                MoveTo(MultiLine ? LineStep(1) : _text.Length, k.Shift);
                return false;
            case UIKey.A when k.Shortcut:
                SelectAll();
                return false;
            case UIKey.C when k.Shortcut:
                if (_inputType != InputType.Password && HasSelectedText) UIEnvironment.Clipboard.Text = SelectedText;
                return false;
            case UIKey.X when k.Shortcut:
                if (_inputType != InputType.Password && HasSelectedText) UIEnvironment.Clipboard.Text = SelectedText;
                if (!_readOnly && HasSelectedText) DeleteSelection();
                return false;
            case UIKey.V when k.Shortcut:
                if (!_readOnly) Paste(UIEnvironment.Clipboard.Text ?? "");
                return false;
            case UIKey.Return:
            case UIKey.KeypadEnter:
                if (_lineType == InputLineType.MultiLineNewline && !_readOnly)
                {
                    Append('\n');
                    return false;
                }
                return true;
            case UIKey.Escape:
                _wasCanceled = true;
                return true;
            case UIKey.Tab:
                MoveToNextField(k.Shift);
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Tab goes on to the next field of the form this field is in (Shift+Tab back), round at its ends: the form is the
    /// nearest parent holding another field that takes typing, so a dialog's fields stay among themselves.
    /// </summary>
    private void MoveToNextField(bool back)
    {
        for (var parent = Transform.Parent; parent is not null; parent = parent.Parent)
        {
            var fields = parent.SceneObject.GetComponentsInChildren<InputField>();
            fields.RemoveAll(f => !ReferenceEquals(f, this) && (f._readOnly || !f.IsActive() || !f.IsInteractable()));
            if (fields.Count < 2) continue;
            int at = fields.IndexOf(this);
            var next = fields[(at + (back ? fields.Count - 1 : 1)) % fields.Count];
            DeactivateInputField();
            EventSystem.Current?.SetSelected(next.SceneObject);
            next.ActivateInputField();
            return;
        }
    }

    // What typing and pasting let in alike: no control character but a new line or tab where the field has lines.
    private bool Admits(char c) =>
        c != '\0' && (MultiLine || c is not ('\t' or '\n')) && (!char.IsControl(c) || c is '\n' or '\t');

    private void Append(char c)
    {
        if (_readOnly || c == '\r' && !MultiLine) return;
        if (c == '\r') c = '\n';
        if (!Admits(c)) return;
        int start = Math.Min(_anchor, _focus);
        int length = Math.Abs(_anchor - _focus);
        string without = _text.Remove(start, length);
        if (_characterLimit > 0 && without.Length >= _characterLimit) return;
        char v = InputValidator.Validate(_characterValidation, without, start, c);
        string before = _text;
        if (OnValidateInput is { } custom && v != '\0') v = custom(without, start, v);
        if (v == '\0') return;
        if (!ReferenceEquals(before, _text))
        {
            // The validator rewrote the text and placed the caret: the character goes in there.
            int at = Math.Clamp(_focus, 0, _text.Length);
            Replace(at, 0, v.ToString());
            _anchor = _focus = at + 1;
            return;
        }
        Replace(start, length, v.ToString());
        _anchor = _focus = start + 1;
    }

    /// <summary>
    /// Lets the pasted characters through the same filters as typed ones, as one edit: the label is laid out and the
    /// value reported once, so a long paste costs what its length does.
    /// </summary>
    private void Paste(string pasted)
    {
        // A custom validator may rewrite the field's text between characters: it gets them one by one.
        if (OnValidateInput is not null)
        {
            foreach (char c in pasted) Append(c == '\r' ? '\0' : c);
            return;
        }
        int start = Math.Min(_anchor, _focus);
        int length = Math.Abs(_anchor - _focus);
        // The text without the selection, with room for the paste; what goes in is put at the caret, the rest moves on.
        var text = new char[_text.Length - length + pasted.Length];
        _text.CopyTo(0, text, 0, start);
        _text.CopyTo(start + length, text, start, _text.Length - start - length);
        int size = _text.Length - length, at = start;
        foreach (char c in pasted)
        {
            if (c == '\r' || !Admits(c)) continue;
            if (_characterLimit > 0 && size >= _characterLimit) break;
            char v = InputValidator.Validate(_characterValidation, text.AsSpan(0, size), at, c);
            if (v == '\0') continue;
            Array.Copy(text, at, text, at + 1, size - at);
            text[at++] = v;
            size++;
        }
        if (at == start) return;
        Replace(start, length, new string(text, start, at - start));
        _anchor = _focus = Math.Min(at, _text.Length);
    }

    private void DeleteSelection()
    {
        int start = Math.Min(_anchor, _focus);
        Replace(start, Math.Abs(_anchor - _focus), "");
        _anchor = _focus = start;
    }

    /// <summary>Replaces a run of the text; false when a value-changed listener rewrote the text (and placed the caret) itself.</summary>
    private bool Replace(int start, int length, string with)
    {
        string replaced = _text.Remove(start, length).Insert(start, with);
        _text = replaced;
        UpdateLabel();
        ResetBlink();
        OnValueChanged.Invoke(_text);
        return ReferenceEquals(_text, replaced);
    }

    private int PreviousWordStart(int i)
    {
        i = Math.Max(0, i - 1);
        while (i > 0 && char.IsWhiteSpace(_text[i])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    private int NextWordEnd(int i)
    {
        int n = _text.Length;
        while (i < n && char.IsWhiteSpace(_text[i])) i++;
        while (i < n && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    private int LineStart(int i)
    {
        if (_textComponent is { } l) return l.Layout.Lines[l.Layout.LineOf(i)].Start;
        int nl = i > 0 ? _text.LastIndexOf('\n', i - 1) : -1;
        return nl + 1;
    }

    private int LineEnd(int i)
    {
        if (_textComponent is { } l)
        {
            var layout = l.Layout;
            int li = layout.LineOf(i);
            var line = layout.Lines[li];
            int end = line.Start + line.Length;
            return li < layout.Lines.Count - 1 ? Math.Max(line.Start, end - 1) : end;
        }
        int nl = _text.IndexOf('\n', i);
        return nl < 0 ? _text.Length : nl;
    }

    /// <summary>The caret index one line up or down at the same horizontal position.</summary>
    private int LineStep(int direction)
    {
        if (_textComponent is not { } l) return direction < 0 ? 0 : _text.Length;
        var layout = l.Layout;
        int line = layout.LineOf(_focus) + direction;
        if (line < 0) return 0;
        if (line >= layout.Lines.Count) return _text.Length;
        var pos = layout.CaretPosition(_focus);
        return layout.IndexAt(new Vector2(pos.X, layout.OffsetY + layout.Lines[line].Top + layout.LineHeight * 0.5f));
    }
}
