/*
 * Builds the child nodes for a value in the inspector and keeps them up to date.
 * GetNestedTrackersFromCurrentValue makes new children from a custom list, from list elements or
 * from fields, and ReplaceNewTrackersWithOldOnes then puts back old nodes that hold the same
 * objects, so their state survives a rebuild. List and field children read their value through a
 * getter on the parent, so a parent must be refreshed before its children. The invalidating
 * methods only set flags and heights; RefreshHiddenState and CollapseRecursively work on the
 * children already in NestedTrackers. The static caches and the string builder are shared without
 * locks and need callers on one thread at a time.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Inspector;

public partial class TypeInstanceTracker
{
    private static readonly Dictionary<string, string> _unCamelCaseCache = new(StringComparer.Ordinal);
    private static readonly StringBuilder _unCamelCaseBuilder = new();
    /// <summary>
    /// One delegate serves every list, since list and index come in as arguments and nothing is
    /// captured.
    /// </summary>
    private static readonly Func<object, int, object?> ListElementReader = (list, i) => ((IList)list)[i];

    /// <summary>Re-reads the value from the parent; false (value kept) when a list index is gone and that is allowed.</summary>
    public bool RefreshValue(bool ignoreIndexOut = false)
    {
        // A root, or a node made without a getter, has nothing to re-read; it keeps its value and
        // reports success.
        if (ValueGetter is null || Parent is null) return true;
        try
        {
            Value = ValueGetter(Parent);
            return true;
        }
        catch (ArgumentOutOfRangeException) when (ignoreIndexOut)
        {
            // Happens when a list has shrunk: with 2 elements left, the node for index 2 cannot be
            // read. Without ignoreIndexOut the exception reaches the caller.
            return false;
        }
    }

    public void InvalidateValue()
    {
        if (ValueGetter is not null) RefreshValue();
        InvalidateHeightForThisAndParents();
        // Needed even when the same object comes back, since its contents may have changed and the
        // children must be built again.
        _childStructureInvalid = true;
    }

    public void UpdateWithNewData(object? newValue, bool changeType = false)
    {
        Value = newValue;
        // A null value keeps the old type, type info and template even with changeType set, as
        // there is no type to take from it.
        if (changeType && newValue is not null)
        {
            ValueType = newValue.GetType();
            TypeInfo = DisplayTypeInfo.GetCachedInfoForType(ValueType);
            Template = Frame?.GetTemplateForTypeAndPrefix(DisplayType, ParentPrefix);
        }
        InvalidateHeightForThisAndParents();
        _childStructureInvalid = true;
        CalcDisplayHeight();
    }

    /// <summary>
    /// Value must be a non-null IList, or this throws.
    /// </summary>
    public int GetIndexOf(object? entry) => ((IList)Value!).IndexOf(entry);

    /// <summary>Null and highlight settings with no option set count as default.</summary>
    public static bool IsDefaultValue(object? value) => value switch
    {
        null => true,
        HighlightOverrideSettings settings => settings.IsDefault(),
        _ => false,
    };

    /// <summary>
    /// True does not promise a reader: a one-dimensional array gives true with count 0 and a null
    /// reader, so callers must test the reader as well.
    /// </summary>
    public static bool GetListCountAndItemAccess(object? list, out int count, out Func<object, int, object?>? reader)
    {
        count = 0;
        reader = null;
        if (list is null) return false;
        // Tested before IList because arrays implement that interface too and would pass the next
        // check.
        if (list is Array { Rank: 1 })
        {
            Log.Error("[Inspector] Arrays no longer supported. Use List<T> instead");
            return true;
        }
        if (list is not IList items) return false;
        count = items.Count;
        reader = ListElementReader;
        return true;
    }

    /// <summary>The children for the current value, in display order (not yet reconciled with the old ones).</summary>
    public List<TypeInstanceTracker> GetNestedTrackersFromCurrentValue(bool markChildrenInvalid)
    {
        var result = new List<TypeInstanceTracker>();
        AddAdditionalTrackers(result, DisplayBase.AdditionalTrackerPosition.Top);
        TrackerInitFunc? init = null;
        var custom = Template?.GetCustomChildList(Value, this, out init);
        // A custom list, even an empty one, replaces both list elements and fields. Its children
        // get no getter, so RefreshValue leaves their values alone.
        if (custom is not null)
        {
            for (int i = 0; i < custom.Count; i++)
            {
                var item = custom[i];
                var child = new TypeInstanceTracker(Frame, item?.GetType() ?? typeof(object), item, null, null, null, this, i.ToString(CultureInfo.InvariantCulture));
                init?.Invoke(child);
                result.Add(child);
            }
        }
        else
        {
            if (Template is { IsList: true } && GetListCountAndItemAccess(Value, out int count, out var reader) && reader is not null)
                AddListElements(result, count, reader);
            // Held back until AddFieldChildren meets an advanced field; when there is none, the
            // toggles are not shown.
            var pendingToggles = new List<TypeInstanceTracker>();
            AddAdditionalTrackers(pendingToggles, DisplayBase.AdditionalTrackerPosition.AdvancedToggle);
            if (Template is { IsSimple: false }) AddFieldChildren(result, pendingToggles);
        }
        AddAdditionalTrackers(result, DisplayBase.AdditionalTrackerPosition.Bottom);
        // Runs over additional entries too, because a template may hand in existing trackers that
        // still carry flags and heights from before.
        foreach (var child in result)
        {
            child._displayInvalid = markChildrenInvalid;
            child._childStructureInvalid = markChildrenInvalid;
            child.HeightKnown = false;
        }
        return result;
    }

    private void AddListElements(List<TypeInstanceTracker> result, int count, Func<object, int, object?> reader)
    {
        for (int i = 0; i < count; i++)
        {
            var element = reader(Value!, i);
            // Null elements get no child, but ids keep the list index: a, null, b gives children
            // "0" and "2". A child's position is therefore not its list index.
            if (element is null) continue;
            // Keeps the index with the reader, so that a later refresh reads whatever then stands
            // at that index of the parent's list.
            var holder = new IndexAndFuncHolder(i, reader);
            var elementType = element.GetType();
            var child = new TypeInstanceTracker(Frame, elementType, element, null, holder, holder.Perform, this, i.ToString(CultureInfo.InvariantCulture),
                displayName: DisplayTypeInfo.GetCachedInfoForType(elementType).TypeDisplayName);
            if (child.Template is null)
            {
                Log.Warning("[Inspector] No template found for list type " + elementType.Name);
                // Ends the whole list, so elements after this one get no child either.
                break;
            }
            if (NeverDisplayed) child.NeverDisplayed = true;
            child.FieldTag = UnCamelCase(child.DisplayType.Name);
            if (count == 1 && Template is { ExpandSingleChildByDefault: true }) child.ExpandedState = ExpansionState.Expanded;
            result.Add(child);
        }
    }

    private void AddFieldChildren(List<TypeInstanceTracker> result, List<TypeInstanceTracker> pendingToggles)
    {
        // The same method fills an object and its foldable groups. With A ungrouped and B and C in
        // group "Limits", the object yields A and a group node; the group node, holding the same
        // value, walks the same fields again and yields B and C.
        bool isGroup = GroupInFoldableDisplayTitle is not null;
        List<string>? groupsMade = null;
        foreach (var field in TypeInfo.NestedFields)
        {
            bool neverDisplayed = NeverDisplayed;
            if (Template is not null && Template.ExcludeByName(field.Name))
            {
                // An excluded field is either dropped or, where the template allows it, still
                // built as a child that RefreshHiddenState keeps hidden.
                if (!Template.AllowUndisplayedChildren) continue;
                neverDisplayed = true;
            }
            var attributes = TypeInfo.GetCustomAttributesForField(field.Name);
            if (isGroup)
            {
                if (attributes.GroupInFoldableDisplayTitle != GroupInFoldableDisplayTitle) continue;
            }
            else if (attributes.GroupInFoldable)
            {
                string title = attributes.GroupInFoldableDisplayTitle ?? "";
                groupsMade ??= new List<string>();
                // One node per title, placed where the first field of the group stands.
                if (groupsMade.Contains(title)) continue;
                var groupTemplate = Frame?.GetGroupInFoldableTemplate();
                if (groupTemplate is null)
                {
                    Log.Warning("[Inspector] No template found for groupInFoldableTracker " + ValueType.Name);
                    continue;
                }
                // The group's getter returns the parent's value unchanged, so its field getters
                // read from the same object. Ids count groups from 1 in the order they are made.
                var group = new TypeInstanceTracker(Frame, ValueType, Value, FieldInfo, null, static parent => parent.Value, this,
                    GroupInFoldableLocalIdPrefix + (groupsMade.Count + 1).ToString(CultureInfo.InvariantCulture), displayName: title, overrideTemplate: groupTemplate)
                {
                    NeverDisplayed = neverDisplayed,
                    GroupInFoldableDisplayTitle = title,
                    CustomAttributes = CustomAttributes.Default,
                };
                result.Add(group);
                groupsMade.Add(title);
                continue;
            }

            var source = this;
            var child = new TypeInstanceTracker(Frame, field.FieldType, null, field, null, ReadFieldGetter(field), source, field.Name,
                displayName: attributes.DisplayTitle)
            {
                NeverDisplayed = neverDisplayed,
            };
            if (child.Template is null) continue;
            if ((child.Template.IsList || child.Template.IsSimple) && !child.Template.BlockDefaultExpand) child.ExpandedState = ExpansionState.Expanded;
            child.FieldTag = UnCamelCase(field.Name);
            // Puts the toggles right before the first advanced field, and clearing the list keeps
            // them from being added again at the next one.
            if (attributes.IsAdvanced && pendingToggles.Count > 0)
            {
                result.AddRange(pendingToggles);
                pendingToggles.Clear();
            }
            child._advanced = attributes.IsAdvanced;
            child.HideNullOption = attributes.HideNullOption;
            child.HideDeleteButton = attributes.HideDelete;
            child.HidePlusButton = attributes.HidePlus;
            result.Add(child);
        }
    }

    /// <summary>
    /// One getter per field is enough for all nodes, as it captures only the field and takes the
    /// parent as its argument.
    /// </summary>
    private static readonly Dictionary<FieldInfo, ValueGetterFunc> FieldGetters = new();

    private static ValueGetterFunc ReadFieldGetter(FieldInfo field)
    {
        if (!FieldGetters.TryGetValue(field, out var getter))
        {
            // Reading an instance field from null would throw, so a null parent value gives null.
            getter = parent => parent.Value is null ? null : field.GetValue(parent.Value);
            FieldGetters[field] = getter;
        }
        return getter;
    }

    private void AddAdditionalTrackers(List<TypeInstanceTracker> result, DisplayBase.AdditionalTrackerPosition position)
    {
        var entries = Template?.GetAdditionalTrackers(this);
        if (entries is null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var (entry, at) = entries[i];
            if (at != position) continue;
            // The id uses the index among all entries, not only those at this position, so Top,
            // AdvancedToggle and Bottom entries do not share an id. An entry that is already a
            // tracker is used as it is.
            result.Add(entry as TypeInstanceTracker
                       ?? new TypeInstanceTracker(Frame, entry.GetType(), entry, null, null, null, this, AdditionalTrackerLocalIdPrefix + i.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Old nodes take the place of new ones that hold the very same reference value, keeping their state.</summary>
    public static void ReplaceNewTrackersWithOldOnes(List<TypeInstanceTracker> newTrackers, List<TypeInstanceTracker>? oldTrackers)
    {
        if (oldTrackers is null || oldTrackers.Count == 0) return;
        var byValue = new Dictionary<object, TypeInstanceTracker>(ReferenceEqualityComparer.Instance);
        foreach (var old in oldTrackers)
        {
            var v = old.Value;
            // Value types are boxed anew when read, so the identity of a box says nothing about
            // which node it belonged to.
            if (v is null || v.GetType().IsValueType || Nullable.GetUnderlyingType(old.ValueType) is not null) continue;
            // When two old nodes hold the same object, the later one wins.
            byValue[v] = old;
        }
        if (byValue.Count == 0) return;
        for (int i = 0; i < newTrackers.Count; i++)
        {
            var fresh = newTrackers[i];
            // Remove hands out an old node only once. If two new nodes hold the same object, the
            // first gets the old node and the second stays new, so no node appears twice among the
            // children.
            if (fresh.Value is null || !byValue.Remove(fresh.Value, out var old)) continue;
            // What depends on the place in the parent comes from the new node: field, id, getter,
            // flags and prefixes. Expansion state and nested children are not copied over, and
            // that is how the old ones survive. A new property set while building children must be
            // added here, or reused nodes will keep a stale value.
            old.FieldInfo = fresh.FieldInfo;
            old.FieldTag = fresh.FieldTag;
            old.LocalId = fresh.LocalId;
            old.ValueGetter = fresh.ValueGetter;
            old.HeightKnown = fresh.HeightKnown;
            old._childStructureInvalid = fresh._childStructureInvalid;
            old._displayInvalid = fresh._displayInvalid;
            if (fresh._displayInvalid) old.InvalidateSearchText();
            old._advanced = fresh._advanced;
            old.NeverDisplayed = fresh.NeverDisplayed;
            // Must compare before the next line overwrites the old name, or a rename would leave
            // the old search text in use.
            if (!string.Equals(old._displayName, fresh._displayName, StringComparison.Ordinal)) old.InvalidateSearchText();
            old._displayName = fresh._displayName;
            old.HideNullOption = fresh.HideNullOption;
            old.HideDeleteButton = fresh.HideDeleteButton;
            old.HidePlusButton = fresh.HidePlusButton;
            old.GroupInFoldableDisplayTitle = fresh.GroupInFoldableDisplayTitle;
            old.CustomAttributes = fresh.CustomAttributes;
            old.ParentPrefix = fresh.ParentPrefix;
            old.FuncHolder = fresh.FuncHolder;
            old.AddressPrefix = fresh.AddressPrefix;
            newTrackers[i] = old;
        }
    }

    public void RefreshHiddenState()
    {
        if (NestedTrackers is null) return;
        foreach (var child in NestedTrackers)
        {
            // Template rules come first, then plain fields are shown. An advanced field hides only
            // while ShowAdvanced is collapsed, and even then stays visible with a non-default
            // value unless KeepAdvancedSeparate is set. An int of 0 is not a default value to
            // IsDefaultValue, so it stays visible.
            if (child.NeverDisplayed || (child.Template is not null && child.Template.SpecialHide(child))) child.Hidden = true;
            else if (!child._advanced) child.Hidden = false;
            else child.Hidden = ShowAdvanced == ExpansionState.Collapsed && (TypeInfo.KeepAdvancedSeparate || IsDefaultValue(child.Value));
        }
    }

    /// <summary>Collapses this subtree; true when any node below was selected.</summary>
    public bool CollapseRecursively(JsonEditorManager manager)
    {
        // A node that cannot collapse keeps its state, but the nodes below it are still visited.
        if (CanBeCollapsed) _expandedState = ExpansionState.Collapsed;
        HeightKnown = false;
        MarkDisplayInvalid();
        _childStructureInvalid = true;
        bool anySelected = false;
        if (NestedTrackers is null) return false;
        foreach (var child in NestedTrackers)
        {
            anySelected |= manager.IsPrimaryOrSecondarySelected(child);
            // The non-short-circuit |= matters: with || the recursion would stop at the first
            // selected node and leave later siblings expanded. The node the call starts from is
            // not tested for selection itself.
            anySelected |= child.CollapseRecursively(manager);
        }
        return anySelected;
    }

    /// <summary>Readable names: a word ends where a lower-case letter meets one that is not; later words lower-cased.</summary>
    public static string UnCamelCase(string name)
    {
        if (_unCamelCaseCache.TryGetValue(name, out var cached)) return cached;
        var b = _unCamelCaseBuilder.Clear();
        bool broke = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            // Looks at the original name, not the lower-cased output. "MaxSpeed2" gives "Max speed
            // 2", while a run of capitals stays together: "maxHTTPCount" gives "max httpcount".
            if (i > 0 && char.IsLower(name[i - 1]) && !char.IsLower(c))
            {
                b.Append(' ');
                broke = true;
            }
            b.Append(broke ? char.ToLowerInvariant(c) : c);
        }
        // A name without a break is returned as the same string, so its case is unchanged and no
        // copy is made.
        string result = broke ? b.ToString() : name;
        _unCamelCaseCache[name] = result;
        return result;
    }
}
