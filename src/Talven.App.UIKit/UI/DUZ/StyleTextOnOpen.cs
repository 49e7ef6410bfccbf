/*
 * Remembers a label's look once in Start, then swaps between that look and the configured one as
 * the object is enabled and disabled. Apply writes the configured look, and OnDisable writes the
 * remembered one back. Setting Style or TextColor only stores a value, which shows at the next
 * Apply.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Styles a text while its object is enabled and restores its own colour and style while it is disabled.</summary>
public class StyleTextOnOpen : Component
{
    [SerializeField] private Label? _textToStyle;
    [SerializeField] private FontStyle _style;
    [SerializeField] private StylableComponent.DuzColor _textColor;
    public Label? TextToStyle { get => _textToStyle; set => _textToStyle = value; }
    public FontStyle Style { get => _style; set => _style = value; }
    public StylableComponent.DuzColor TextColor { get => _textColor; set => _textColor = value; }

    private Color _originalColor;
    private FontStyle _originalStyle;
    /// <summary>
    /// Set once the original look has been captured. Without it, OnDisable could write default
    /// values over the label's real colour and style.
    /// </summary>
    private bool _started;

    protected override void Start()
    {
        if (_textToStyle is null) return;
        _originalColor = _textToStyle.Color;
        _originalStyle = _textToStyle.FontStyle;
        _started = true;
        Apply();
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start and does nothing here; Start applies the style
        // itself, and this handles later enables.
        if (_started) Apply();
    }

    protected override void OnDisable()
    {
        if (!_started || _textToStyle is null) return;
        _textToStyle.Color = _originalColor;
        _textToStyle.FontStyle = _originalStyle;
    }

    private void Apply()
    {
        if (_textToStyle is null) return;
        _textToStyle.Color = StylableComponent.GetDuzColor(_textColor);
        _textToStyle.FontStyle = _style;
    }
}
