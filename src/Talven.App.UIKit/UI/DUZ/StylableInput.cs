/*
 * Colours a text field, its text and its placeholder from one slot, and swaps in a blue border
 * while the field has focus. ApplyStylesheet sets the colours, records the normal border and,
 * outside VR, connects the field's select and deselect events. In VR, Start instead waits for the
 * keyboard state and follows its current focus. Both routes end in OnInputFieldSelected and
 * OnInputFieldDeselected, which share the remembered border and the selected flag.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.UI.DUZ;

/// <summary>Styles a text field from one colour slot and marks it with a blue border while it has the keyboard.</summary>
public class StylableInput : StylableComponent
{
    [SerializeField] private DuzColor _color = DuzColor.White;
    [SerializeField] private bool _blueSelectionBorder = true;
    [SerializeField] private bool _autoDetectTextColor = true;
    [SerializeField] private DuzColor _textColor = DuzColor.Gray;
    [SerializeField] private bool _autoDetectPlaceholderColor = true;
    [SerializeField] private DuzColor _placeholderColor = DuzColor.Gray;
    [SerializeField] private bool _enableTranslucency = true;

    private bool _showsSelected;
    /// <summary>
    /// The border as it was before selection, recorded by ApplyStylesheet and put back on
    /// deselection.
    /// </summary>
    private TranslucentBorderStyle _rememberedBorderStyle;
    private bool _rememberedBorderOn;
    private float _rememberedBorderWidth;
    private VrKeyboardState? _keyboardState;
    /// <summary>
    /// Set in OnDestroy; the focus handlers and the awaiting method test it because they may still
    /// run afterwards.
    /// </summary>
    private bool _destroyed;
    private InputField? _connectedField;
    private readonly Action<string> _onSelected;
    private readonly Action<string> _onDeselected;

    public StylableInput()
    {
        _onSelected = OnInputFieldSelected;
        _onDeselected = OnInputFieldDeselected;
    }

    public DuzColor Color { get => _color; set { _color = value; ApplyStylesheet(); } }
    public bool EnableTranslucency { get => _enableTranslucency; set { _enableTranslucency = value; ApplyStylesheet(); } }
    public bool BlueSelectionBorder { get => _blueSelectionBorder; set => _blueSelectionBorder = value; }
    public bool AutoDetectTextColor { get => _autoDetectTextColor; set => _autoDetectTextColor = value; }
    public DuzColor TextColorSlot { get => _textColor; set => _textColor = value; }
    public bool AutoDetectPlaceholderColor { get => _autoDetectPlaceholderColor; set => _autoDetectPlaceholderColor = value; }
    public DuzColor PlaceholderColorSlot { get => _placeholderColor; set => _placeholderColor = value; }
    public bool ShowsSelected => _showsSelected;

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null || InputField is not { } field) return;
        if (_color != DuzColor.Custom)
        {
            var c = GetDuzColor(_color, field.Colors.NormalColor, stylesheet);
            field.Colors = ControlColors.FromColor(c);
            var text = _autoDetectTextColor ? ControlColors.ReadableText(c, _enableTranslucency, stylesheet) : GetDuzColor(_textColor, c, stylesheet);
            if (field.TextComponent is { } label) label.Color = text;
            // The automatic placeholder is the average of background and text. A white slot
            // without translucency gives text at 0.6 per channel, so the placeholder comes to 0.8.
            if (field.Placeholder is { } placeholder)
                placeholder.Color = _autoDetectPlaceholderColor ? ControlColors.Placeholder(field.Colors.NormalColor, text) : GetDuzColor(_placeholderColor, c, stylesheet);
        }
        if (TranslucentImage is { } t) t.Translucency = _enableTranslucency;
        if (_layout == Layout.Standard)
        {
            ApplyCornerRadius(stylesheet.InputFieldCornerRadius);
            if (stylesheet.Font is { } font && field.TextComponent is { } label) label.Font = font;
        }
        // The border is recorded only while the field is not shown as selected. Restyling a
        // focused field would otherwise store the blue border as the normal one, and deselection
        // could no longer remove it.
        if (_blueSelectionBorder && TranslucentImage is { } image && !_showsSelected)
        {
            _rememberedBorderStyle = image.BorderStyle;
            _rememberedBorderOn = image.BorderEnabled;
            _rememberedBorderWidth = image.BorderWidth;
            if (!IsVr)
            {
                Connect(field);
                // A field that took the focus before it was styled shows the border at once.
                if (EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelected, field.SceneObject)) OnInputFieldSelected(field.Text);
            }
        }
    }

    private void Connect(InputField field)
    {
        // ApplyStylesheet can run many times, so the old listeners go first; otherwise each
        // restyle would add another pair.
        Disconnect();
        field.OnSelected.AddListener(_onSelected);
        field.OnDeselected.AddListener(_onDeselected);
        _connectedField = field;
    }

    private void Disconnect()
    {
        // Removal goes through the remembered field, not the InputField property, which could
        // search again and return a different field or none.
        _connectedField?.OnSelected.RemoveListener(_onSelected);
        _connectedField?.OnDeselected.RemoveListener(_onDeselected);
        _connectedField = null;
    }

    protected override void Start()
    {
        base.Start();
        if (IsVr) FollowKeyboardFocusAsync().Forget("[Style]", "Following the keyboard focus");
    }

    private async Task FollowKeyboardFocusAsync()
    {
        try { _keyboardState = await TalvenStateManager.GetSingletonAsync<VrKeyboardState>(this); }
        catch (OperationCanceledException) { return; }
        // The component may be destroyed during the wait. Subscribing then would come after
        // OnDestroy has cleared the subscriptions and leave one behind.
        if (_destroyed) return;
        TalvenStateManager.Subscribe(this, OnKeyboardFocusChanged, _keyboardState.CurrentFocus);
    }

    public void OnKeyboardFocusChanged()
    {
        if (!_blueSelectionBorder || _destroyed) return;
        // Any missing link in this chain gives null, which counts as focus being elsewhere and
        // leads to deselection.
        var focused = _keyboardState?.CurrentFocus.Value?.Behaviour.Value;
        if (focused is not null && InputField is { } field && ReferenceEquals(focused.InputField, field)) OnInputFieldSelected("");
        else OnInputFieldDeselected("");
    }

    public void OnInputFieldSelected(string text)
    {
        if (!_blueSelectionBorder || TranslucentImage is not { } image || _destroyed) return;
        var sheet = StylesheetManager.GetStylesheet();
        // Set before the border changes, so that a later ApplyStylesheet skips the recording step
        // while blue is showing.
        _showsSelected = true;
        image.BorderStyle = TranslucentBorderStyle.Blue;
        if (sheet is not null)
        {
            image.BorderWidth = sheet.PanelBorderWidthStandard;
            image.FalloffDistance = sheet.PanelFalloffDistanceStandard;
        }
        image.BorderEnabled = true;
    }

    public void OnInputFieldDeselected(string text)
    {
        // The flag makes a deselect without a prior select do nothing. In VR this is common, since
        // every focus change that is not to this field ends here.
        if (!_showsSelected || !_blueSelectionBorder || TranslucentImage is not { } image || _destroyed) return;
        _showsSelected = false;
        image.BorderStyle = _rememberedBorderStyle;
        image.BorderWidth = _rememberedBorderWidth;
        image.BorderEnabled = _rememberedBorderOn;
    }

    protected override void OnDestroy()
    {
        // The flag is raised before the subscriptions and listeners are removed, so a focus
        // callback arriving from here on leaves the image alone.
        _destroyed = true;
        TalvenStateManager.ClearAllSubscriptions(this);
        Disconnect();
    }
}
