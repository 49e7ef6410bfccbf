/*
 * Maps a toggle's state to one of two themes and pushes that theme to the toggle, its label, its
 * off graphic and an optional background panel. Start records the state and styles once; Update
 * then polls the state and calls ApplyStylesheet when it differs from _lastOn. RecordFor turns a
 * theme into the sheet's colour record.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Gives a toggle the theme of its on or off state, restyling in the frame after it switches.</summary>
public class StylableToggle : StylableComponent
{
    public enum ColorTheme
    {
        Custom = 0,
        Standard = 1,
        CallToAction = 2,
        Destructive = 3,
        Gray = 4,
        White = 5,
        TransparentWithBlueBorder = 6,
        TransparentWithRedBorder = 7,
    }

    [SerializeField] private ColorTheme _offColor = ColorTheme.Standard;
    [SerializeField] private ColorTheme _onColor = ColorTheme.Standard;
    [SerializeField] private StylablePanel? _backgroundPanel;
    [SerializeField] private Label? _label;
    [SerializeField] private Graphic? _onGraphic;
    [SerializeField] private SceneObject? _offGraphic;
    /// <summary>
    /// The state seen at the last check. Update compares against it, so an unchanged toggle costs
    /// no restyling.
    /// </summary>
    private bool _lastOn;

    public ColorTheme OffColor { get => _offColor; set { _offColor = value; ApplyStylesheet(); } }
    public ColorTheme OnColor { get => _onColor; set { _onColor = value; ApplyStylesheet(); } }
    public StylablePanel? BackgroundPanel { get => _backgroundPanel; set => _backgroundPanel = value; }
    public Label? Label { get => _label; set => _label = value; }
    public Graphic? OnGraphic { get => _onGraphic; set => _onGraphic = value; }
    public SceneObject? OffGraphic { get => _offGraphic; set => _offGraphic = value; }

    public static SelectableColor RecordFor(Stylesheet sheet, ColorTheme theme)
    {
        switch (theme)
        {
            case ColorTheme.Standard: return sheet.StandardButtonColor;
            case ColorTheme.CallToAction: return sheet.CallToActionButtonColor;
            case ColorTheme.Destructive: return sheet.DestructiveButtonColor;
            case ColorTheme.Gray: return sheet.GrayButtonColor;
            case ColorTheme.White: return sheet.WhiteButtonColor;
            // The transparent record belongs to the sheet and is shared, so it is copied before
            // its alphas are raised; editing it in place would change every user of the sheet.
            case ColorTheme.TransparentWithBlueBorder or ColorTheme.TransparentWithRedBorder:
                // A fully transparent face would not take pointer hits; the faintest alpha keeps it.
                var record = sheet.TransparentButtonColor.Copy();
                var b = record.ColorBlock;
                b.NormalColor = AtLeast(b.NormalColor);
                b.HighlightedColor = AtLeast(b.HighlightedColor);
                b.PressedColor = AtLeast(b.PressedColor);
                b.SelectedColor = AtLeast(b.SelectedColor);
                b.DisabledColor = AtLeast(b.DisabledColor);
                // The edited block is assigned back so that the raised alphas reach the record.
                record.ColorBlock = b;
                return record;
            // Custom ends here with an empty record. ApplyStylesheet therefore checks for Custom
            // before it uses the record's colours.
            default: return new SelectableColor();
        }
    }

    /// <summary>
    /// Raises alpha to at least 0.01 and leaves higher values alone: 0 becomes 0.01, and 0.5 stays
    /// 0.5.
    /// </summary>
    private static Color AtLeast(Color c) => new(c.R, c.G, c.B, MathF.Max(c.A, 0.01f));

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null) return;
        // A missing Toggle counts as off, so the off theme is used.
        bool on = Toggle?.IsOn ?? false;
        var theme = on ? _onColor : _offColor;
        if (Toggle is { } toggle && _onGraphic is not null) toggle.Graphic = _onGraphic;
        // The off graphic must be active exactly when the toggle is off. ActiveSelf equal to on
        // means it is in the wrong state, and only then is it switched.
        if (_offGraphic is not null && _offGraphic.ActiveSelf == on) _offGraphic.SetActive(!on);
        var record = RecordFor(stylesheet, theme);
        if (theme != ColorTheme.Custom)
        {
            if (Toggle is { } t) t.Colors = record.ColorBlock;
            if (Selectable is { } s) s.Colors = record.ColorBlock;
            if (_label is not null) _label.Color = record.TextColor;
        }
        if (TranslucentImage is { } image) image.Translucency = false;
        if (_backgroundPanel is not null)
        {
            // Custom has to come before the image is painted. The panel's setters restyle it, so
            // with any other slot the BorderStyle assignment below would overwrite the colour set
            // here.
            _backgroundPanel.PanelColor = DuzColor.Custom;
            _backgroundPanel.EnableGradient = false;
            // A Custom theme makes the panel image fully transparent instead of using the empty
            // record.
            if (_backgroundPanel.TranslucentImage is { } panelImage)
                panelImage.Color = theme == ColorTheme.Custom ? new Color(0f, 0f, 0f, 0f) : record.ColorBlock.NormalColor;
            _backgroundPanel.BorderStyle = theme switch
            {
                ColorTheme.TransparentWithBlueBorder => TranslucentBorderStyle.Blue,
                ColorTheme.TransparentWithRedBorder => TranslucentBorderStyle.Red,
                _ => TranslucentBorderStyle.Dark,
            };
        }
        if (_layout == Layout.Standard) ApplyCornerRadius(stylesheet.ButtonCornerRadius);
    }

    protected override void Start()
    {
        base.Start();
        // Recorded before the first styling, so the next Update does not take the initial state
        // for a change.
        _lastOn = Toggle?.IsOn ?? false;
        ApplyStylesheet();
    }

    protected override void Update()
    {
        bool on = Toggle?.IsOn ?? false;
        // Polling also catches changes made from code, whichever way the toggle was switched.
        if (on == _lastOn) return;
        _lastOn = on;
        ApplyStylesheet();
    }
}
