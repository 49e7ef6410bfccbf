using System.Reflection;
using Talven.Engine;

namespace Talven.Foundation.Display;

/// <summary>
/// The inspector's description of a type: its field lists in display order, list detection, nullability,
/// title and icon. Built once per type and kept for the life of the process.
/// </summary>
public sealed class DisplayTypeInfo
{
    private static readonly Dictionary<Type, DisplayTypeInfo> Cache = new();
    private static readonly List<FieldInfo> NoFields = new();

    private readonly Dictionary<string, CustomAttributes> _attributes = new(StringComparer.Ordinal);
    private Sprite? _iconSprite;
    private bool _iconLookedUp;

    public Type ValueType { get; }
    public Type DisplayType { get; }
    public string TypeDisplayName { get; }
    public string? IconName { get; }
    public bool IsNullable { get; }
    public bool IsList { get; }
    public Type? ChildType { get; }
    public bool KeepAdvancedSeparate { get; }
    public string? ChildSelectField { get; }
    public ChildSelectMode ChildSelectMode { get; }

    public IReadOnlyList<FieldInfo> StandardFields { get; }
    public IReadOnlyList<FieldInfo> AdvancedFields { get; }
    public IReadOnlyList<FieldInfo> IgnoredFields { get; }

    /// <summary>The fields that get tree nodes: standard and advanced, in display order.</summary>
    public IReadOnlyList<FieldInfo> NestedFields { get; }

    /// <summary>The nested fields plus the hidden ones that are still written, in display order.</summary>
    public IReadOnlyList<FieldInfo> AllFields { get; }

    private DisplayTypeInfo(Type type)
    {
        ValueType = type;
        var underlying = Nullable.GetUnderlyingType(type);
        DisplayType = underlying ?? type;
        IsNullable = underlying is not null;
        (TypeDisplayName, IconName) = DisplayTitleAttribute.TryGetDisplayTitleAndIcon(DisplayType);
        if (DisplayType == typeof(string)) IsNullable = true;
        IsList = IsListType(DisplayType);
        KeepAdvancedSeparate = DisplayType.IsDefined(typeof(KeepAdvancedSeparateAttribute), false);
        if (DisplayType.GetCustomAttribute<ChildSelectAttribute>(false) is { } childSelect)
        {
            ChildSelectField = childSelect.FieldName;
            ChildSelectMode = childSelect.Mode;
        }
        if (IsList)
        {
            ChildType = ValueType.IsArray ? ValueType.GetElementType() : ValueType.GetGenericArguments()[0];
            StandardFields = AdvancedFields = IgnoredFields = NestedFields = AllFields = NoFields;
            return;
        }

        var standard = new List<FieldInfo>();
        var advanced = new List<FieldInfo>();
        var ignored = new List<FieldInfo>();
        foreach (var field in WithoutHiddenFields(GetFieldsParentFirst(DisplayType)))
        {
            if (field.IsFamily) continue;
            var attributes = new CustomAttributes(field);
            _attributes[field.Name] = attributes;
            if (attributes.Ignore)
            {
                if (!attributes.JsonIgnore) ignored.Add(field);
            }
            else if (attributes.IsAdvanced) advanced.Add(field);
            else standard.Add(field);
        }
        AdvancedFields = Sort(advanced);
        StandardFields = Sort(standard);
        IgnoredFields = Sort(ignored);
        NestedFields = Sort(StandardFields.Concat(AdvancedFields));
        AllFields = Sort(NestedFields.Concat(IgnoredFields));
    }

    /// <summary>The sprite named by the icon name, looked up once the sprite table exists; or none.</summary>
    public Sprite? IconSprite
    {
        get
        {
            if (!_iconLookedUp && DisplayIconLookup.TryGetSprite is { } lookup)
            {
                lookup(IconName, out _iconSprite);
                _iconLookedUp = true;
            }
            return _iconSprite;
        }
    }

    public static DisplayTypeInfo GetCachedInfoForType(Type type)
    {
        if (!Cache.TryGetValue(type, out var info))
        {
            info = new DisplayTypeInfo(type);
            Cache[type] = info;
        }
        return info;
    }

    /// <summary>The display attributes of one of this type's fields; a field the type does not have throws.</summary>
    public CustomAttributes GetCustomAttributesForField(FieldInfo field) => GetCustomAttributesForField(field.Name);

    public CustomAttributes GetCustomAttributesForField(string fieldName) =>
        _attributes.TryGetValue(fieldName, out var attributes)
            ? attributes
            : throw new KeyNotFoundException($"{DisplayType.Name} has no displayed field {fieldName}");

    public static Type GetChildTypeFromListType(Type listType) => listType.GetGenericArguments()[0];

    public static bool IsListType(Type type) =>
        (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) || (type.IsArray && type.GetArrayRank() == 1);

    /// <summary>Public instance fields grouped by declaring class, topmost base first, each in declaration order.</summary>
    public static List<FieldInfo> GetFieldsParentFirst(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            if (t.IsEnum) flags |= BindingFlags.Static;
            // Reflection gives declared fields in metadata order, which is declaration order.
            result.AddRange(t.GetFields(flags).Where(f => !f.IsSpecialName).OrderBy(f => f.MetadataToken));
        }
        return result;
    }

    // A field redeclared with "new" hides its base's: the table has one entry per name, so the most
    // derived one is described and the hidden one is left out (logged once, when the type is built).
    private List<FieldInfo> WithoutHiddenFields(List<FieldInfo> fields)
    {
        var last = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in fields) last[field.Name] = field;
        if (last.Count == fields.Count) return fields;
        var kept = new List<FieldInfo>(last.Count);
        foreach (var field in fields)
        {
            if (ReferenceEquals(last[field.Name], field)) kept.Add(field);
            else Log.Warning($"[Inspector] {DisplayType.Name}: field {field.Name} of {field.DeclaringType?.Name} is hidden by a field of the same name and is not shown");
        }
        return kept;
    }

    private int SortKey(FieldInfo field)
    {
        var attributes = _attributes[field.Name];
        return attributes.IsAdvanced ? attributes.SortOrder + 5 : attributes.SortOrder;
    }

    // Stable: equal keys keep their current order.
    private List<FieldInfo> Sort(IEnumerable<FieldInfo> fields) => fields.OrderBy(SortKey).ToList();
}
