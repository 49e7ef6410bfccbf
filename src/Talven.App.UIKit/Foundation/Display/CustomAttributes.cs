/*
 * Turns the attributes on a field into plain properties, so that readers need no reflection of
 * their own. The public constructor gathers them by type, then copies their presence or values; a
 * member whose attribute is absent keeps its initial value. For several groups a Has flag tells
 * such an initial value from a declared one. No property has a setter, so a record, the shared
 * Default included, stays as built.
 */
using System.Reflection;
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Lobby;

namespace Talven.Foundation.Display;

/// <summary>The display attributes of one field, read once; read-only afterwards.</summary>
public sealed class CustomAttributes
{
    /// <summary>The shared record with every member at its initial value, for nodes that stand for no declared field.</summary>
    public static readonly CustomAttributes Default = new();

    public bool JsonIgnore { get; }
    public bool Ignore { get; }
    public bool IsAdvanced { get; }
    public bool ReadOnly { get; }
    public bool HidePlus { get; }
    public bool HideDelete { get; }
    public bool HideNullOption { get; }
    public bool DiscourageNullInChildren { get; }
    public bool GroupInFoldable { get; }
    public string? GroupInFoldableDisplayTitle { get; }
    public CustomReadOnlyFormat ReadOnlyFormat { get; }
    public string? InputPlaceHolderText { get; }
    public string? DisplayTitle { get; }
    public string? Icon { get; }
    public bool HasBoolDefaults { get; }
    public bool DefaultNewValue { get; }
    public bool NullMeansPrevious { get; }
    public string? TrueName { get; }
    public string? FalseName { get; }
    public bool HasSortOrder { get; }
    public int SortOrder { get; }
    public bool HasTooltip { get; }
    public string? TooltipText { get; }
    public bool HasPreventEdit { get; }
    public bool HiddenButActive { get; }
    public bool NotSearchable { get; }
    public string? ChildAddLabel { get; }
    public string? ChildAddTooltip { get; }
    public bool HasRange { get; }
    public float RangeMin { get; }
    public float RangeMax { get; }
    public float RangeSensitivity { get; }
    public InputLimiter.PrecisionType? Precision { get; }
    public bool HidePlayback { get; }

    /// <summary>
    /// Private, so Default is the only record made without a field.
    /// </summary>
    private CustomAttributes()
    {
    }

    public CustomAttributes(FieldInfo field)
    {
        var attributes = new Dictionary<Type, Attribute>();
        // Keyed by exact type: of a repeated attribute only the first found is kept, and one of a
        // derived class is not found under its base.
        foreach (var attribute in Attribute.GetCustomAttributes(field, inherit: true))
            attributes.TryAdd(attribute.GetType(), attribute);
        // A field with no attributes ends up with the same values as Default.
        if (attributes.Count == 0) return;

        bool Has<T>() where T : Attribute => attributes.ContainsKey(typeof(T));
        T? Get<T>() where T : Attribute => attributes.TryGetValue(typeof(T), out var a) ? (T)a : null;

        JsonIgnore = Has<JsonIgnoreAttribute>() || Has<NonSerializedAttribute>();
        // Needs JsonIgnore set first. A field with only HideInEditor has Ignore true and
        // JsonIgnore false.
        Ignore = JsonIgnore || Has<HideInEditorAttribute>();

        IsAdvanced = Has<AdvancedAttribute>();
        HideNullOption = Has<HideNullOptionAttribute>();
        DiscourageNullInChildren = Has<DiscourageNullInChildren>();
        HideDelete = Has<HideDeleteAttribute>();
        HidePlus = Has<HidePlusAttribute>();
        HasPreventEdit = Has<PreventEditAttribute>();
        HiddenButActive = Has<HiddenButActiveAttribute>();
        NotSearchable = Has<NotSearchableAttribute>();
        GroupInFoldable = Has<GroupInFoldableAttribute>();

        if (Get<GroupInFoldableAttribute>() is { } group) GroupInFoldableDisplayTitle = group.DisplayTitle;
        if (Get<InputFieldStyle>() is { } style) InputPlaceHolderText = style.PlaceHolderText;
        // ReadOnlyFormat means something only while ReadOnly is true; otherwise it is just the
        // enum's zero value.
        if (Get<CustomReadOnlyAttribute>() is { } readOnly)
        {
            ReadOnly = true;
            ReadOnlyFormat = readOnly.Format;
        }
        if (Get<DisplayTitleAttribute>() is { } title)
        {
            DisplayTitle = title.DisplayTitle;
            Icon = title.Icon;
        }
        // Without the attribute DefaultNewValue is false and the names are null; with a bare
        // BoolDefaults it is true and the names are True and False. HasBoolDefaults separates an
        // undeclared false from a declared one.
        if (Get<BoolDefaultsAttribute>() is { } bools)
        {
            HasBoolDefaults = true;
            DefaultNewValue = bools.DefaultNewValue;
            NullMeansPrevious = bools.NullMeansPrevious;
            TrueName = bools.TrueName;
            FalseName = bools.FalseName;
        }
        // An order of 0 may be declared, so HasSortOrder and not the number tells whether there is
        // one.
        if (Get<SortOrderAttribute>() is { } sort)
        {
            HasSortOrder = true;
            SortOrder = sort.Order;
        }
        if (Get<TooltipAttribute>() is { } tooltip)
        {
            HasTooltip = true;
            TooltipText = tooltip.Tooltip;
        }
        if (Get<ChildAddLabelAttribute>() is { } add)
        {
            ChildAddLabel = add.Label;
            ChildAddTooltip = add.ToolTip;
        }
        // Undeclared, all three numbers are 0, which HasRange keeps apart from a real range.
        if (Get<RangeAndChangeAttribute>() is { } range)
        {
            HasRange = true;
            RangeMin = range.Min;
            RangeMax = range.Max;
            RangeSensitivity = range.Sensitivity;
        }
        // Null stands for no attribute here, so no Has flag is needed.
        if (Get<PrecisionAttribute>() is { } precision) Precision = precision.Precision;
        // False both without the attribute and when the attribute says so.
        if (Get<LanguageFieldAttribute>() is { } language) HidePlayback = language.HidePlayback;
    }
}
