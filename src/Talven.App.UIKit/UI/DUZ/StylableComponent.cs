/*
 * Provides what the styled controls share: a styling entry point, cached access to the element's
 * parts, and lookups from style slots to stylesheet values. Start and the style setters call the
 * parameterless ApplyStylesheet, which fetches the current sheet and passes it to the virtual
 * overload that subclasses extend. Those overrides reach labels, images and controls through the
 * properties here, each of which goes through GetReference. The sheet can be null, so an override
 * checks it before reading values.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.UI.DUZ;

/// <summary>
/// Base of the components that style a UI element from the current stylesheet when they start and when a
/// style property changes. References to the element's parts are found once and kept; a part that belongs to
/// a nested stylable element is not this component's.
/// </summary>
public abstract partial class StylableComponent : Component
{
    [SerializeField] protected Layout _layout = Layout.Standard;

    private RectTransform? _rectTransform;
    private Selectable? _selectable;
    private Label? _text;
    private InputField? _inputField;
    private Dropdown? _dropdown;
    private Toggle? _toggle;
    private TranslucentImage? _translucentImage;
    private TranslucentImageSource? _translucentImageSource;
    private ProceduralImage? _proceduralImage;
    private Image? _image;
    private RawImage? _rawImage;

    /// <summary>
    /// The setter only stores the value; it shows at the next ApplyStylesheet. Subclasses read it
    /// to decide whether the sheet also sets things such as corners, fonts or margins.
    /// </summary>
    public Layout LayoutType { get => _layout; set => _layout = value; }

    /// <summary>
    /// Each read stores the result of GetReference again. A part that was destroyed is thus
    /// replaced by a new search, and a part that was not found is searched for on every read.
    /// </summary>
    public RectTransform? RectTransform => _rectTransform = GetReference(_rectTransform);
    public Selectable? Selectable => _selectable = GetReference(_selectable);
    public Label? Text => _text = GetReference(_text);
    public InputField? InputField => _inputField = GetReference(_inputField);
    public Dropdown? Dropdown => _dropdown = GetReference(_dropdown);
    public Toggle? Toggle => _toggle = GetReference(_toggle);
    public TranslucentImage? TranslucentImage { get => _translucentImage = GetReference(_translucentImage); set => _translucentImage = value; }
    public TranslucentImageSource? TranslucentImageSource => _translucentImageSource = GetReference(_translucentImageSource);
    public ProceduralImage? ProceduralImage => _proceduralImage = GetReference(_proceduralImage);
    public Image? Image => _image = GetReference(_image);
    public RawImage? RawImage => _rawImage = GetReference(_rawImage);

    protected override void Start() => ApplyStylesheet();

    /// <summary>Styling happens at start and on changes only.</summary>
    protected override void Update() { }

    public void ApplyStylesheet() => ApplyStylesheet(StylesheetManager.GetStylesheet());

    /// <summary>
    /// Overrides call this first, with or without a sheet, so the translucent image's material is
    /// marked dirty on every styling pass.
    /// </summary>
    public virtual void ApplyStylesheet(Stylesheet? stylesheet)
    {
        TranslucentImage?.SetMaterialDirty();
    }

    /// <summary>Editor-only in the original tooling; nothing to draw here.</summary>
    public virtual bool DrawDefaultInspector() => false;

    /// <summary>The reference rule: a live reference stays; else the first T here or below, unless a nested stylable owns it.</summary>
    public T? GetReference<T>(T? existing) where T : class
    {
        // A destroyed engine object is still a non-null reference in C#, hence the explicit
        // IsDestroyed test. A reference that is not an engine object has no such flag and is kept
        // as it is.
        if (existing is EngineObject { IsDestroyed: false } || (existing is not null && existing is not EngineObject)) return existing;
        var found = GetComponentInChildren<T>();
        if (found is not Component component) return null;
        // Ownership goes to the nearest stylable element at or above the part. For example, a
        // panel whose first label sits inside a nested StylableButton gets null for Text, so the
        // panel does not recolour the button's caption.
        var owner = component.GetComponentInParent<StylableComponent>(true);
        // The last test lets several stylable components on one object share its parts, whichever
        // of them the parent search returns.
        if (owner is null || ReferenceEquals(owner, this) || ReferenceEquals(owner.SceneObject, SceneObject)) return found;
        return null;
    }

    public void ApplyCornerRadius(float radius)
    {
        // An element may have either image kind or both; each one present gets the radius.
        if (TranslucentImage is { } t) t.CornerRadius = radius;
        if (ProceduralImage is { } p) p.CornerRadius = radius;
    }

    /// <summary>The first descendant (inactive ones too) named <paramref name="name"/>.</summary>
    public SceneObject? FindChildWithName(string name)
    {
        // The search includes this component's own transform, so its object is skipped explicitly
        // and a matching name on it does not count.
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (!ReferenceEquals(t.SceneObject, SceneObject) && t.SceneObject.Name == name) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// A missing platform state counts as not being on the platform, so styling can run before that
    /// state exists.
    /// </summary>
    protected static bool IsIos => TalvenStateManager.GetSingleton<PlatformState>(silent: true)?.IsIOS.Value ?? false;

    protected static bool IsVr => TalvenStateManager.GetSingleton<PlatformState>(silent: true)?.IsVR.Value ?? false;

    // ---- colour lookups ----

    public static Color GetDuzColor(DuzColor duzColor) =>
        StylesheetManager.GetStylesheet() is { } sheet ? GetDuzColor(duzColor, Color.White, sheet) : Color.White;

    /// <summary>
    /// Custom gives back the caller's colour, which lets a caller pass an element's present colour
    /// and leave it unchanged. Transparent is white with zero alpha, and a value outside the enum
    /// gives opaque white.
    /// </summary>
    public static Color GetDuzColor(DuzColor duzColor, Color customColor, Stylesheet stylesheet) => duzColor switch
    {
        DuzColor.Custom => customColor,
        DuzColor.White => stylesheet.WhiteColor,
        DuzColor.Gray => stylesheet.GrayColor,
        DuzColor.Blue => stylesheet.BlueColor,
        DuzColor.Silver => stylesheet.SilverColor,
        DuzColor.Black => stylesheet.BlackColor,
        DuzColor.Transparent => new Color(1f, 1f, 1f, 0f),
        DuzColor.Red => stylesheet.RedColor,
        DuzColor.DarkGray => stylesheet.DarkGrayColor,
        DuzColor.LightGray => stylesheet.LightGrayColor,
        DuzColor.LighterGray => stylesheet.LighterGrayColor,
        DuzColor.CorrectGreen => stylesheet.CorrectGreen,
        DuzColor.WrongRed => stylesheet.WrongRed,
        DuzColor.SubtleSelect => stylesheet.SubtleSelect,
        _ => new Color(1f, 1f, 1f, 1f),
    };

    /// <summary>
    /// Without a stylesheet the width is 0, just as the falloff lookup below gives 0.
    /// </summary>
    public static float GetBorderWidth(BorderWidthType borderWidth) =>
        StylesheetManager.GetStylesheet() is { } sheet ? GetBorderWidth(sheet, borderWidth) : 0f;

    /// <summary>
    /// Standard has no arm of its own: it shares the default with values outside the enum.
    /// </summary>
    public static float GetBorderWidth(Stylesheet stylesheet, BorderWidthType borderWidth) => borderWidth switch
    {
        BorderWidthType.Thick => stylesheet.PanelBorderWidthThick,
        BorderWidthType.Thin => stylesheet.PanelBorderWidthThin,
        _ => stylesheet.PanelBorderWidthStandard,
    };

    public static float GetFalloffDistance(FalloffDistanceType falloffDistance) =>
        StylesheetManager.GetStylesheet() is { } sheet ? GetFalloffDistance(sheet, falloffDistance) : 0f;

    public static float GetFalloffDistance(Stylesheet stylesheet, FalloffDistanceType falloffDistance) =>
        falloffDistance == FalloffDistanceType.Thin ? stylesheet.PanelFalloffDistanceThin : stylesheet.PanelFalloffDistanceStandard;
}
