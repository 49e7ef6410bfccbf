/*
 * Decides from a template's serialized settings which nodes the row may show and how tall it
 * stands, and gives derived rows virtual members to override. IsTypeSupported combines the field
 * path and type tests, ExcludeByName tests a field's name, and SpecialHide tests the state of a
 * concrete node. An empty list or type name sets no restriction. The binding code of this partial
 * class reads the same settings in Init, Setup and the refresh methods.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The root component of every inspector row template: which nodes it shows, how it expands, and
/// the shared binding, look and placement of a row. Rows derive from it.
/// </summary>
public partial class DisplayBase : Component
{
    public enum AdditionalTrackerPosition
    {
        Top = 0,
        Bottom = 1,
        AdvancedToggle = 2,
    }

    // Template settings.
    [SerializeField] internal Label? _label;
    [SerializeField] internal Image? _icon;
    [SerializeField] internal Toggle? _nullToggle;
    [SerializeField] internal Toggle? _expandToggle;
    [SerializeField] internal SceneObject? _collapsedVersion;
    [SerializeField] internal SceneObject? _expandedVersion;
    [SerializeField] internal SceneObject? _trailingFixedWidthElementsParent;
    [SerializeField] internal Button? _deleteButton;
    [SerializeField] internal StylableImage? _selectedBackground;
    [SerializeField] internal Image? _highlightedBackground;
    [SerializeField] internal Image? _changeSignalBackground;
    [SerializeField] internal StylablePanel? _collapsedBackgroundPanel;
    [SerializeField] internal float _displayElementMargin = 5f;
    [SerializeField] internal bool _skipNestedLevelIncrement;
    /// <summary>
    /// Added to the nesting level before GetNestedColor tests for odd or even, so an offset of 1
    /// swaps the bright and dark backgrounds and an offset of 2 changes nothing.
    /// </summary>
    [SerializeField] internal int _nestedLevelOffset;
    [SerializeField] internal Image? _errorIndicator;
    [SerializeField] internal bool _showErrorWhileExpanded = true;
    [SerializeField] internal bool _indexPrefix;
    /// <summary>
    /// Counts across all lists of the same template instead of within one list: after a list of
    /// three elements, the first element of the next list reads "4. ". Has no effect unless
    /// _indexPrefix is set.
    /// </summary>
    [SerializeField] internal bool _flattenedIndex;
    [SerializeField] internal Label? _prefixTextField;
    public bool AlwaysExpanded;
    /// <summary>
    /// With no children the toggle is hidden, so RefreshToggleState also forces a node that has a
    /// value to expanded; the user would otherwise have no way to open it.
    /// </summary>
    public bool HideExpandIfEmpty;
    public bool BlockDefaultExpand;
    public bool ExpandSingleChildByDefault;
    /// <summary>
    /// This and the three flags below are read when Init subscribes to the handles, which happens
    /// once; a later change does not add or remove subscriptions.
    /// </summary>
    [SerializeField] internal bool _draggable = true;
    [SerializeField] internal bool _hoverable = true;
    [SerializeField] internal bool _selectable = true;
    [SerializeField] internal bool _clickable = true;
    public bool SearchFiltered;
    [SerializeField] internal SceneObject? _searchHitIndicator;
    [SerializeField] internal bool _specialDragSource;
    [SerializeField] internal string _limitedToType = "";
    [SerializeField] internal List<string> _fieldPrefixes = new();
    [SerializeField] internal List<string> _limitedNames = new();
    [SerializeField] internal List<string> _excludedNames = new();
    [SerializeField] internal bool _requireHandlerSelection;
    public bool AllowUndisplayedChildren;
    [SerializeField] internal List<string> _showOnlyInParents = new();

    /// <summary>
    /// Null means not read yet, so a height of zero is also kept. Later changes to the template's
    /// rectangle are not picked up.
    /// </summary>
    private float? _initialHeight;
    private float? _collapsedHeight;

    /// <summary>The row's serial number, given by its pool; -1 until then.</summary>
    public long Counter = -1;

    public float DisplayElementMargin => _displayElementMargin;

    public bool SkipNestedLevelIncrement => _skipNestedLevelIncrement;

    /// <summary>The height of the template's own rectangle, read once.</summary>
    public float InitialHeight => _initialHeight ??= HeightOf(SceneObject);

    /// <summary>The height of the collapsed version when there is one, else the initial height; read once.</summary>
    public float CollapsedHeight => _collapsedHeight ??= _collapsedVersion is null ? InitialHeight : HeightOf(_collapsedVersion);

    private static float HeightOf(SceneObject sceneObject) => sceneObject.Transform is RectTransform rect ? rect.SizeDelta.Y : 0f;

    public virtual bool IsSimple => true;

    public virtual bool IsList => false;

    public virtual float GetInitialExpandedHeight(TypeInstanceTracker tracker) => InitialHeight;

    public virtual bool IsTypeSupported(Type type, string[] fieldPath) => CheckPrefixes(fieldPath) && CheckLimitedType(type);

    /// <summary>Named child areas of a child-holder row; none in the base.</summary>
    public virtual List<string>? GetCustomChildHolders() => null;

    public virtual System.Collections.IList? GetCustomChildList(object? value, TypeInstanceTracker tracker, out TypeInstanceTracker.TrackerInitFunc? init)
    {
        init = null;
        return null;
    }

    public virtual List<(object Entry, AdditionalTrackerPosition Position)>? GetAdditionalTrackers(TypeInstanceTracker tracker) => null;

    /// <summary>
    /// Returns null, not an empty list, when names are not limited; otherwise the caller gets the
    /// template's own list, and changing it changes the template.
    /// </summary>
    public virtual List<string>? GetLimitedNames() => _limitedNames.Count > 0 ? _limitedNames : null;

    public virtual float GetChildOffset() => 0f;

    public virtual float GetChildRectOffset(string areaName) => 0f;

    public virtual void ApplyExtraExpandRules(TypeInstanceTracker tracker)
    {
    }

    /// <summary>
    /// Exclusion wins: a name in both lists is excluded. Names are compared with case.
    /// </summary>
    public virtual bool ExcludeByName(string fieldName) =>
        (_limitedNames.Count > 0 && !_limitedNames.Contains(fieldName)) || _excludedNames.Contains(fieldName);

    /// <summary>Whether the node is hidden by this template's own rules.</summary>
    public virtual bool SpecialHide(TypeInstanceTracker tracker)
    {
        if (tracker.CustomAttributes.HiddenButActive) return true;
        if (_requireHandlerSelection)
        {
            var manager = tracker.Window?.Manager;
            // A node that cannot reach a manager stays hidden; otherwise being the handler
            // selection or being selected is enough to show it.
            if (manager is null || (!ReferenceEquals(manager.HandlerSelection, tracker) && !tracker.IsSelected())) return true;
        }
        if (_showOnlyInParents.Count == 0) return false;
        // The test looks two levels up, and a node without a grandparent is not hidden by it.
        var grandparent = tracker.Parent?.Parent;
        return grandparent is not null && !_showOnlyInParents.Contains(grandparent.LocalId ?? "");
    }

    /// <summary>Matches the node's field path against the template's patterns, compared from the end; "*" matches any segment.</summary>
    public bool CheckPrefixes(string[] fieldPath)
    {
        if (_fieldPrefixes.Count == 0) return true;
        if (fieldPath.Length == 0) return false;
        foreach (var pattern in _fieldPrefixes)
        {
            var parts = pattern.Split('.');
            // A pattern longer than the path cannot match, and skipping it keeps the index from
            // the end within the path.
            if (parts.Length > fieldPath.Length) continue;
            bool all = true;
            // Pattern "items.*.name" matches the path root, items, 3, name: "name" equals "name",
            // "*" takes "3", "items" equals "items", and "root" is not compared.
            for (int i = 1; i <= parts.Length && all; i++)
                all = parts[^i] == "*" || parts[^i] == fieldPath[^i];
            if (all) return true;
        }
        return false;
    }

    /// <summary>A short name accepts that exact type; a full name also accepts its subclasses.</summary>
    public bool CheckLimitedType(Type type)
    {
        if (string.IsNullOrEmpty(_limitedToType)) return true;
        if (type.Name == _limitedToType || type.FullName == _limitedToType) return true;
        // Base types are compared by full name only: "Talven.Procedures.Inspector.DisplayBase"
        // accepts DisplayChildHolder, while "DisplayBase" does not.
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.FullName == _limitedToType) return true;
        return type.GetInterfaces().Any(i => i.FullName == _limitedToType);
    }
}
