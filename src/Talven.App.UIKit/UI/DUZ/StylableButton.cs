/*
 * Applies a theme's text and state colours to a button, toggle or dropdown, and manages what
 * happens after a click. ApplyStylesheet copies the theme's record, adjusts the selected colour,
 * writes it to the control and then applies the touch correction, font and corners. Start attaches
 * one listener according to the kind of control, and OnDestroy detaches it through the reference
 * saved then. For buttons and toggles that listener is ClearSelection, which depends on the
 * selection behaviour; for dropdowns it opens the list.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Gives a button, toggle or dropdown the colours of a stylesheet theme.</summary>
public class StylableButton : StylableComponent
{
    public enum ColorTheme
    {
        Custom = 0,
        Standard = 1,
        CallToAction = 2,
        Destructive = 3,
        Gray = 4,
        White = 5,
        Transparent = 6,
        GrayWithBlueHighlight = 7,
        WhiteWithBlueHighlight = 8,
        TransparentWithBlueHighlight = 9,
        BlackWithBlueHighlight = 10,
        DarkGraykWithBlueHighlight = 11,
        LightGray = 12,
    }

    public enum SelectionBehaviour
    {
        /// <summary>
        /// Besides leaving the theme's selected colour as it is, this value makes ClearSelection
        /// drop the selection after a click or toggle.
        /// </summary>
        NonSelectable = 0,
        SameAsHighlightedColor = 1,
        SameAsNormalColor = 2,
    }

    [SerializeField] protected ColorTheme _color = ColorTheme.Standard;
    [SerializeField] protected SelectionBehaviour _selectionBehaviour = SelectionBehaviour.NonSelectable;

    private Button? _clickedButton;
    private Toggle? _changedToggle;
    private Button? _dropdownOpener;
    /// <summary>
    /// The delegates are built once in the constructor and kept, so OnDestroy removes the same
    /// instances that Start added.
    /// </summary>
    private readonly Action _onClick;
    private readonly Action<bool> _onToggle;
    private readonly Action _openDropdown;

    public StylableButton()
    {
        _onClick = ClearSelection;
        _onToggle = _ => ClearSelection();
        _openDropdown = () => Dropdown?.Show();
    }

    public ColorTheme ButtonColorTheme { get => _color; set { _color = value; ApplyStylesheet(); } }

    public SelectionBehaviour ButtonSelectionBehaviour { get => _selectionBehaviour; set { _selectionBehaviour = value; ApplyStylesheet(); } }

    /// <summary>The stylesheet record of a theme; a fresh record (white text, zero state colours) for others.</summary>
    public static SelectableColor GetColorRecord(Stylesheet sheet, ColorTheme theme) => theme switch
    {
        ColorTheme.Standard => sheet.StandardButtonColor,
        ColorTheme.CallToAction => sheet.CallToActionButtonColor,
        ColorTheme.Destructive => sheet.DestructiveButtonColor,
        ColorTheme.Gray => sheet.GrayButtonColor,
        ColorTheme.White => sheet.WhiteButtonColor,
        ColorTheme.Transparent => sheet.TransparentButtonColor,
        ColorTheme.GrayWithBlueHighlight => sheet.GrayWithBlueHighlightButtonColor,
        ColorTheme.WhiteWithBlueHighlight => sheet.WhiteWithBlueHighlightButtonColor,
        ColorTheme.TransparentWithBlueHighlight => sheet.TransparentWithBlueHighlightButtonColor,
        ColorTheme.BlackWithBlueHighlight => sheet.BlackWithBlueHighlightButtonColor,
        ColorTheme.DarkGraykWithBlueHighlight => sheet.DarkGrayWithBlueHighlightButtonColor,
        ColorTheme.LightGray => sheet.LightGrayButtonColor,
        _ => new SelectableColor(),
    };

    /// <summary>On touch platforms a hover tint would stick after a tap: highlighted and selected show the normal colour.</summary>
    public static ColorBlock TouchFix(ColorBlock block, bool ios)
    {
        if (!ios) return block;
        // Hover and selection both end up looking like the normal state; pressed and disabled keep
        // their own colours. Callers must use the returned block.
        block.HighlightedColor = block.NormalColor;
        block.SelectedColor = block.NormalColor;
        return block;
    }

    public override void ApplyStylesheet(Stylesheet? stylesheet)
    {
        base.ApplyStylesheet(stylesheet);
        if (stylesheet is null) return;
        // Custom leaves the control's text and state colours as they are, while the touch
        // correction, translucency and standard layout below still apply.
        if (_color != ColorTheme.Custom)
        {
            // The record belongs to the stylesheet and serves other buttons of the same theme, so
            // the selected colour is changed on a copy. Editing the record itself would carry one
            // button's selection behaviour over to the rest.
            var record = GetColorRecord(stylesheet, _color).Copy();
            record.ColorBlock.SelectedColor = _selectionBehaviour switch
            {
                SelectionBehaviour.SameAsHighlightedColor => record.ColorBlock.HighlightedColor,
                SelectionBehaviour.SameAsNormalColor => record.ColorBlock.NormalColor,
                _ => record.ColorBlock.SelectedColor,
            };
            if (Text is { } text) text.Color = record.TextColor;
            if (Selectable is { } s) s.Colors = record.ColorBlock;
        }
        // This has to follow the theme step because it reads the colours back from the control. On
        // iOS it therefore overrides SameAsHighlightedColor: the selected state shows the normal
        // colour.
        if (Selectable is { } selectable) selectable.Colors = TouchFix(selectable.Colors, IsIos);
        if (TranslucentImage is { } t) t.Translucency = false;
        if (_layout == Layout.Standard)
        {
            if (Text is { } text && stylesheet.Font is { } font) text.Font = font;
            ApplyCornerRadius(stylesheet.ButtonCornerRadius);
        }
    }

    protected override void Start()
    {
        base.Start();
        // The matched control is stored so that OnDestroy can detach from exactly that one, even
        // if the Selectable lookup would give another result by then.
        switch (Selectable)
        {
            case Button b:
                _clickedButton = b;
                b.OnClick.AddListener(_onClick);
                break;
            case Toggle t:
                _changedToggle = t;
                t.OnValueChanged.AddListener(_onToggle);
                break;
            // A dropdown is connected only if its target graphic's object carries a Button; that
            // button's click then shows the list.
            case Dropdown d when d.TargetGraphic?.GetComponent<Button>() is { } opener:
                _dropdownOpener = opener;
                opener.OnClick.AddListener(_openDropdown);
                break;
        }
    }

    protected override void OnDestroy()
    {
        _clickedButton?.OnClick.RemoveListener(_onClick);
        _changedToggle?.OnValueChanged.RemoveListener(_onToggle);
        _dropdownOpener?.OnClick.RemoveListener(_openDropdown);
    }

    private void ClearSelection()
    {
        if (_selectionBehaviour != SelectionBehaviour.NonSelectable || EventSystem.Current is not { } events || Selectable is not { } control) return;
        // The selection is cleared only while this control still holds it, so a click handler that
        // has already moved the selection elsewhere is not undone.
        if (ReferenceEquals(events.CurrentSelected, control.SceneObject)) events.SetSelected(null);
    }
}
