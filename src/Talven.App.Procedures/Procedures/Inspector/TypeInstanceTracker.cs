/*
 * Holds the state of a node and builds it from a type, a value and a parent. The constructor
 * resolves the type info, attributes, address prefix, value and template in that order, because
 * each template lookup needs the type and prefix found before it. Afterwards changes go through
 * property setters that drop just what they make stale: the kept search text, the row's display,
 * or the heights up to the root. The layout passes read these marks to decide what to rebuild, so
 * code that writes the plain fields directly must set the marks itself.
 */
using System.Globalization;
using System.Reflection;
using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>
/// One node of the inspector tree: a shown field, list element, field group or extra row. It knows where
/// its value lives, its address, its row template, its children and its expansion, search and validation state.
/// </summary>
public partial class TypeInstanceTracker : IDragRecipient, IDragPlaceHolder
{
    /// <summary>
    /// The numeric order matters: Raise compares states with &lt;, and every value but Collapsed
    /// counts as expanded. New nodes start at 0, Collapsed.
    /// </summary>
    public enum ExpansionState
    {
        Collapsed = 0,
        TemporarilyExpanded = 1,
        Expanded = 2,
    }

    [Flags]
    public enum SearchMatchState
    {
        None = 0,
        Matched = 1,
        ChildMatched = 2,
        ChildAndSelfMatched = 3,
    }

    /// <summary>
    /// The constructor calls it once with the parent to get the first value, and the node keeps it
    /// in ValueGetter.
    /// </summary>
    public delegate object? ValueGetterFunc(TypeInstanceTracker parent);

    public delegate void TrackerInitFunc(TypeInstanceTracker tracker);

    /// <summary>Reads element i of the parent's list value.</summary>
    public sealed class IndexAndFuncHolder
    {
        internal readonly int _i;
        internal readonly Func<object, int, object?> _func;

        public IndexAndFuncHolder(int i, Func<object, int, object?> func)
        {
            _i = i;
            _func = func;
        }

        /// <summary>
        /// Reads the parent's value at the time of the call instead of keeping the element, so it
        /// follows a list that has been replaced. The caller must make sure that the parent's Value
        /// is not null.
        /// </summary>
        public object? Perform(TypeInstanceTracker parent) => _func(parent.Value!, _i);
    }

    public const string GroupInFoldableLocalIdPrefix = "GroupInFoldable_";
    public const string AdditionalTrackerLocalIdPrefix = "AdditionalTracker_";

    // The per-term answer (its flag an int) first of the four-byte fields, which the runtime places right after the
    // references, the last of them the attributes and the kept search text: a search over many rows then reads one
    // short stretch of each node.
    public int SearchGenerationUpdated = -1;
    private int _cachedSearch;
    public SearchMatchState SearchState;
    /// <summary>
    /// Taken from the frame's counter; nodes without a frame all have 0, so it does not tell those
    /// apart.
    /// </summary>
    public readonly long Counter;
    public Type ValueType;
    private object? _value;
    private string? _fieldTag;
    /// <summary>
    /// The node's key among its siblings and its step in undo addresses. FindChildNamed returns the
    /// first match, so a duplicate id hides the later sibling.
    /// </summary>
    public string? LocalId;
    public List<string>? AddressPrefix;
    public string ParentPrefix = "";
    public FieldInfo? FieldInfo;
    public bool HideNullOption;
    public bool HideDeleteButton;
    public bool HidePlusButton;
    public string? GroupInFoldableDisplayTitle;
    internal bool _advanced;
    /// <summary>
    /// Makes the next display run the row's full Setup, which clears it again.
    /// </summary>
    internal bool _displayInvalid;
    /// <summary>
    /// Makes the next structure pass rebuild the children even though NestedTrackers exists; the
    /// pass then clears it.
    /// </summary>
    internal bool _childStructureInvalid;
    /// <summary>
    /// The number of children at the last rebuild, or 0 for a null value. GetDragPlaceHolder does
    /// not adjust it when it inserts a node.
    /// </summary>
    public int ChildCount;
    private ExpansionState _showAdvanced;
    private bool _shouldHighlight;
    private bool _shouldSignalChange;
    public bool FreshSelection;
    public bool IsInspectorSelected;
    public List<TypeInstanceTracker>? NestedTrackers;
    internal ValidationErrorState? _validationErrorState;
    private ExpansionState _expandedState;
    /// <summary>
    /// Tells that Height is current. While it is set, the layout passes may skip this node and
    /// everything below it.
    /// </summary>
    public bool HeightKnown;
    public bool Hidden;
    public bool NeverDisplayed;
    /// <summary>
    /// Set when the parent's template names this LocalId as a custom child holder. Such a child is
    /// placed in its own area and adds nothing to the parent's height.
    /// </summary>
    internal bool _custom;
    public float Height;
    public TypeInstanceTracker? Parent;
    public System.Numerics.Vector3 DragTestPoint;
    public IndexAndFuncHolder? FuncHolder;
    public ValueGetterFunc? ValueGetter;
    public DisplayTypeInfo TypeInfo;
    private DisplayBase? _template;
    public readonly JsonWindow? Window;
    public readonly JsonWindowFrame? Frame;
    private string? _displayName;
    public CustomAttributes CustomAttributes;

    /// <summary>A node outside any frame, holding a value and its parent node.</summary>
    public TypeInstanceTracker(object? value, TypeInstanceTracker? parent)
        : this(null, value?.GetType() ?? typeof(object), value, null, null, null, parent, null)
    {
    }

    public TypeInstanceTracker(JsonWindowFrame? frame, Type valueType, object? value, FieldInfo? field, IndexAndFuncHolder? indexHolder,
        ValueGetterFunc? valueGetter, TypeInstanceTracker? parent, string? localId, List<string>? addressPrefix = null,
        string? displayName = null, DisplayBase? overrideTemplate = null)
    {
        Counter = frame?.NextTrackerCounter() ?? 0;
        Frame = frame;
        Window = frame?.Window;
        ValueType = valueType;
        FieldInfo = field;
        AddressPrefix = addressPrefix;
        LocalId = localId;
        _displayName = displayName;
        Parent = parent;
        FieldTag = string.IsNullOrEmpty(localId) ? null : localId;
        // Must precede the attribute and template lookups, since DisplayType reads TypeInfo.
        TypeInfo = DisplayTypeInfo.GetCachedInfoForType(valueType);
        // A group node carries its parent's field, which its parent's type does not declare.
        CustomAttributes = parent is not null && field?.DeclaringType is { } declaring && declaring.IsAssignableFrom(parent.DisplayType)
            ? parent.TypeInfo.GetCustomAttributesForField(field.Name)
            : CustomAttributes.Default;
        if (parent is not null)
        {
            ParentPrefix = BuildParentPrefix(parent, localId);
            var holders = parent.Template?.GetCustomChildHolders();
            _custom = holders is not null && localId is not null && holders.Contains(localId);
        }
        else
        {
            ParentPrefix = localId ?? "";
        }
        FuncHolder = indexHolder;
        ValueGetter = valueGetter;
        // The getter wins over the passed value, but only when there is a parent to call it with.
        Value = valueGetter is not null && parent is not null ? valueGetter(parent) : value;
        // Needs ParentPrefix to be complete. Without a frame or an override the template stays
        // null, and the layout passes then skip the node.
        Template = overrideTemplate ?? frame?.GetTemplateForTypeAndPrefix(DisplayType, ParentPrefix);
        // Writes the field and not the property, whose setter would clear the heights of all
        // parents each time such a node is built.
        if (Template is { AlwaysExpanded: true }) _expandedState = ExpansionState.Expanded;
        ApplyListElementOptions();
    }

    public Type DisplayType => TypeInfo.DisplayType;

    /// <summary>The answer of the search of generation <see cref="SearchGenerationUpdated"/>.</summary>
    public bool CachedSearch
    {
        get => _cachedSearch != 0;
        set => _cachedSearch = value ? 1 : 0;
    }

    // Value, tag and template make the row's search text: a new one drops the kept text.
    public object? Value
    {
        get => _value;
        set
        {
            // Compares by reference. A newly boxed equal number drops the text needlessly, while
            // an object changed in place and assigned again keeps it; InvalidateDisplay is the way
            // to drop it then.
            if (!ReferenceEquals(_value, value)) InvalidateSearchText();
            _value = value;
        }
    }

    public string? FieldTag
    {
        get => _fieldTag;
        set
        {
            if (!string.Equals(_fieldTag, value, StringComparison.Ordinal)) InvalidateSearchText();
            _fieldTag = value;
        }
    }

    public DisplayBase? Template
    {
        get => _template;
        set
        {
            if (!ReferenceEquals(_template, value)) InvalidateSearchText();
            _template = value;
        }
    }

    public bool IsExpanded => _expandedState != ExpansionState.Collapsed;

    /// <summary>The row label: the explicit name, else the field tag, else the type's title.</summary>
    public string DisplayName => !string.IsNullOrEmpty(_displayName) ? _displayName! : !string.IsNullOrEmpty(FieldTag) ? FieldTag! : TypeInfo.TypeDisplayName;

    internal string? ExplicitDisplayName => _displayName;

    public ExpansionState ExpandedState
    {
        get => _expandedState;
        set
        {
            if (_expandedState == value) return;
            // Only a step to or from Collapsed changes which rows are shown. Going from
            // TemporarilyExpanded to Expanded leaves heights and rows as they are.
            bool collapsedChanged = _expandedState == ExpansionState.Collapsed || value == ExpansionState.Collapsed;
            _expandedState = value;
            if (collapsedChanged) InvalidateHeightForFolding();
        }
    }

    public ExpansionState ShowAdvanced
    {
        get => _showAdvanced;
        set
        {
            if (_showAdvanced == value) return;
            _showAdvanced = value;
            // Any change invalidates here, even from temporary to permanent, unlike ExpandedState.
            InvalidateHeightForFolding();
        }
    }

    public bool ShouldHighlight
    {
        get => _shouldHighlight;
        set
        {
            _shouldHighlight = value;
            // Only switching on redraws the row. Setting true again invalidates once more, while
            // setting false leaves the row as it is until something else redraws it.
            if (value) MarkDisplayInvalid();
        }
    }

    public bool ShouldSignalChange
    {
        get => _shouldSignalChange;
        set
        {
            _shouldSignalChange = value;
            if (value) MarkDisplayInvalid();
        }
    }

    private void ApplyListElementOptions()
    {
        var parent = Parent;
        if (parent is null) return;
        // Elements of a list that sits in a field follow the attributes of that field, as do the
        // children of a node without a template. For other parents the three options keep their
        // defaults.
        if ((parent.FieldInfo is not null && parent.Template is { IsList: true }) || parent.Template is null)
        {
            HideNullOption = parent.CustomAttributes.HideNullOption;
            HideDeleteButton = parent.CustomAttributes.HideDelete;
            HidePlusButton = parent.CustomAttributes.HidePlus;
        }
        // Runs last, so that a list with a field of its own replaces the null option it took from
        // its parent.
        if (Template is { IsList: true } && FieldInfo is not null) HideNullOption = CustomAttributes.HideNullOption;
    }

    /// <summary>
    /// Joins at most two segments, however deep the node lies. Field Cards of type Deck, itself
    /// held in field Main of type Game, gives "Game.Main.Deck.Cards"; directly below a root Deck it
    /// is just "Deck.Cards".
    /// </summary>
    private static string BuildParentPrefix(TypeInstanceTracker parent, string? localId)
    {
        string own = Segment(parent, localId);
        return parent.Parent is null ? own : Segment(parent.Parent, parent.LocalId) + "." + own;
    }

    /// <summary>
    /// A numeric id counts as a list element even when the parent's type is not a list. The index
    /// is left out, so elements 0 and 7 of Cards both end in "(List)" and look up their template
    /// under the same prefix.
    /// </summary>
    private static string Segment(TypeInstanceTracker parent, string? localId) =>
        parent.TypeInfo.IsList || int.TryParse(localId, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            ? "(List)"
            : parent.DisplayType.Name + "." + localId;

    public override string ToString() =>
        "TypeInstanceTracker (" + Counter + ")" + ", value: " + (Value?.ToString() ?? "NULL") + ", valueType: " + ValueType.FullName + " "
        + (TypeInfo is null ? "" : ", displayType: " + TypeInfo.DisplayType) + ", localID: " + (LocalId ?? "NULL") + " " + ", Exp " + _expandedState + " ";
}
